// The engine and the app keep process-wide state (the running engine, singletons, the session log),
// so tests that build scenes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
