// One native window per process and one running engine at a time: the tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
