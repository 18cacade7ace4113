// The engine has one global player; its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
