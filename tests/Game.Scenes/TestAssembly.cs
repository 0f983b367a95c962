namespace Game.Scenes
{
    internal static class TestFoldersSetUp
    {
        // Under the test runner, not when the scenes run as their own program (the browser keeps its folders per scene).
#pragma warning disable CA2255 // the folders must be set before any test or library resolves one
        [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
        internal static void Run()
        {
            if (System.Reflection.Assembly.GetEntryAssembly() != typeof(TestFoldersSetUp).Assembly) Game.Testing.TestFolders.Isolate();
        }
    }
}
