// The engine has one current runtime (like a process has one game loop), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// This assembly sees the engine's internals, so its overrides of lifecycle steps are written
// "protected internal override" (game assemblies write "protected override").
