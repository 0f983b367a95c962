using Engine.RaylibHost;

namespace Desktop.Tests;

/// <summary>
/// The window reaches the mouse-button callback of Raylib's windowing layer through the library's
/// symbol table; a Raylib build without those symbols would quietly bring back lost quick clicks.
/// </summary>
public class ElfSymbolsTests
{
    [Fact]
    public void The_shipped_raylib_library_names_the_windowing_functions_the_window_hooks()
    {
        if (!OperatingSystem.IsLinux()) return;
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), $"no Raylib library at {library}");

        var found = ElfSymbols.Read(File.ReadAllBytes(library),
            ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCursorPos", "glfwGetCurrentContext"]);

        Assert.Equal(4, found.Count);
        Assert.All(found.Values, address => Assert.NotEqual(0UL, address));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1 })]
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0, 0 })]
    public void Anything_but_a_whole_64_bit_ELF_file_gives_no_symbols(byte[] file)
    {
        Assert.Empty(ElfSymbols.Read(file, ["InitWindow"]));
    }
}
