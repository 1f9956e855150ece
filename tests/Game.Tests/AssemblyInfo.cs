// Test classes run in parallel: every test makes its own engine runtime, and everything the engine and
// the game keep lives in that runtime (its game session, render world, user interface) or in the
// calling flow (the current runtime, log captures), so no two classes share state.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
