using Npgsql;

namespace Game.Tests.Server;

/// <summary>
/// The PostgreSQL server the tests use, named by a connection string in GAME_TEST_DATABASE (or in the
/// file GAME_TEST_DATABASE_FILE names); `.ci/postgres.sh` starts a throwaway one. Each test gets a
/// schema of its own. Without a reachable server the tests skip, except in CI, where they fail.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "GAME_TEST_DATABASE";
    public const string FileVariable = "GAME_TEST_DATABASE_FILE";

    private static readonly Lazy<(string? Connection, string Problem)> s_server = new(Probe);

    private static (string?, string) Probe()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text) && Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } file && File.Exists(file)) text = File.ReadAllText(file);
        if (string.IsNullOrWhiteSpace(text)) return (null, $"no PostgreSQL server: {Variable} is not set (.ci/postgres.sh starts one)");
        try
        {
            using var db = new NpgsqlConnection(text.Trim());
            db.Open();
            return (text.Trim(), "");
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or TimeoutException)
        {
            return (null, $"no PostgreSQL server reachable through {Variable}: {e.Message}");
        }
    }

    /// <summary>The server's connection string; skips the test when there is none, and fails it in CI.</summary>
    public static string Server()
    {
        var (connection, problem) = s_server.Value;
        if (connection is not null) return connection;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException(problem);
        throw new SkipException(problem);
    }

    /// <summary>A fresh, empty schema, and the connection string that works in it.</summary>
    public static string NewSchema()
    {
        var server = Server();
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var db = new NpgsqlConnection(server))
        {
            db.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", db);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = name }.ConnectionString;
    }

    public static void DropSchema(string connection)
    {
        var b = new NpgsqlConnectionStringBuilder(connection);
        var name = b.SearchPath;
        if (string.IsNullOrEmpty(name)) return;
        b.SearchPath = null;
        try
        {
            using var db = new NpgsqlConnection(b.ConnectionString);
            db.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {name} CASCADE", db);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException)
        {
            // a throwaway cluster goes with its schemas anyway
        }
    }
}
