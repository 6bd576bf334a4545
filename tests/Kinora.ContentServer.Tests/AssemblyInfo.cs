// Engine hosts and the HTTP transport's trusted certificates are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
