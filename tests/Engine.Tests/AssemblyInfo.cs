// The engine has one current runtime (like a process has one game loop), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
