/*
 * Isolates the test folders in a module initializer, which runs before any other code of this
 * assembly.
 */
namespace Game.Campaign
{
    internal static class TestFoldersSetUp
    {
#pragma warning disable CA2255 // the folders must be set before any test, worker or library resolves one
        [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
        internal static void Run() => Game.Testing.TestFolders.Isolate();
    }
}
