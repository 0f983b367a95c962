// The engine and the game keep process-wide state (the scene, the clock, the log sink,
// the service registry), so test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests
{
    internal static class TestFoldersSetUp
    {
#pragma warning disable CA2255 // the folders must be set before any test or library resolves one
        [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
        internal static void Run() => Game.Testing.TestFolders.Isolate();
    }
}
