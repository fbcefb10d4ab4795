// Each test class is its own collection and classes run in parallel; what needs the whole process is in its collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Quillfort.Testing.LongestFirst", "Quillfort.Testing")]
