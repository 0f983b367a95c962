// The engine and the game keep process-wide state (the scene, the clock, the log sink,
// the service registry), so test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
