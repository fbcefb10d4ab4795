// The shell keeps process-wide state (the stage, singletons, tables), so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
