/*
 * Starts the local game server from its command line and keeps it running until it is told to
 * stop. The options are read first, then the database connection, since the host needs both to
 * start. Once the host is up, the settings step and the optional seed run, and the program waits
 * for shutdown. Failures caught here print one line to the error stream and return a code: 2 for a
 * bad option, 3 for a port in use, 4 for a damaged store, 5 for database trouble.
 */
using System.Globalization;
using LocalServer;

// The local game server for development: `dotnet run --project src/Server [-- --port N --data DIR --settings FILE]`.
const int DefaultPort = 5080;
var port = DefaultPort;
// DoNotVerify returns the path even when the folder does not exist yet; the default option would
// give an empty string and so a path relative to the working directory.
var data = Path.Combine(
    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
    "TilePuzzleServer");
var settings = SettingsStep.DefaultSettingsPath;
SeedMode? seed = null;

for (var i = 0; i < args.Length; i++)
{
    // Steps i onto the value, so the loop does not read it as an option. When the value is missing
    // i has not moved, and the message still names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--port":
            var text = Next();
            // NumberStyles.None takes digits only, so "+80" and " 80" are refused along with 0 and
            // 65536.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            {
                Console.Error.WriteLine($"--port takes a port number from 1 to 65535, not {text}");
                return 2;
            }
            break;
        case "--data":
            data = Next();
            break;
        case "--settings":
            settings = Next();
            break;
        case "--seed":
            var mode = Next();
            // TryParse also accepts numeric text, so IsDefined is needed to turn away a number
            // that names no mode.
            if (!Enum.TryParse<SeedMode>(mode, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed))
            {
                Console.Error.WriteLine($"--seed takes running, done or pending, not {mode}");
                return 2;
            }
            seed = parsed;
            break;
        default:
            Console.Error.WriteLine("Options: --port N (default 5080), --data FOLDER (or a PostgreSQL connection string in GAME_SERVER_DATABASE, or in the file GAME_SERVER_DATABASE_FILE names), --settings FILE (the game's settings file), --seed running|done|pending (sample players, teams and tournaments in an empty model)");
            return 2;
    }
}

// A PostgreSQL connection string, from the environment or a file it names (never an argument, which
// any user can read off the process list), keeps the data there for several servers to share.
string? database;
try
{
    database = LocalServer.Data.PostgresGameStore.ConnectionFromEnvironment();
}
catch (IOException e)
{
    Console.Error.WriteLine($"The database connection file cannot be read: {e.Message}");
    return 5;
}

GameServerHost host;
try
{
    host = await GameServerHost.StartAsync(new GameServerOptions { Port = port, DataFolder = data, Database = database, SettingsPath = settings, Scriptable = false, RecordLimit = 0 });
}
catch (Npgsql.NpgsqlException e)
{
    Console.Error.WriteLine($"The database cannot be reached: {e.Message}");
    return 5;
}
catch (ArgumentException e) when (database is not null)
{
    Console.Error.WriteLine($"The database connection string is not one: {e.Message}");
    return 5;
}
catch (IOException e) when (InUse(e))
{
    Console.Error.WriteLine($"Port {port} is in use by another program; start with --port N to pick another.");
    return 3;
}
catch (LocalServer.Data.StoreDamagedException e)
{
    Console.Error.WriteLine(e.Message);
    return 4;
}
// From here on the host is disposed however the program leaves, including by an exception in the
// steps below.
await using var running = host;
// only now that the port is ours does the game's settings file name it
Console.WriteLine(SettingsStep.Apply(settings, port));
if (seed is { } seedMode)
    Console.WriteLine(host.Model.Change(s => SampleSeed.Apply(s, seedMode, DateTime.UtcNow))
        ? $"Seeded {SampleSeed.PlayerCount} sample players, {SampleSeed.TeamCount} teams and {seedMode.ToString().ToLowerInvariant()} tournaments."
        : "The model already holds players; the seed is left out.");
Console.WriteLine($"Game server listening on {host.BaseAddress} (data in {(database is null ? data : "the PostgreSQL database of " + LocalServer.Data.PostgresGameStore.ConnectionVariable)}). Ctrl+C stops it.");

// Ctrl+C and SIGTERM stop the host, which ends the wait.
await host.WaitForShutdownAsync();
return 0;

// Searches the whole chain because the socket error may sit inside other exceptions; an
// IOException without it is not caught as a busy port.
static bool InUse(Exception? e)
{
    for (; e is not null; e = e.InnerException)
        if (e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }) return true;
    return false;
}
