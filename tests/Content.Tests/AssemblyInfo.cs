// The engine has one global player; tests that use it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
