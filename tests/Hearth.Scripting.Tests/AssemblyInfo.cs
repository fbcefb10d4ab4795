// The log ring and the woven-image cache are process-wide, so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
