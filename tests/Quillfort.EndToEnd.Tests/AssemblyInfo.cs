// Each test class is its own collection and classes run in parallel: each starts its own client processes, servers and
// folders. The one that boots the shell in this process is in the shell-state collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Quillfort.Testing.LongestFirst", "Quillfort.Testing")]
