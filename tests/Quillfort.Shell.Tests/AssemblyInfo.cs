// Each test class is its own collection and classes run in parallel; the classes that use the shell's process-wide
// state share one collection and run one after another (see TestCollections).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Quillfort.Testing.LongestFirst", "Quillfort.Testing")]
