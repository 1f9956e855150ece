// The engine and the game keep process-wide state (the current runtime, the event bus, singletons),
// so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
