/*
 * Drives ServerModel.Open against a real temporary directory and judges it by the store's answers
 * and by what is on disk. xUnit builds a new instance for each test case, so a case starts with an
 * empty directory. Where a test inspects or alters the files, it disposes the model first, which
 * is why the first opening sits in its own using block.
 */
using System.Text.Json;
using LocalServer;
using LocalServer.Data;

namespace Game.Tests.Server;

/// <summary>The database file: made on first start, owner-only, kept across starts, and refused when damaged.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SqliteFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("srv-db-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string DbPath => Path.Combine(_dir.FullName, SqliteGameStore.FileName);

    [Fact]
    public void The_file_is_made_on_first_start_readable_by_its_user_only_and_keeps_its_data()
    {
        using (var model = ServerModel.Open(_dir.FullName))
            model.Store.AuthenticateDevice("dev", null, "tok", 50);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
        // CreateTempSubdirectory already gives the directory mode 0700 on Unix, so this holds as
        // long as Open does not widen it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir.FullName));
        // SQLite normally removes these side files when the last connection closes, hence the
        // existence check; while present, they can hold the same rows as the database.
        foreach (var side in new[] { DbPath + "-wal", DbPath + "-shm" })
            if (File.Exists(side)) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(side));
        using var again = ServerModel.Open(_dir.FullName);
        Assert.Equal("dev", again.Store.PlayerByToken("tok")!.DeviceId);
        Assert.Equal(SqliteGameStore.CurrentSchema, again.Store.SchemaVersion);
    }

    [Fact]
    public void The_old_model_file_is_read_once_into_the_database_and_kept_aside()
    {
        // The ids agree: player 7 leads team 2, and the next ids, 8 and 3, are one past those
        // used.
        var old = new ModelState { NextPlayerId = 8, NextTeamId = 3, LeagueText = "240&1.0.0&0" };
        old.Players.Add(new PlayerState { Id = 7, DeviceId = "dev", Token = "tok", Nickname = "Sara", LevelScore = 40, TeamId = 2 });
        old.Teams.Add(new TeamState { Id = 2, Name = "Owls", LeaderId = 7, Members = [7] });
        var file = Path.Combine(_dir.FullName, ServerModel.FileName);
        File.WriteAllText(file, JsonSerializer.Serialize(old));

        using (var model = ServerModel.Open(_dir.FullName))
        {
            Assert.Equal(("Sara", 2L), (model.Store.Player(7)!.Nickname, model.Store.Player(7)!.TeamId));
            Assert.Equal("240&1.0.0&0", model.Store.World().LeagueText);
            // The rename makes the database differ from the old file, so the last assertion can
            // tell which one the second start used.
            model.Store.SetNameAndFlag(7, "Sara B", 1);
        }
        Assert.False(File.Exists(file));
        Assert.True(File.Exists(file + ".imported"));
        // a second start reads the database, not the file kept aside
        File.Copy(file + ".imported", file);
        using var again = ServerModel.Open(_dir.FullName);
        Assert.Equal("Sara B", again.Store.Player(7)!.Nickname);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut")]
    [InlineData("text")]
    [InlineData("other tables")]
    public void A_damaged_database_stops_the_start_and_is_left_as_it_is(string damage)
    {
        using (var model = ServerModel.Open(_dir.FullName))
            for (var i = 0; i < 200; i++) model.Store.AuthenticateDevice("dev" + i, null, "tok" + i, 50);
        switch (damage)
        {
            // SQLite itself takes a zero-length file for a new, empty database, so the refusal
            // cannot be left to the library.
            case "empty": File.WriteAllBytes(DbPath, []); break;
            case "cut":
                var bytes = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 3)]);
                break;
            case "text": File.WriteAllText(DbPath, "players: many"); break;
            case "other tables":
                File.Delete(DbPath);
                using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DbPath))
                {
                    other.Open();
                    using var c = other.CreateCommand();
                    // The result is a well-formed SQLite file that lacks the game's tables.
                    c.CommandText = "CREATE TABLE notes (x TEXT)";
                    c.ExecuteNonQuery();
                }
                // Disposing a pooled connection can keep the file open; clearing the pools closes
                // it before the bytes are read.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                break;
        }
        // Taken after the damage, so the comparison below also catches a refused start that wrote
        // to the file.
        var before = File.ReadAllBytes(DbPath);

        var e = Assert.Throws<StoreDamagedException>(() => ServerModel.Open(_dir.FullName));
        Assert.Contains(DbPath, e.Message);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_model_file_that_is_not_json_stops_the_start()
    {
        File.WriteAllText(Path.Combine(_dir.FullName, ServerModel.FileName), "{\"Players\": [");

        var e = Assert.Throws<StoreDamagedException>(() => ServerModel.Open(_dir.FullName));
        Assert.Contains(ServerModel.FileName, e.Message);
        // A database left behind here would be read by the next start in place of the model file.
        Assert.False(File.Exists(DbPath));
    }
}
