// The stage is process-wide (Stage.Current), so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
