/*
 * Swaps the process-wide settings for a temporary file and restores empty settings on disposal, so
 * a test holds the instance for as long as it needs the values.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Game.Framework;

namespace Game.Tests.Framework.Http;

/// <summary>Writes a settings file of the test's own into a temporary folder and puts it in use.</summary>
public sealed class TestSettings : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("settings-").FullName;

    public TestSettings(Dictionary<string, object> values)
    {
        Path = System.IO.Path.Combine(_folder, GameSettingsFile.FileName);
        File.WriteAllText(Path, JsonSerializer.Serialize(values));
        GameSettingsFile.Current = GameSettingsFile.Load(Path);
        // Must follow the switch of Current, so that the next key lookup reads the new file.
        HashUtillity.Reset();
    }

    public string Path { get; }

    /// <summary>
    /// Random keys differ from one another in practice, so picking the wrong entry shows up.
    /// </summary>
    public static byte[][] RandomKeys()
    {
        var keys = new byte[HashUtillity.KeyCount][];
        for (var i = 0; i < keys.Length; i++) keys[i] = RandomNumberGenerator.GetBytes(HashUtillity.KeyLength);
        return keys;
    }

    public static string[] Hex(byte[][] keys) => keys.Select(Convert.ToHexString).ToArray();

    public void Dispose()
    {
        GameSettingsFile.Current = GameSettingsFile.Empty;
        HashUtillity.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
