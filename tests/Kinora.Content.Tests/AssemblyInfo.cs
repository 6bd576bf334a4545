// The engine, its settings store and the HTTP connect-to map are process-wide: test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
