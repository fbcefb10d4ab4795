// Each test class is its own collection and classes run in parallel; the collection-counting and timing tests run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Quillfort.Testing.LongestFirst", "Quillfort.Testing")]
