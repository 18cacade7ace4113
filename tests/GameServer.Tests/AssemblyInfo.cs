// The engine has one global player; tests that use it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// TestKit's framework: what the tests keep for the whole run is removed when they have run.
[assembly: TestFramework("TestKit.TestRun", "TestKit")]
