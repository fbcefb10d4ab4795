// Each test class is its own collection and classes run in parallel: every stage owns its engine state.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Quillfort.Testing.LongestFirst", "Quillfort.Testing")]
