// One native window per process and one running engine at a time: window tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
