using Engine;
using Game.Framework;
using Game.Online;
using Game.Tests.Framework.Http;
using LocalServer;

namespace Game.Tests.Online;

/// <summary>The local game server, started in-process on a free loopback port for one test class.</summary>
public sealed class GameServerFixture : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("device-").FullName;

    public GameServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The device id is kept in the data folder; tests keep theirs out of the user's.
        AppPaths.DataFolder = _data;
        Server = await GameServerHost.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        AppPaths.Reset();
        Directory.Delete(_data, recursive: true);
    }
}

/// <summary>Settings that point the game at the fixture's server, with ten test keys it shares.</summary>
public sealed class OnlineSettings : IDisposable
{
    private readonly TestSettings _settings;

    public OnlineSettings(GameServerHost server, double timeoutSeconds = 5, bool withKeys = true, bool withAddresses = true, Dictionary<string, object>? extra = null)
    {
        Keys = TestSettings.RandomKeys();
        var values = new Dictionary<string, object> { [HttpUtility.TimeoutSetting] = timeoutSeconds };
        if (withKeys) values[HashUtillity.SigningKeysSetting] = TestSettings.Hex(Keys);
        if (withAddresses)
        {
            values[GameServerSettings.ServerAddressSetting] = server.BaseAddress;
            values[GameServerSettings.RealTimeAddressSetting] = server.RealTimeAddress;
            values[GameServerSettings.GeoIpAddressSetting] = server.GeoIpAddress;
            values[GameServerSettings.ProbeAddressSetting] = server.ProbeAddress;
        }
        if (extra != null) foreach (var (k, v) in extra) values[k] = v;
        _settings = new TestSettings(values);
        server.SettingsPath = _settings.Path;
        server.Reset();
    }

    public byte[][] Keys { get; }

    public string Path => _settings.Path;

    private bool _disposed;

    // Tests that need other settings drop the class's own first, so this may run twice.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _settings.Dispose();
    }
}
