/*
 * Keeps players, accounts, teams, chat, lives, tournaments and payments as rows in PostgreSQL. A
 * store comes from Open, which brings the schema up to date, names the notification channel and
 * starts the heartbeat. Public methods hand a lambda to Read or Write, which opens a pooled
 * connection, parks it in the thread-static t_in and runs the lambda; Execute, Scalar, Query and
 * One pick it up there through Command. Export and Replace carry the game records as one
 * ModelState. Presence, failed-check counts and the Publish and Listen channel serve several
 * processes at once.
 */
using System.Globalization;
using System.Text.Json;
using Npgsql;

namespace LocalServer.Data;

/// <summary>
/// The store in a PostgreSQL database that any number of server processes share. Every write is one
/// transaction at read-committed isolation; a call that checks before it changes first locks the rows
/// it decides on (the player, then the team or the request), and unique keys catch what a lock cannot
/// (one team a player, one request a team, one account an e-mail). A call that lost a race to another
/// process (deadlock, serialization, a key taken meanwhile) runs again from the start and then sees
/// the other's change, so the database alone decides which of two applies.
/// </summary>
public sealed class PostgresGameStore : IGameStore, ISharedInstances
{
    /// <summary>
    /// The version that Migrate brings a database to. It has to equal the number of entries in
    /// Migrations: raising it without adding an entry makes the migration loop run past the end of
    /// that array.
    /// </summary>
    public const int CurrentSchema = 1;

    /// <summary>The environment variable that holds a connection string, and the one that names a file holding it.</summary>
    public const string ConnectionVariable = "GAME_SERVER_DATABASE";
    public const string ConnectionFileVariable = "GAME_SERVER_DATABASE_FILE";

    /// <summary>The notification channel; named after the schema, so stores in two schemas of one database never hear each other.</summary>
    private string _channel = "team_channel";
    /// <summary>A process that has not said it is alive for this long counts as gone, with its channels.</summary>
    private static readonly TimeSpan InstanceTimeout = TimeSpan.FromSeconds(15);

    private readonly NpgsqlDataSource _source;
    /// <summary>
    /// Drawn anew for each store object, so a restarted process counts as a different instance and
    /// its old presence rows age out under the old id.
    /// </summary>
    private readonly Guid _instance = Guid.NewGuid();
    /// <summary>
    /// Cancelled once, by Dispose; it ends the wait and the retry delay in the loop that Listen
    /// starts.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private Task? _listener;
    private Timer? _heartbeat;
    /// <summary>
    /// The connection and transaction that the current thread is working in, null outside Read and
    /// Write. The field is shared by all stores, so Owner tells whose work it is. Because it
    /// belongs to a thread, a lambda given to Read or Write must run to its end on that thread:
    /// after an await on another one, Command would find nothing here.
    /// </summary>
    [ThreadStatic] private static (PostgresGameStore Owner, NpgsqlConnection Db, NpgsqlTransaction? Tx)? t_in;

    private PostgresGameStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // the same few statements run all the time: prepare them once a connection
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // 100 is Npgsql's own default, so a connection string that says nothing about the pool
        // gets 40 connections for this process. Another size in the string is kept; an explicit
        // 100 cannot be told from the default and becomes 40 too.
        if (builder.MaxPoolSize == 100) builder.MaxPoolSize = 40;
        // Keeps connections out of an ambient TransactionScope of the caller; otherwise the commit
        // in Write would no longer be the point where a change becomes final.
        builder.Enlist = false;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>
    /// Set at the end of Migrate, so it holds the version found after any migration and stays 0
    /// until then.
    /// </summary>
    public int SchemaVersion { get; private set; }

    /// <summary>The connection string from the environment (the variable itself, or the file it names); null when neither is set.</summary>
    public static string? ConnectionFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(ConnectionVariable);
        // The variable itself wins over the file. Text of blanks alone counts as not set, and the
        // trim also removes the line break that usually ends a file with one line.
        if (!string.IsNullOrWhiteSpace(text)) return text.Trim();
        var file = Environment.GetEnvironmentVariable(ConnectionFileVariable);
        if (string.IsNullOrWhiteSpace(file)) return null;
        // A file that is named but cannot be read throws here instead of giving null, so a wrong
        // path is not taken for a server without a database.
        return File.ReadAllText(file).Trim();
    }

    /// <summary>Opens the database, creating or migrating its schema; a database of a newer or unknown schema throws.</summary>
    public static PostgresGameStore Open(string connectionString)
    {
        var store = new PostgresGameStore(connectionString);
        try
        {
            // Has to come first: the heartbeat writes to the instances table, which a new database
            // does not have before this.
            store.Migrate();
            // Needs the connection's schema, so it cannot be set in the constructor. It must be
            // done before anyone calls Publish or Listen, because both use the name as it stands
            // at that moment.
            store._channel = "team_channel_" + store.Read(() => store.Scalar<string>("SELECT current_schema()"));
            store.StartHeartbeat();
            return store;
        }
        catch
        {
            // Dispose also copes with a half-opened store: the listener and the timer may still be
            // null, and if the tables do not exist its deletes fail with a PostgresException that
            // it swallows. The caller therefore gets the error that stopped the opening.
            store.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // The background work is told to stop before the connection source goes: first the
        // listener's loop, then the timer. The wait for the listener is limited to five seconds so
        // that a hanging connection cannot hold up the shutdown for ever.
        _stop.Cancel();
        _heartbeat?.Dispose();
        try
        {
            _listener?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        try
        {
            // Takes this process out at once. Without it the players connected here would still
            // count as online until InstanceTimeout had passed since the last beat.
            Write(() =>
            {
                Execute("DELETE FROM presence WHERE instance = @i", ("@i", _instance));
                Execute("DELETE FROM instances WHERE id = @i", ("@i", _instance));
                return 0;
            });
        }
        catch (Exception e) when (e is NpgsqlException or ObjectDisposedException or InvalidOperationException)
        {
            // the database went first; its timeout forgets this process
        }
        _source.Dispose();
    }

    // ---------------------------------------------------------------- schema

    private static readonly string[] SchemaOne =
    [
        "CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE SEQUENCE player_ids",
        "CREATE SEQUENCE team_ids",
        "CREATE SEQUENCE join_order",
        """
        CREATE TABLE players (
            id BIGINT PRIMARY KEY, device TEXT NOT NULL, email TEXT NOT NULL DEFAULT '', token TEXT NOT NULL DEFAULT '',
            nickname TEXT NOT NULL DEFAULT '', flag INTEGER NOT NULL DEFAULT -1, zone TEXT NOT NULL DEFAULT '', grp INTEGER NOT NULL DEFAULT 0,
            referral_code TEXT NOT NULL DEFAULT '', pending_reward INTEGER NOT NULL DEFAULT 0, promoted INTEGER NOT NULL DEFAULT 0,
            progress TEXT NOT NULL DEFAULT '', level_score INTEGER NOT NULL DEFAULT 0, league_score INTEGER NOT NULL DEFAULT 0,
            score BIGINT NOT NULL DEFAULT 0, helps INTEGER NOT NULL DEFAULT 0, team_reward_due INTEGER NOT NULL DEFAULT 0,
            had_team INTEGER NOT NULL DEFAULT 0, donate_date BIGINT)
        """,
        "CREATE INDEX players_device ON players (device)",
        "CREATE INDEX players_token ON players (token)",
        "CREATE INDEX players_referral ON players (referral_code)",
        "CREATE INDEX players_score ON players (score DESC, id)",
        "CREATE INDEX players_zone_score ON players (zone, score DESC, id)",
        """
        CREATE TABLE credentials (
            player_id BIGINT PRIMARY KEY, email TEXT NOT NULL UNIQUE, algorithm TEXT NOT NULL, iterations INTEGER NOT NULL,
            salt BYTEA NOT NULL, hash BYTEA NOT NULL)
        """,
        "CREATE TABLE account_keys (key_hash BYTEA PRIMARY KEY, player_id BIGINT NOT NULL)",
        "CREATE INDEX account_keys_player ON account_keys (player_id)",
        """
        CREATE TABLE teams (
            id BIGINT PRIMARY KEY, name TEXT NOT NULL, description TEXT NOT NULL, require_level INTEGER NOT NULL, flag INTEGER NOT NULL,
            type INTEGER NOT NULL, zone TEXT NOT NULL, leader_id BIGINT NOT NULL, weekly_helps INTEGER NOT NULL DEFAULT 0,
            member_count INTEGER NOT NULL DEFAULT 0, score BIGINT NOT NULL DEFAULT 0)
        """,
        "CREATE INDEX teams_score ON teams (score DESC, id)",
        "CREATE INDEX teams_zone_score ON teams (zone, score DESC, id)",
        "CREATE INDEX teams_open ON teams (type, require_level)",
        "CREATE INDEX teams_leader ON teams (leader_id)",
        "CREATE TABLE members (player_id BIGINT PRIMARY KEY, team_id BIGINT NOT NULL, joined BIGINT NOT NULL)",
        "CREATE INDEX members_team ON members (team_id, joined)",
        "CREATE TABLE join_requests (team_id BIGINT NOT NULL, player_id BIGINT NOT NULL, asked BIGSERIAL, PRIMARY KEY (team_id, player_id))",
        "CREATE INDEX join_requests_player ON join_requests (player_id)",
        """
        CREATE TABLE messages (
            id BIGSERIAL PRIMARY KEY, team_id BIGINT NOT NULL, kind INTEGER NOT NULL, sender_id BIGINT NOT NULL,
            created BIGINT NOT NULL, text TEXT NOT NULL, marks TEXT NOT NULL DEFAULT '')
        """,
        "CREATE INDEX messages_team ON messages (team_id, id)",
        "CREATE INDEX messages_sender ON messages (sender_id, kind)",
        "CREATE TABLE lives (live_id TEXT PRIMARY KEY, player_id BIGINT NOT NULL, sender_id BIGINT NOT NULL, sender_name TEXT NOT NULL, delivered INTEGER NOT NULL DEFAULT 0, given BIGSERIAL)",
        "CREATE INDEX lives_player ON lives (player_id, given)",
        "CREATE TABLE used_lives (player_id BIGINT NOT NULL, live_id TEXT NOT NULL, PRIMARY KEY (player_id, live_id))",
        """
        CREATE TABLE tournaments (
            type INTEGER PRIMARY KEY, tournament_id BIGINT NOT NULL, remain_secs INTEGER NOT NULL, is_done INTEGER NOT NULL,
            rewards TEXT NOT NULL, ends_at BIGINT, open_entry INTEGER NOT NULL, join_score INTEGER NOT NULL)
        """,
        "CREATE TABLE tournament_entries (type INTEGER NOT NULL, player_id BIGINT NOT NULL, score INTEGER NOT NULL, claimable INTEGER, entered BIGSERIAL, PRIMARY KEY (type, player_id))",
        "CREATE INDEX tournament_entries_score ON tournament_entries (type, score DESC, entered)",
        "CREATE TABLE purchases (authority TEXT PRIMARY KEY, player_id BIGINT NOT NULL, made BIGSERIAL)",
        "CREATE INDEX purchases_player ON purchases (player_id, made)",
        "CREATE TABLE feedback (id BIGSERIAL PRIMARY KEY, player_id BIGINT NOT NULL, text TEXT NOT NULL)",
        // what several processes share beyond the records
        "CREATE TABLE failed_checks (account BIGINT PRIMARY KEY, started BIGINT NOT NULL, count INTEGER NOT NULL)",
        "CREATE TABLE instances (id UUID PRIMARY KEY, seen TIMESTAMPTZ NOT NULL)",
        "CREATE TABLE presence (instance UUID NOT NULL, player_id BIGINT NOT NULL, channels INTEGER NOT NULL, PRIMARY KEY (player_id, instance))",
    ];

    /// <summary>
    /// Entry v holds the statements that lead from version v to v + 1, so SchemaOne at index 0
    /// turns an empty schema into version 1. A later change of the tables belongs in a new entry at
    /// the end; an edit to an entry already applied does not reach databases that have passed it.
    /// </summary>
    private static readonly string[][] Migrations = [SchemaOne];

    /// <summary>Any fixed number: the lock that lets one starting process at a time create or migrate the schema.</summary>
    private const long SchemaLock = 0x7469_6c65_7075_7a31;

    /// <summary>
    /// Runs as one transaction. PostgreSQL undoes CREATE TABLE and CREATE INDEX on rollback like
    /// any other change, so a failure halfway leaves the schema at the version it had, and the next
    /// start begins from there.
    /// </summary>
    private void Migrate()
    {
        var version = Write(() =>
        {
            // The lock is held until the transaction ends. A second process starting at the same
            // time waits here; at read-committed isolation its next statements then see what the
            // first one committed, so it finds the version already current and creates nothing.
            Execute("SELECT pg_advisory_xact_lock(@k)", ("@k", SchemaLock));
            // to_regclass gives NULL for a table that does not exist instead of an error, which
            // would make the rest of the transaction unusable.
            var hasMeta = Scalar<bool>("SELECT to_regclass('meta') IS NOT NULL");
            var v = 0;
            if (hasMeta)
            {
                var text = Scalar<string>("SELECT value FROM meta WHERE key = 'schema_version'");
                // NumberStyles.None takes bare digits, so "1" passes while "-1", " 1" and an empty
                // text are treated as damage.
                if (text is null || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out v))
                    throw new StoreDamagedException(Describe(), "no schema version");
            }
            else if (Scalar<long>("SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema()") > 0)
                throw new StoreDamagedException(Describe(), "tables of another program");
            // An older server stops here rather than write to tables whose layout it does not
            // know.
            if (v > CurrentSchema) throw new StoreDamagedException(Describe(), $"schema version {v} is newer than this server's {CurrentSchema}");
            for (; v < CurrentSchema; v++)
            {
                foreach (var sql in Migrations[v]) Execute(sql);
                // Written after each step, inside the same transaction. For step 0 the meta table
                // exists by now because SchemaOne creates it; the upsert lets later steps
                // overwrite the same row.
                Execute("INSERT INTO meta (key, value) VALUES ('schema_version', @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", ("@v", (v + 1).ToString(CultureInfo.InvariantCulture)));
                // A fresh database gets the world values of an empty ModelState, so later reads of
                // World find rows in meta.
                if (v == 0) SetWorld(new ModelState());
            }
            return v;
        });
        SchemaVersion = version;
    }

    /// <summary>The database named without its password, for messages.</summary>
    private string Describe()
    {
        // Takes host, port and database alone, so neither the password nor the user name reaches
        // an exception's text.
        var b = new NpgsqlConnectionStringBuilder(_source.ConnectionString);
        return $"postgresql://{b.Host}:{b.Port}/{b.Database}";
    }

    // ---------------------------------------------------------------- plumbing

    private NpgsqlCommand Command(string sql, (string Name, object? Value)[] args)
    {
        // Every command gets its connection here. A call outside Read and Write, or one inside
        // another store's work, throws instead of running on a connection that is not its own.
        var (_, db, tx) = t_in is { } i && i.Owner == this ? i : throw new InvalidOperationException("A store call runs inside Read or Write.");
        var cmd = new NpgsqlCommand(sql, db, tx);
        // ADO.NET wants DBNull for an SQL NULL; a plain null as a parameter's value would not be
        // sent as one. Callers can therefore pass nullable values such as a donate date as they
        // are.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Gives the number of rows changed. Several methods use that number as their answer, so that
    /// the check and the change are one statement.
    /// </summary>
    private int Execute(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// No row and an SQL NULL both give default(T), so the type argument decides what a caller can
    /// tell: Scalar&lt;long&gt; gives 0, which TeamOf uses for "no team", while Scalar&lt;long?&gt;
    /// gives null, which LockPlayer uses for "no such player".
    /// </summary>
    private T? Scalar<T>(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        var value = cmd.ExecuteScalar();
        if (value is null || value is DBNull) return default;
        // Convert.ChangeType cannot convert to a Nullable type, hence the step to the underlying
        // type. It also evens out widths, so an INTEGER column can be read as a long.
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Collects all rows before it returns, since the reader holds the connection while it is open.
    /// For the same reason the row function must not call the store: Npgsql allows one open reader
    /// a connection.
    /// </summary>
    private List<T> Query<T>(string sql, Func<NpgsqlDataReader, T> row, params (string, object?)[] args)
    {
        var list = new List<T>();
        using var cmd = Command(sql, args);
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) list.Add(row(reader));
        return list;
    }

    /// <summary>
    /// Maps the first row and ignores the rest, so a query that can match several rows needs an
    /// ORDER BY if it matters which one is taken.
    /// </summary>
    private T? One<T>(string sql, Func<NpgsqlDataReader, T> row, params (string, object?)[] args) where T : class
    {
        using var cmd = Command(sql, args);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? row(reader) : null;
    }

    /// <summary>Reads on a pooled connection; several statements of one read see one snapshot.</summary>
    private T Read<T>(Func<T> read, bool snapshot = false)
    {
        // A read inside another call joins that call's connection and transaction.
        // AuthenticateDevice relies on this when it asks for World, and Export when it wants World
        // from the same snapshot as its other queries.
        if (t_in is { } inside && inside.Owner == this) return read();
        using var db = _source.OpenConnection();
        // Without snapshot there is no transaction: each statement commits on its own and sees
        // what is committed when it starts. With it, repeatable read fixes one view for all of
        // them, which Export needs to match players, teams and members.
        using var tx = snapshot ? db.BeginTransaction(System.Data.IsolationLevel.RepeatableRead) : null;
        t_in = (this, db, tx);
        try
        {
            var result = read();
            tx?.Commit();
            return result;
        }
        finally
        {
            // Must be cleared on failure too; a later call on this pool thread would otherwise
            // take itself for a nested one and use a closed connection.
            t_in = null;
        }
    }

    /// <summary>SQL states of a transaction that lost to another one and may simply run again.</summary>
    private static bool LostRace(PostgresException e) => e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    /// <summary>The change in one transaction, committed before it returns; run again when it lost a race.</summary>
    private T Write<T>(Func<T> change)
    {
        // A write inside a write becomes part of the outer transaction and is neither committed
        // nor retried by itself. A write inside a read without a transaction is refused, because
        // its statements would each be committed alone.
        if (t_in is { } inside && inside.Owner == this)
        {
            if (inside.Tx is null) throw new InvalidOperationException("A read of the store cannot write.");
            return change();
        }
        // The lambda can run up to 20 times, so it must keep no effect outside the database and
        // set up its own variables. The 20th failure goes to the caller, and so does the first
        // error that is not a lost race; there the transaction is disposed without a commit, which
        // rolls it back.
        for (var attempt = 1; ; attempt++)
        {
            using var db = _source.OpenConnection();
            using var tx = db.BeginTransaction(System.Data.IsolationLevel.ReadCommitted);
            t_in = (this, db, tx);
            try
            {
                var result = change();
                tx.Commit();
                return result;
            }
            catch (PostgresException e) when (LostRace(e) && attempt < 20)
            {
                tx.Rollback();
                // A short random wait keeps two callers that collided from colliding again in
                // step. The upper bound is exclusive and grows with the attempts: 1 to 3 ms after
                // the first, 1 to 39 ms after the 19th.
                Thread.Sleep(Random.Shared.Next(1, 2 + attempt * 2));
            }
            finally
            {
                t_in = null;
            }
        }
    }

    /// <summary>
    /// Times are stored as UTC ticks in BIGINT columns. A tick is 100 ns and a PostgreSQL timestamp
    /// keeps microseconds, so this way a time comes back exactly as it went in, which Report needs
    /// to find a message by its time. A DateTime of unspecified kind is taken as local time.
    /// </summary>
    private static long Ticks(DateTime t) => t.ToUniversalTime().Ticks;

    private static DateTime FromTicks(long t) => new(t, DateTimeKind.Utc);

    /// <summary>
    /// ReadPlayer reads these 16 columns by position, 0 to 15. Queries that add their own columns
    /// start at 16, as TopPlayers and Export do, so a column added here shifts their numbers as
    /// well.
    /// </summary>
    private const string PlayerColumns =
        "p.id, p.device, p.email, p.token, p.nickname, p.flag, p.zone, p.grp, p.referral_code, p.promoted, p.progress, p.level_score, p.league_score, COALESCE(m.team_id, 0), p.helps, p.donate_date";

    /// <summary>
    /// The team comes from the members table, the one place where membership is stored. The left
    /// join keeps players without a team, and PlayerColumns turns their missing team into 0.
    /// </summary>
    private const string PlayerFrom = " FROM players p LEFT JOIN members m ON m.player_id = p.id ";

    private static PlayerRow ReadPlayer(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetString(6), r.GetInt32(7),
        r.GetString(8), r.GetInt32(9) != 0, r.GetString(10), r.GetInt32(11), r.GetInt32(12), r.GetInt64(13), r.GetInt32(14),
        r.IsDBNull(15) ? null : FromTicks(r.GetInt64(15)));

    /// <summary>
    /// Serves both as the select list that ReadTeam reads by position and as the column list of the
    /// inserts in CreateTeam and Replace. A new or moved column has to be followed in all of these.
    /// </summary>
    private const string TeamColumns = "id, name, description, require_level, flag, type, zone, leader_id, weekly_helps, member_count, score";

    private static TeamRow ReadTeam(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6), r.GetInt64(7),
        r.GetInt32(8), r.GetInt32(9), (int)r.GetInt64(10));

    /// <summary>
    /// The kind column tells lines apart: Join writes kind 1 for a request to join, AskDonation
    /// writes kind 2 for a request for lives, and Report looks among kind 0. The marks column holds
    /// player ids: those who gave for kind 2, those who reported for kind 0.
    /// </summary>
    private const string MessageColumns = "id, team_id, kind, sender_id, created, text, marks";

    private static MessageRow ReadMessage(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3), FromTicks(r.GetInt64(4)), r.GetString(5), Marks(r.GetString(6)));

    /// <summary>
    /// The text "12,40" gives the ids 12 and 40. Empty text needs its own case, since splitting it
    /// gives one empty piece that long.Parse would throw on.
    /// </summary>
    private static IReadOnlyList<long> Marks(string text) =>
        text.Length == 0 ? [] : text.Split(',').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    private static string MarksText(IEnumerable<long> marks) => string.Join(",", marks.Select(m => m.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Gives 0 when the player is in no team. The answer holds until the end of the transaction if
    /// the player's row was locked before, because joining, leaving and being kicked take that
    /// lock.
    /// </summary>
    private long TeamOf(long playerId) => Scalar<long>("SELECT team_id FROM members WHERE player_id = @p", ("@p", playerId));

    /// <summary>Holds the player's row until the transaction ends; every change of a player's membership or lives takes it first.</summary>
    private bool LockPlayer(long playerId) => Scalar<long?>("SELECT id FROM players WHERE id = @p FOR UPDATE", ("@p", playerId)) is not null;

    /// <summary>Holds the team's row; taken after the players' rows, so two calls never wait on each other the other way round.</summary>
    private TeamRow? LockTeam(long teamId) => One("SELECT " + TeamColumns + " FROM teams WHERE id = @t FOR UPDATE", ReadTeam, ("@t", teamId));

    /// <summary>Counts the team's members and score again, under the team's lock; a team's few members make this cheap.</summary>
    private void Recount(long teamId)
    {
        // No team has an id of 0 or less, so there is nothing to count.
        if (teamId <= 0) return;
        Execute("""
            UPDATE teams SET
              member_count = (SELECT COUNT(*) FROM members WHERE team_id = @t),
              score = (SELECT COALESCE(SUM(p.score), 0) FROM members m JOIN players p ON p.id = m.player_id WHERE m.team_id = @t)
            WHERE id = @t
            """, ("@t", teamId));
    }

    /// <summary>
    /// Expects the player's row to be held and the team's row to be locked or new in this
    /// transaction. The primary key on player_id refuses a second membership. The order in a team
    /// comes from a sequence, not from a clock, so members joining at the same moment still have an
    /// order.
    /// </summary>
    private void AddMember(long playerId, long teamId)
    {
        Execute("INSERT INTO members (player_id, team_id, joined) VALUES (@p, @t, nextval('join_order'))", ("@p", playerId), ("@t", teamId));
        // Both assignments read the row as it was before the update, so had_team in the CASE is
        // still the old value. A first team makes the reward due; for a player who had a team
        // before, team_reward_due keeps its value, whether taken or not.
        Execute("UPDATE players SET team_reward_due = CASE WHEN had_team = 0 THEN 1 ELSE team_reward_due END, had_team = 1 WHERE id = @p", ("@p", playerId));
        // The player's requests to all teams go, together with the kind 1 messages that announced
        // them, so no leader can still accept someone who already has a team.
        Execute("DELETE FROM join_requests WHERE player_id = @p", ("@p", playerId));
        Execute("DELETE FROM messages WHERE sender_id = @p AND kind = 1", ("@p", playerId));
        // Comes last, as it counts the row just inserted. SetScores changes the team's score under
        // the same row lock; the recount starts after that lock was taken and so sees the scores
        // committed before it.
        Recount(teamId);
    }

    // ---------------------------------------------------------------- world

    public bool HasPlayersOrTeams() => Read(() => Scalar<bool>("SELECT EXISTS (SELECT 1 FROM players) OR EXISTS (SELECT 1 FROM teams)"));

    /// <summary>
    /// Reads the meta table as key and value pairs. A key that has no row gets the default given
    /// here; the schema_version row is read along and ignored.
    /// </summary>
    public WorldRow World() => Read(() =>
    {
        var values = Query("SELECT key, value FROM meta", r => (r.GetString(0), r.GetString(1))).ToDictionary(x => x.Item1, x => x.Item2);
        string V(string k, string d) => values.TryGetValue(k, out var v) ? v : d;
        return new WorldRow(V("league_text", "0&0&1"), V("country", "Iran"), V("public_address", "203.0.113.7"),
            long.Parse(V("crown_id", "0"), CultureInfo.InvariantCulture), long.Parse(V("new_players_team", "0"), CultureInfo.InvariantCulture));
    });

    /// <summary>
    /// Upserts one meta row a value, so it serves both a new schema and Replace, and it leaves
    /// schema_version alone. It uses Execute directly and therefore has to run inside Write.
    /// </summary>
    private void SetWorld(ModelState s)
    {
        foreach (var (k, v) in new[]
                 {
                     ("league_text", s.LeagueText), ("country", s.Country), ("public_address", s.PublicAddress),
                     ("crown_id", s.CrownId.ToString(CultureInfo.InvariantCulture)), ("new_players_team", s.NewPlayersTeamId.ToString(CultureInfo.InvariantCulture)),
                 })
            Execute("INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", ("@k", k), ("@v", v));
    }

    // ---------------------------------------------------------------- snapshot

    public ModelState Export() => Read(() =>
    {
        // Runs inside the surrounding read, so these values belong to the same snapshot as the
        // queries that follow.
        var world = World();
        var s = new ModelState
        {
            LeagueText = world.LeagueText, Country = world.Country, PublicAddress = world.PublicAddress, CrownId = world.CrownId, NewPlayersTeamId = world.NewPlayersTeamId,
        };
        // The columns after PlayerColumns begin at position 16. A player without credentials has
        // NULL in the c columns: the e-mail becomes "" and the password hash "". The exported
        // e-mail is that of the credentials row, not the copy in players.
        s.Players = Query("SELECT " + PlayerColumns + ", p.pending_reward, p.team_reward_due, p.had_team, COALESCE(c.email, ''), c.algorithm, c.iterations, c.salt, c.hash" + PlayerFrom
                          + "LEFT JOIN credentials c ON c.player_id = p.id ORDER BY p.id", r =>
        {
            var p = ReadPlayer(r);
            return new PlayerState
            {
                Id = p.Id, DeviceId = p.DeviceId, Email = r.GetString(19), Token = p.Token, Nickname = p.Nickname, Flag = p.Flag, Zone = p.Zone, Group = p.Group,
                ReferralCode = p.ReferralCode, PendingReward = r.GetInt32(16), Promoted = p.Promoted, Progress = p.Progress, LevelScore = p.LevelScore,
                LeagueScore = p.LeagueScore, TeamId = p.TeamId, Helps = p.Helps, TeamRewardDue = r.GetInt32(17) != 0, HadTeam = r.GetInt32(18) != 0, DonateDate = p.DonateDate,
                PasswordHash = r.IsDBNull(20) ? "" : Passwords.ToText(new PasswordHash(r.GetString(20), r.GetInt32(21), (byte[])r[22], (byte[])r[23])),
            };
        });
        // The child rows are read with one query a table and handed to their owners through this
        // dictionary, rather than with queries for each player. A row whose owner is not among the
        // players is passed over.
        var byId = s.Players.ToDictionary(p => p.Id);
        foreach (var (owner, life) in Query("SELECT player_id, live_id, sender_id, sender_name, delivered FROM lives ORDER BY given",
                     r => (r.GetInt64(0), new LifeState { LiveId = r.GetString(1), SenderId = r.GetInt64(2), SenderName = r.GetString(3), Delivered = r.GetInt32(4) != 0 })))
            if (byId.TryGetValue(owner, out var p)) p.Lives.Add(life);
        foreach (var (owner, key) in Query("SELECT player_id, key_hash FROM account_keys", r => (r.GetInt64(0), Convert.ToHexString((byte[])r[1]))))
            if (byId.TryGetValue(owner, out var p)) p.CredentialHashes.Add(key);
        foreach (var (owner, id) in Query("SELECT player_id, live_id FROM used_lives", r => (r.GetInt64(0), r.GetString(1))))
            if (byId.TryGetValue(owner, out var p)) p.UsedIds.Add(id);
        s.Teams = Query("SELECT " + TeamColumns + " FROM teams ORDER BY id", r => ReadTeam(r)).Select(t => new TeamState
        {
            Id = t.Id, Name = t.Name, Description = t.Description, RequireLevel = t.RequireLevel, Flag = t.Flag, Type = t.Type, Zone = t.Zone,
            LeaderId = t.LeaderId, WeeklyHelps = t.WeeklyHelps,
        }).ToList();
        // Members, requests and messages are appended in the order of their queries, so the lists
        // keep who joined or asked first. Replace inserts in list order and so gives them new
        // numbers in the same order.
        var teams = s.Teams.ToDictionary(t => t.Id);
        foreach (var (team, player) in Query("SELECT team_id, player_id FROM members ORDER BY joined", r => (r.GetInt64(0), r.GetInt64(1))))
            if (teams.TryGetValue(team, out var t)) t.Members.Add(player);
        foreach (var (team, player) in Query("SELECT team_id, player_id FROM join_requests ORDER BY asked", r => (r.GetInt64(0), r.GetInt64(1))))
            if (teams.TryGetValue(team, out var t)) t.Requests.Add(player);
        foreach (var m in Query("SELECT " + MessageColumns + " FROM messages ORDER BY id", ReadMessage))
            if (teams.TryGetValue(m.TeamId, out var t)) t.Messages.Add(MessageJson.Entry(m));
        s.Tournaments = Query("SELECT type, tournament_id, remain_secs, is_done, rewards, ends_at, open_entry, join_score FROM tournaments ORDER BY type", r => new TournamentState
        {
            Type = r.GetInt32(0), TournamentId = r.GetInt64(1), RemainSecs = r.GetInt32(2), IsDone = r.GetInt32(3) != 0,
            Rewards = JsonSerializer.Deserialize<List<int>>(r.GetString(4)) ?? new(), EndsAt = r.IsDBNull(5) ? null : FromTicks(r.GetInt64(5)),
            OpenEntry = r.GetInt32(6) != 0, JoinScore = r.GetInt32(7),
        });
        var tours = s.Tournaments.ToDictionary(t => t.Type);
        foreach (var (type, player, score, claim) in Query("SELECT type, player_id, score, claimable FROM tournament_entries ORDER BY entered",
                     r => (r.GetInt32(0), r.GetInt64(1), r.GetInt32(2), r.IsDBNull(3) ? (int?)null : r.GetInt32(3))))
        {
            if (!tours.TryGetValue(type, out var t)) continue;
            // Every entry has a score, but an entry without a claimable reward is left out of
            // Claimable, so a missing key there stands for the NULL in the table.
            t.Scores[player] = score;
            if (claim is { } c) t.Claimable[player] = c;
        }
        foreach (var (authority, player) in Query("SELECT authority, player_id FROM purchases ORDER BY made", r => (r.GetString(0), r.GetInt64(1))))
            s.Payments[authority] = player;
        s.Feedback = Query("SELECT text FROM feedback ORDER BY id", r => r.GetString(0));
        // Takes the larger of the highest id in use and the last one the sequence gave out, plus
        // one. With players up to 7 and a sequence at 9 the next id is 10. A sequence not used yet
        // reports a last_value as well, so is_called decides whether it counts.
        s.NextPlayerId = Math.Max(s.Players.Count == 0 ? 0 : s.Players.Max(p => p.Id), Scalar<long>("SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM player_ids")) + 1;
        s.NextTeamId = Math.Max(Scalar<long>("SELECT COALESCE(MAX(id), 0) FROM teams"), Scalar<long>("SELECT CASE WHEN is_called THEN last_value ELSE 0 END FROM team_ids")) + 1;
        return s;
    }, snapshot: true);

    /// <summary>
    /// Empties the tables and fills them from the model in one transaction, so a failure on the way
    /// brings back the old rows. Presence, instances and failed-check counts are not touched, since
    /// they describe running processes and not the saved game.
    /// </summary>
    public void Replace(ModelState s) => Write(() =>
    {
        Execute("TRUNCATE players, credentials, account_keys, teams, members, join_requests, messages, lives, used_lives, tournaments, tournament_entries, purchases, feedback");
        SetWorld(s);
        foreach (var p in s.Players)
        {
            // The score column is derived, as the sum of level and league score, added as long so
            // that two large ints do not overflow. A player with a team counts as having had one
            // even if the model does not say so; otherwise a later join would make the first-team
            // reward due.
            Execute("""
                INSERT INTO players (id, device, email, token, nickname, flag, zone, grp, referral_code, pending_reward, promoted, progress,
                  level_score, league_score, score, helps, team_reward_due, had_team, donate_date)
                VALUES (@id, @device, @email, @token, @nick, @flag, @zone, @grp, @ref, @reward, @promoted, @progress, @level, @league, @score, @helps, @due, @had, @donate)
                """,
                ("@id", p.Id), ("@device", p.DeviceId), ("@email", p.Email), ("@token", p.Token), ("@nick", p.Nickname), ("@flag", p.Flag), ("@zone", p.Zone),
                ("@grp", p.Group), ("@ref", p.ReferralCode), ("@reward", p.PendingReward), ("@promoted", p.Promoted ? 1 : 0), ("@progress", p.Progress),
                ("@level", p.LevelScore), ("@league", p.LeagueScore), ("@score", (long)p.LevelScore + p.LeagueScore), ("@helps", p.Helps),
                ("@due", p.TeamRewardDue ? 1 : 0), ("@had", p.HadTeam || p.TeamId > 0 ? 1 : 0), ("@donate", p.DonateDate is { } d ? Ticks(d) : null));
            // A plain password in the model takes precedence and is hashed here; the table has no
            // column for it. Without one, the stored hash text is read back. No credentials row is
            // written if the e-mail is empty or there is no hash.
            var hash = p.Password.Length > 0 ? Passwords.Hash(p.Password) : Passwords.FromText(p.PasswordHash);
            if (p.Email.Length > 0 && hash is not null)
                Execute("INSERT INTO credentials (player_id, email, algorithm, iterations, salt, hash) VALUES (@p, @e, @a, @i, @s, @h)",
                    ("@p", p.Id), ("@e", p.Email), ("@a", hash.Algorithm), ("@i", hash.Iterations), ("@s", hash.Salt), ("@h", hash.Hash));
            foreach (var key in p.CredentialHashes)
                Execute("INSERT INTO account_keys (key_hash, player_id) VALUES (@k, @p) ON CONFLICT (key_hash) DO NOTHING", ("@k", Convert.FromHexString(key)), ("@p", p.Id));
            foreach (var life in p.Lives)
                Execute("INSERT INTO lives (live_id, player_id, sender_id, sender_name, delivered) VALUES (@l, @p, @s, @n, @d) ON CONFLICT (live_id) DO NOTHING",
                    ("@l", life.LiveId), ("@p", p.Id), ("@s", life.SenderId), ("@n", life.SenderName), ("@d", life.Delivered ? 1 : 0));
            foreach (var used in p.UsedIds.Distinct())
                Execute("INSERT INTO used_lives (player_id, live_id) VALUES (@p, @l)", ("@p", p.Id), ("@l", used));
        }
        foreach (var t in s.Teams)
        {
            // Member count and score go in as 0 and are set by Recount further down, once all
            // members have been added.
            Execute("INSERT INTO teams (" + TeamColumns + ") VALUES (@id, @name, @desc, @level, @flag, @type, @zone, @leader, @helps, 0, 0)",
                ("@id", t.Id), ("@name", t.Name), ("@desc", t.Description), ("@level", t.RequireLevel), ("@flag", t.Flag), ("@type", t.Type),
                ("@zone", t.Zone), ("@leader", t.LeaderId), ("@helps", t.WeeklyHelps));
            // A player listed in two teams stays in the first one inserted, because the conflict
            // on player_id skips the second.
            foreach (var m in t.Members.Distinct())
                Execute("INSERT INTO members (player_id, team_id, joined) VALUES (@p, @t, nextval('join_order')) ON CONFLICT (player_id) DO NOTHING", ("@p", m), ("@t", t.Id));
            foreach (var r in t.Requests.Distinct())
                Execute("INSERT INTO join_requests (team_id, player_id) VALUES (@t, @p)", ("@t", t.Id), ("@p", r));
            foreach (var text in t.Messages)
            {
                var m = MessageJson.Parse(text);
                Execute("INSERT INTO messages (team_id, kind, sender_id, created, text, marks) VALUES (@t, @k, @s, @c, @x, @m)",
                    ("@t", t.Id), ("@k", m.Kind), ("@s", m.SenderId), ("@c", Ticks(m.CreatedAt)), ("@x", m.Text), ("@m", MarksText(m.Marks)));
            }
        }
        // Players whose own TeamId names an existing team but whom no team lists are added to it.
        // The member lists thus come first, and TeamId fills in where they are silent. It must run
        // before the recount.
        foreach (var p in s.Players.Where(p => p.TeamId > 0 && s.Teams.Any(t => t.Id == p.TeamId) && !s.Teams.Any(t => t.Members.Contains(p.Id))))
            Execute("INSERT INTO members (player_id, team_id, joined) VALUES (@p, @t, nextval('join_order')) ON CONFLICT (player_id) DO NOTHING", ("@p", p.Id), ("@t", p.TeamId));
        foreach (var t in s.Teams) Recount(t.Id);
        foreach (var t in s.Tournaments)
        {
            Execute("INSERT INTO tournaments (type, tournament_id, remain_secs, is_done, rewards, ends_at, open_entry, join_score) VALUES (@t, @id, @r, @d, @rw, @e, @o, @j)",
                ("@t", t.Type), ("@id", t.TournamentId), ("@r", t.RemainSecs), ("@d", t.IsDone ? 1 : 0), ("@rw", JsonSerializer.Serialize(t.Rewards)),
                ("@e", t.EndsAt is { } e ? Ticks(e) : null), ("@o", t.OpenEntry ? 1 : 0), ("@j", t.JoinScore));
            foreach (var (player, score) in t.Scores)
                Execute("INSERT INTO tournament_entries (type, player_id, score, claimable) VALUES (@t, @p, @s, @c)",
                    ("@t", t.Type), ("@p", player), ("@s", score), ("@c", t.Claimable.TryGetValue(player, out var c) ? c : null));
            // A reward for a player without a score still needs a row, so it is stored as an entry
            // with score 0. After that a later Export gives this player a score of 0 as well.
            foreach (var (player, claim) in t.Claimable.Where(kv => !t.Scores.ContainsKey(kv.Key)))
                Execute("INSERT INTO tournament_entries (type, player_id, score, claimable) VALUES (@t, @p, 0, @c)", ("@t", t.Type), ("@p", player), ("@c", claim));
        }
        foreach (var (authority, player) in s.Payments)
            Execute("INSERT INTO purchases (authority, player_id) VALUES (@a, @p)", ("@a", authority), ("@p", player));
        // The model keeps the texts alone, so the player id is stored as 0.
        foreach (var f in s.Feedback) Execute("INSERT INTO feedback (player_id, text) VALUES (0, @x)", ("@x", f));
        // ids handed out before stay handed out, so a new team never takes the id of one that went
        Execute("SELECT setval('player_ids', @v, @called)", ("@v", Math.Max(1, s.NextPlayerId - 1)), ("@called", s.NextPlayerId > 1));
        // With NextTeamId 8 this sets 7 as used, and the next nextval gives 8. With NextTeamId 1
        // it sets 1 as not yet used, as a sequence cannot stand at 0, and nextval gives 1. It
        // stands at the end because setval is not undone by a rollback.
        Execute("SELECT setval('team_ids', @v, @called)", ("@v", Math.Max(1, s.NextTeamId - 1)), ("@called", s.NextTeamId > 1));
        return 0;
    });

    /// <summary>The next id after every one used, both by the sequence and by rows put in with their own ids.</summary>
    private long NextId(string sequence, string table)
    {
        // If the sequence gives 5 while ids up to 9 exist, it is moved to 10 and 10 is returned.
        // Two processes doing this together can both get 10; the second insert then fails on the
        // primary key, Write runs the call again and nextval gives 11. Both names are put into the
        // SQL as text, so they must be fixed names from the code.
        var next = Scalar<long>($"SELECT nextval('{sequence}')");
        var max = Scalar<long>($"SELECT COALESCE(MAX(id), 0) FROM {table}");
        if (next > max) return next;
        Execute($"SELECT setval('{sequence}', @v)", ("@v", max + 1));
        return max + 1;
    }

    // ---------------------------------------------------------------- players

    public PlayerRow? Player(long id) => Read(() => One("SELECT " + PlayerColumns + PlayerFrom + "WHERE p.id = @id", ReadPlayer, ("@id", id)));

    /// <summary>
    /// Players who have not signed in yet all have an empty token, so an empty one must not be
    /// looked up: it would match one of them.
    /// </summary>
    public PlayerRow? PlayerByToken(string token) => token.Length == 0 ? null : Read(() => One("SELECT " + PlayerColumns + PlayerFrom + "WHERE p.token = @t", ReadPlayer, ("@t", token)));

    public PlayerRow AuthenticateDevice(string device, int? group, string token, int maxMembers) => Write(() =>
    {
        // two processes seeing one new device at once make one player, not two
        Execute("SELECT pg_advisory_xact_lock(hashtextextended(@d, 0))", ("@d", device));
        // A player with credentials is not found by device. After an account has been registered
        // on a device, the next device sign-in there gets a player of its own, and the account is
        // reached through its e-mail or key.
        var id = Scalar<long?>("SELECT p.id FROM players p WHERE p.device = @d AND NOT EXISTS (SELECT 1 FROM credentials c WHERE c.player_id = p.id) ORDER BY p.id LIMIT 1", ("@d", device));
        if (id is null)
        {
            id = NextId("player_ids", "players");
            Execute("INSERT INTO players (id, device) VALUES (@id, @d)", ("@id", id), ("@d", device));
            var newcomers = World().NewPlayersTeamId;
            // The new player joins the newcomers' team if one is set, still exists and has room.
            // The team row is locked before its count is checked, so players arriving together
            // cannot fill the same last place. If it is full the player simply starts without a
            // team.
            if (newcomers > 0 && LockTeam(newcomers) is { } team && team.MemberCount < maxMembers)
                AddMember(id.Value, newcomers);
        }
        // A null group leaves the stored one as it is. The token is replaced at each sign-in, so
        // the one from before no longer finds this player.
        Execute("UPDATE players SET token = @t, grp = COALESCE(@g, grp) WHERE id = @id", ("@t", token), ("@g", group), ("@id", id));
        return One("SELECT " + PlayerColumns + PlayerFrom + "WHERE p.id = @id", ReadPlayer, ("@id", id))!;
    });

    public bool SetToken(long playerId, string token) => Write(() => Execute("UPDATE players SET token = @t WHERE id = @id", ("@t", token), ("@id", playerId)) == 1);

    /// <summary>Sets the player's scores and moves the team's score by the difference, so teammates' uploads never wait on a recount.</summary>
    private void SetScores(long playerId, string set, params (string, object?)[] args)
    {
        // Holding the player's row keeps the score and the membership still until the end, so the
        // difference is added to the right team. A score going from 120 to 150 adds 30 to the
        // team. An unknown player changes nothing. The text in set goes into the SQL as it is and
        // has to come from the code; values belong in args.
        var before = Scalar<long?>("SELECT score FROM players WHERE id = @id FOR UPDATE", ("@id", playerId));
        if (before is null) return;
        Execute("UPDATE players SET " + set + " WHERE id = @id", [.. args, ("@id", playerId)]);
        var after = Scalar<long>("SELECT score FROM players WHERE id = @id", ("@id", playerId));
        var team = TeamOf(playerId);
        if (team > 0 && after != before) Execute("UPDATE teams SET score = score + @d WHERE id = @t", ("@d", after - before.Value), ("@t", team));
    }

    public void SaveProgress(long playerId, string progress, int levelScore, int leagueScore) => Write(() =>
    {
        // Stores what the client sent, lower scores included, in contrast to RaiseLeagueScore. The
        // stored sum is what the ranking indexes sort by, so it must be written together with its
        // two parts.
        SetScores(playerId, "progress = @g, level_score = @l, league_score = @k, score = @s",
            ("@g", progress), ("@l", levelScore), ("@k", leagueScore), ("@s", (long)levelScore + leagueScore));
        return 0;
    });

    public int RaiseLeagueScore(long playerId, int leagueScore) => Write(() =>
    {
        // The right-hand sides read the old row, so GREATEST has to be repeated in the sum. With
        // level score 40 and league score 10, a call with 25 gives 25 and a sum of 65, and a call
        // with 5 leaves 10 and 50. The result is the value now stored, or 0 for an unknown player.
        SetScores(playerId, "league_score = GREATEST(league_score, @k), score = level_score + GREATEST(league_score, @k)", ("@k", leagueScore));
        return Scalar<int>("SELECT league_score FROM players WHERE id = @id", ("@id", playerId));
    });

    /// <summary>
    /// The zone is taken over while the stored one is still empty and then stays, whatever later
    /// calls send. The result is the zone in force, which may differ from the one passed in; an
    /// unknown player gives "".
    /// </summary>
    public string SetNickname(long playerId, string nickname, int flag, string zone) => Write(() =>
        Scalar<string>("UPDATE players SET nickname = @n, flag = @f, zone = CASE WHEN zone = '' THEN @z ELSE zone END WHERE id = @id RETURNING zone",
            ("@n", nickname), ("@f", flag), ("@z", zone), ("@id", playerId)) ?? "");

    public void SetNameAndFlag(long playerId, string nickname, int flag) => Write(() =>
        Execute("UPDATE players SET nickname = @n, flag = @f WHERE id = @id", ("@n", nickname), ("@f", flag), ("@id", playerId)));

    public void AddFeedback(long playerId, string text) => Write(() => Execute("INSERT INTO feedback (player_id, text) VALUES (@p, @x)", ("@p", playerId), ("@x", text)));

    public string ReferralCode(long playerId, Func<string> fresh) => Write(() =>
    {
        // The row lock makes two calls for one player agree: the second waits and then returns the
        // code the first has stored. The fresh function is called until its code is unused, and
        // again if Write reruns the change, so it must give a new code each time.
        var code = Scalar<string>("SELECT referral_code FROM players WHERE id = @id FOR UPDATE", ("@id", playerId)) ?? "";
        if (code.Length > 0) return code;
        do code = fresh();
        while (Scalar<bool>("SELECT EXISTS (SELECT 1 FROM players WHERE referral_code = @c)", ("@c", code)));
        Execute("UPDATE players SET referral_code = @c WHERE id = @id", ("@c", code), ("@id", playerId));
        return code;
    });

    public int TakeReferralReward(long playerId) => Write(() =>
    {
        // The lock makes reading and clearing one step. A second call waits and then reads 0, and
        // a reward added by Promote comes either before the reading or after the clearing, so it
        // is not lost.
        var reward = Scalar<int>("SELECT pending_reward FROM players WHERE id = @id FOR UPDATE", ("@id", playerId));
        if (reward != 0) Execute("UPDATE players SET pending_reward = 0 WHERE id = @id", ("@id", playerId));
        return reward;
    });

    public PromoteOutcome Promote(long playerId, string code, int reward) => Write(() =>
    {
        var inviter = code.Length == 0 ? null : Scalar<long?>("SELECT id FROM players WHERE referral_code = @c LIMIT 1", ("@c", code));
        if (inviter is null) return PromoteOutcome.NoCode;
        if (inviter == playerId) return PromoteOutcome.OwnCode;
        // The condition promoted = 0 lets a player use a code once even if two calls arrive
        // together. It comes after the checks for an unknown and an own code, so those mistakes do
        // not use up the chance. Two players who promote each other lock the rows in opposite
        // order; PostgreSQL ends one of them and Write repeats it.
        if (Execute("UPDATE players SET promoted = 1 WHERE id = @id AND promoted = 0", ("@id", playerId)) == 0) return PromoteOutcome.AlreadyPromoted;
        Execute("UPDATE players SET pending_reward = pending_reward + @r WHERE id = @id", ("@r", reward), ("@id", inviter));
        return PromoteOutcome.Done;
    });

    /// <summary>
    /// A null zone ranks all players. Equal scores are ordered by id, which keeps the list steady
    /// between calls and matches the order of the indexes on score. Position 16 is the team's name,
    /// the first column after PlayerColumns.
    /// </summary>
    public IReadOnlyList<(PlayerRow Player, string TeamName)> TopPlayers(string? zone, int count) => Read(() => Query(
        "SELECT " + PlayerColumns + ", COALESCE(t.name, '')" + PlayerFrom + "LEFT JOIN teams t ON t.id = m.team_id "
        + (zone is null ? "" : "WHERE p.zone = @z ") + "ORDER BY p.score DESC, p.id LIMIT @n",
        r => (ReadPlayer(r), r.GetString(16)), ("@z", zone), ("@n", count)));

    // ---------------------------------------------------------------- accounts

    public bool Register(long playerId, string email, PasswordHash password) => Write(() =>
    {
        // an e-mail is registered once, and an account once; two at once meet on the keys and the loser reads the winner's
        if (Scalar<bool>("SELECT EXISTS (SELECT 1 FROM credentials WHERE email = @e OR player_id = @p)", ("@e", email), ("@p", playerId))) return false;
        Execute("INSERT INTO credentials (player_id, email, algorithm, iterations, salt, hash) VALUES (@p, @e, @a, @i, @s, @h)",
            ("@p", playerId), ("@e", email), ("@a", password.Algorithm), ("@i", password.Iterations), ("@s", password.Salt), ("@h", password.Hash));
        Execute("UPDATE players SET email = @e WHERE id = @p", ("@e", email), ("@p", playerId));
        return true;
    });

    /// <summary>
    /// Reads e-mail and password hash without checking the password; that is left to the caller.
    /// The address is compared as given, so it has to be in the form that was used for Register.
    /// </summary>
    public AccountRow? Account(string email) => Read(() => One("SELECT player_id, email, algorithm, iterations, salt, hash FROM credentials WHERE email = @e",
        r => new AccountRow(r.GetInt64(0), r.GetString(1), new PasswordHash(r.GetString(2), r.GetInt32(3), (byte[])r[4], (byte[])r[5])), ("@e", email)));

    /// <summary>
    /// A key hash belongs to one player, as it is the table's primary key. Adding it again changes
    /// nothing and raises no error.
    /// </summary>
    public void AddCredential(long playerId, byte[] credentialHash) => Write(() =>
        Execute("INSERT INTO account_keys (key_hash, player_id) VALUES (@k, @p) ON CONFLICT (key_hash) DO NOTHING", ("@k", credentialHash), ("@p", playerId)));

    /// <summary>
    /// The player is part of the condition, so a key of one account does not pass for another.
    /// </summary>
    public bool HasCredential(long playerId, byte[] credentialHash) => Read(() =>
        Scalar<bool>("SELECT EXISTS (SELECT 1 FROM account_keys WHERE key_hash = @k AND player_id = @p)", ("@k", credentialHash), ("@p", playerId)));

    public void RemoveCredential(long playerId, byte[] credentialHash) => Write(() =>
        Execute("DELETE FROM account_keys WHERE key_hash = @k AND player_id = @p", ("@k", credentialHash), ("@p", playerId)));

    // ---------------------------------------------------------------- teams

    public long? CreateTeam(long leaderId, NewTeam team) => Write<long?>(() =>
    {
        // With the player's row held, two calls to create or join a team run one after the other,
        // and the second finds the team made by the first. Null means that the player is unknown
        // or already in a team.
        if (!LockPlayer(leaderId) || TeamOf(leaderId) > 0) return null;
        var id = NextId("team_ids", "teams");
        Execute("INSERT INTO teams (" + TeamColumns + ") VALUES (@id, @name, @desc, @level, @flag, @type, @zone, @leader, 0, 0, 0)",
            ("@id", id), ("@name", team.Name), ("@desc", team.Description), ("@level", team.RequireLevel), ("@flag", team.Flag), ("@type", team.Type),
            ("@zone", team.Zone), ("@leader", leaderId));
        // The leader is an ordinary member too. The recount in there turns the zeros of the insert
        // into one member and the leader's score.
        AddMember(leaderId, id);
        return id;
    });

    public TeamRow? Team(long teamId) => Read(() => One("SELECT " + TeamColumns + " FROM teams WHERE id = @t", ReadTeam, ("@t", teamId)));

    public IReadOnlyList<MemberRow> Members(long teamId) => Read(() => Query(
        "SELECT p.id, p.nickname, p.level_score, p.league_score, p.helps FROM members m JOIN players p ON p.id = m.player_id WHERE m.team_id = @t ORDER BY m.joined",
        r => new MemberRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4)), ("@t", teamId)));

    /// <summary>
    /// Lists teams of type 0, which Join lets a player enter without a request. The count can have
    /// changed by the time the player picks one, so Join checks place and level again under the
    /// lock.
    /// </summary>
    public IReadOnlyList<TeamRow> OpenTeams(int level, int maxMembers, int count) => Read(() => Query(
        "SELECT " + TeamColumns + " FROM teams WHERE type = 0 AND require_level <= @l AND member_count < @m ORDER BY score DESC, id LIMIT @n",
        ReadTeam, ("@l", level), ("@m", maxMembers), ("@n", count)));

    public IReadOnlyList<TeamRow> FindTeams(string pattern, int count) => Read(() =>
    {
        // the pattern is matched as plain text: its own % and _ mean nothing
        var escaped = pattern.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);
        // The backslash has to be escaped first, or it would double the ones added for % and _. A
        // search for 50% becomes 50\% between two wildcards and finds names that contain those
        // very characters, in upper or lower case. An empty pattern matches all names, up to the
        // limit.
        return Query("SELECT " + TeamColumns + " FROM teams WHERE name ILIKE @p ESCAPE '\\' ORDER BY id LIMIT @n", ReadTeam, ("@p", "%" + escaped + "%"), ("@n", count));
    });

    public IReadOnlyList<TeamRow> TopTeams(string? zone, int count) => Read(() => Query(
        "SELECT " + TeamColumns + " FROM teams " + (zone is null ? "" : "WHERE zone = @z ") + "ORDER BY score DESC, id LIMIT @n",
        ReadTeam, ("@z", zone), ("@n", count)));

    public JoinOutcome Join(long playerId, long teamId, int maxMembers, DateTime now) => Write(() =>
    {
        // Player before team, the order that the other membership changes keep. An unknown player
        // gets the same answer as an unknown team.
        if (!LockPlayer(playerId)) return JoinOutcome.NoTeam;
        var team = LockTeam(teamId);
        if (team is null) return JoinOutcome.NoTeam;
        if (TeamOf(playerId) > 0) return JoinOutcome.InTeam;
        // The count was read with the lock, so the place is still free when AddMember takes it.
        // With a limit of 50, a count of 49 lets one more in and the next caller finds 50.
        if (team.MemberCount >= maxMembers) return JoinOutcome.Full;
        var me = One("SELECT " + PlayerColumns + PlayerFrom + "WHERE p.id = @id", ReadPlayer, ("@id", playerId))!;
        if (me.LevelScore < team.RequireLevel) return JoinOutcome.LevelTooLow;
        // A team of type 1 gets a request instead of a member. The row in join_requests is what
        // Accept and Deny decide on; the kind 1 message shows it in the team's chat under the
        // player's nickname. Its keep of 0 means that this line does not push out older ones.
        if (team.Type == 1)
        {
            if (Scalar<bool>("SELECT EXISTS (SELECT 1 FROM join_requests WHERE team_id = @t AND player_id = @p)", ("@t", teamId), ("@p", playerId)))
                return JoinOutcome.AlreadyRequested;
            Execute("INSERT INTO join_requests (team_id, player_id) VALUES (@t, @p)", ("@t", teamId), ("@p", playerId));
            InsertMessage(teamId, 1, playerId, now, me.Nickname, [], 0);
            return JoinOutcome.Requested;
        }
        AddMember(playerId, teamId);
        return JoinOutcome.Joined;
    });

    public AcceptResult Accept(long leaderId, long applicantId, int maxMembers) => Write(() =>
    {
        LockPlayer(applicantId);
        var teamId = Scalar<long?>("SELECT id FROM teams WHERE leader_id = @l ORDER BY id LIMIT 1", ("@l", leaderId)) ?? 0;
        var team = teamId == 0 ? null : LockTeam(teamId);
        // The team was looked up without a lock, so its leader may have changed before the lock
        // was granted. The locked row decides, and the leader must still be a member of this very
        // team.
        if (team is null || team.LeaderId != leaderId || TeamOf(leaderId) != teamId) return new AcceptResult(JoinOutcome.NoTeam, 0);
        // Deleting the request is also the test that it exists, so of two answers to one request a
        // single one finds it. The later outcomes InTeam and Full are ordinary returns and are
        // committed, so the request and its message are gone then as well.
        if (Execute("DELETE FROM join_requests WHERE team_id = @t AND player_id = @p", ("@t", teamId), ("@p", applicantId)) == 0)
            return new AcceptResult(JoinOutcome.NoTeam, teamId);
        Execute("DELETE FROM messages WHERE team_id = @t AND kind = 1 AND sender_id = @p", ("@t", teamId), ("@p", applicantId));
        if (TeamOf(applicantId) > 0) return new AcceptResult(JoinOutcome.InTeam, teamId);
        if (team.MemberCount >= maxMembers) return new AcceptResult(JoinOutcome.Full, teamId);
        AddMember(applicantId, teamId);
        return new AcceptResult(JoinOutcome.Joined, teamId);
    });

    /// <summary>
    /// True if a request was there. It needs no lock on the player, because no membership changes;
    /// if an Accept runs at the same time, the deletion of the one request row settles which of
    /// them takes effect.
    /// </summary>
    public bool Deny(long leaderId, long applicantId) => Write(() =>
    {
        var teamId = Scalar<long?>("SELECT id FROM teams WHERE leader_id = @l ORDER BY id LIMIT 1", ("@l", leaderId)) ?? 0;
        if (teamId == 0) return false;
        Execute("DELETE FROM messages WHERE team_id = @t AND kind = 1 AND sender_id = @p", ("@t", teamId), ("@p", applicantId));
        return Execute("DELETE FROM join_requests WHERE team_id = @t AND player_id = @p", ("@t", teamId), ("@p", applicantId)) > 0;
    });

    public LeaveResult? Leave(long playerId) => Write(() =>
    {
        // Makes the membership read next a firm one: a kick or a second leave of the same player
        // waits until this one is done and then finds no team.
        LockPlayer(playerId);
        var teamId = TeamOf(playerId);
        if (teamId == 0) return null;
        LockTeam(teamId);
        Execute("DELETE FROM members WHERE player_id = @p", ("@p", playerId));
        return AfterRemoval(teamId, playerId);
    });

    /// <summary>
    /// Called with the team's row locked and the member's row already deleted. It settles what the
    /// team needs then: an empty team goes with its requests and messages, otherwise there may be a
    /// new leader and there is a new count.
    /// </summary>
    private LeaveResult AfterRemoval(long teamId, long gone)
    {
        if (!Scalar<bool>("SELECT EXISTS (SELECT 1 FROM members WHERE team_id = @t)", ("@t", teamId)))
        {
            Execute("DELETE FROM join_requests WHERE team_id = @t", ("@t", teamId));
            Execute("DELETE FROM messages WHERE team_id = @t", ("@t", teamId));
            Execute("DELETE FROM teams WHERE id = @t", ("@t", teamId));
            return new LeaveResult(teamId, 0, true);
        }
        var leader = Scalar<long>("SELECT leader_id FROM teams WHERE id = @t", ("@t", teamId));
        if (leader == gone)
        {
            // The member with the highest score takes over, and of equals the one who joined
            // first. With scores of 50, 80 and 80 it is the earlier of the two with 80. There is
            // one to find, since the empty team was dealt with above.
            leader = Scalar<long>("SELECT m.player_id FROM members m JOIN players p ON p.id = m.player_id WHERE m.team_id = @t ORDER BY p.score DESC, m.joined LIMIT 1", ("@t", teamId));
            Execute("UPDATE teams SET leader_id = @l WHERE id = @t", ("@l", leader), ("@t", teamId));
        }
        Recount(teamId);
        return new LeaveResult(teamId, leader, false);
    }

    public TeamEditOutcome Kick(long leaderId, long memberId) => Write(() =>
    {
        LockPlayer(memberId);
        var teamId = TeamOf(leaderId);
        if (teamId == 0) return TeamEditOutcome.NoTeam;
        // The comparison is made on the locked row, so a leader replaced in the meantime is
        // refused. A team that has just been deleted gives null here, which also differs from the
        // id and ends as NotLeader.
        if (LockTeam(teamId)?.LeaderId != leaderId) return TeamEditOutcome.NotLeader;
        // Leaders cannot kick themselves; they go through Leave, which picks a successor. The
        // member's row was locked at the start, so the member cannot change teams between this
        // check and the deletion.
        if (memberId == leaderId || TeamOf(memberId) != teamId) return TeamEditOutcome.NotMember;
        Execute("DELETE FROM members WHERE player_id = @p", ("@p", memberId));
        AfterRemoval(teamId, memberId);
        return TeamEditOutcome.Done;
    });

    public TeamEditOutcome Edit(long leaderId, string description, int type, int requireLevel) => Write(() =>
    {
        var teamId = TeamOf(leaderId);
        if (teamId == 0) return TeamEditOutcome.NoTeam;
        // Holding the team's row also makes a Join that is under way finish first, so each join is
        // judged by either the old type and level or the new ones.
        if (LockTeam(teamId)?.LeaderId != leaderId) return TeamEditOutcome.NotLeader;
        Execute("UPDATE teams SET description = @d, type = @ty, require_level = @l WHERE id = @t", ("@d", description), ("@ty", type), ("@l", requireLevel), ("@t", teamId));
        return TeamEditOutcome.Done;
    });

    /// <summary>
    /// True for one call after the reward became due. The condition and the change are one
    /// statement, so a second call at the same time waits and then changes no row.
    /// </summary>
    public bool TakeTeamReward(long playerId) => Write(() => Execute("UPDATE players SET team_reward_due = 0 WHERE id = @p AND team_reward_due = 1", ("@p", playerId)) > 0);

    // ---------------------------------------------------------------- chat, lives, reports

    private MessageRow InsertMessage(long teamId, int kind, long senderId, DateTime at, string text, IReadOnlyList<long> marks, int keep)
    {
        var id = Scalar<long>("INSERT INTO messages (team_id, kind, sender_id, created, text, marks) VALUES (@t, @k, @s, @c, @x, @m) RETURNING id",
            ("@t", teamId), ("@k", kind), ("@s", senderId), ("@c", Ticks(at)), ("@x", text), ("@m", MarksText(marks)));
        // Finds the keep-th newest line of the team and deletes what is older. With keep 3 and ids
        // 10 to 13 it finds 11 and deletes 10. A team with fewer lines gives NULL, which compares
        // true with nothing, so nothing goes. All kinds count together, and a keep of 0 deletes
        // nothing.
        if (keep > 0)
            Execute("DELETE FROM messages WHERE team_id = @t AND id < (SELECT id FROM messages WHERE team_id = @t ORDER BY id DESC OFFSET @n LIMIT 1)",
                ("@t", teamId), ("@n", keep - 1));
        // The time goes through ticks once, so the returned row carries the same UTC value that a
        // later read of the message gives.
        return new MessageRow(id, teamId, kind, senderId, FromTicks(Ticks(at)), text, marks);
    }

    public MessageRow AddMessage(long teamId, int kind, long senderId, DateTime createdAt, string text, int keep) =>
        Write(() => InsertMessage(teamId, kind, senderId, createdAt, text, [], keep));

    public IReadOnlyList<MessageRow> Messages(long teamId) => Read(() => Query("SELECT " + MessageColumns + " FROM messages WHERE team_id = @t ORDER BY id", ReadMessage, ("@t", teamId)));

    /// <summary>
    /// Null if the player has no team. The new line starts without marks, so team mates who gave to
    /// the last request can give again. The lives already received stay.
    /// </summary>
    public MessageRow? AskDonation(long playerId, DateTime now, int keep) => Write(() =>
    {
        LockPlayer(playerId);
        var teamId = TeamOf(playerId);
        if (teamId == 0) return null;
        // one open request a player: a new one takes the place of the last
        Execute("DELETE FROM messages WHERE team_id = @t AND kind = 2 AND sender_id = @p", ("@t", teamId), ("@p", playerId));
        Execute("UPDATE players SET donate_date = @d WHERE id = @p", ("@d", Ticks(now)), ("@p", playerId));
        return InsertMessage(teamId, 2, playerId, now, "", [], keep);
    });

    public DonateResult Donate(long donorId, long askerId, string liveId, int storageLimit) => Write(() =>
    {
        // the asker's row first: every gift to one player waits for the one before it
        LockPlayer(askerId);
        var teamId = TeamOf(donorId);
        if (donorId == askerId) return new DonateResult(DonateOutcome.OwnRequest, teamId, "");
        if (teamId == 0 || TeamOf(askerId) != teamId) return new DonateResult(DonateOutcome.NotTeamMates, teamId, "");
        // The newest request of the asker, locked until the end because its marks are rewritten as
        // a whole: another writer between the reading and the update would have its id lost.
        var request = One("SELECT " + MessageColumns + " FROM messages WHERE team_id = @t AND kind = 2 AND sender_id = @p ORDER BY id DESC LIMIT 1 FOR UPDATE", ReadMessage, ("@t", teamId), ("@p", askerId));
        if (request is null) return new DonateResult(DonateOutcome.NoRequest, teamId, "");
        // Each team mate gives once a request: with marks "12,40" player 40 is turned away, and 7
        // makes it "12,40,7".
        if (request.Marks.Contains(donorId)) return new DonateResult(DonateOutcome.AlreadyGave, teamId, "");
        // Counts all lives waiting for the asker, delivered or not, since a life leaves the table
        // when it is used. With the asker's row locked, two donors cannot both take the last
        // place.
        if (Scalar<long>("SELECT COUNT(*) FROM lives WHERE player_id = @p", ("@p", askerId)) >= storageLimit) return new DonateResult(DonateOutcome.StorageLimit, teamId, "");
        var name = Scalar<string>("SELECT nickname FROM players WHERE id = @p", ("@p", donorId)) ?? "";
        // The donor's nickname is copied into the life, so it stays as it was at the time of the
        // gift even if the donor is renamed later.
        Execute("INSERT INTO lives (live_id, player_id, sender_id, sender_name, delivered) VALUES (@l, @p, @s, @n, 0)", ("@l", liveId), ("@p", askerId), ("@s", donorId), ("@n", name));
        Execute("UPDATE messages SET marks = @m WHERE id = @id", ("@m", MarksText(request.Marks.Append(donorId))), ("@id", request.Id));
        Execute("UPDATE players SET helps = helps + 1 WHERE id = @p", ("@p", donorId));
        Execute("UPDATE teams SET weekly_helps = weekly_helps + 1 WHERE id = @t", ("@t", teamId));
        return new DonateResult(DonateOutcome.Done, teamId, liveId);
    });

    public bool Report(long reporterId, long ownerId, DateTime createdAt) => Write(() =>
    {
        var teamId = TeamOf(reporterId);
        if (teamId == 0) return false;
        // The message is found by its sender and its exact time, so createdAt must be the value
        // that came from the store. Only lines of the reporter's own team are looked at, and the
        // newest wins if two share a tick.
        var line = One("SELECT " + MessageColumns + " FROM messages WHERE team_id = @t AND kind = 0 AND sender_id = @s AND created = @c ORDER BY id DESC LIMIT 1 FOR UPDATE",
            ReadMessage, ("@t", teamId), ("@s", ownerId), ("@c", Ticks(createdAt)));
        // The ids in the marks are those who reported the line. A second report by the same player
        // gives false and adds nothing, so the number of marks is the number of different
        // reporters.
        if (line is null || line.Marks.Contains(reporterId)) return false;
        Execute("UPDATE messages SET marks = @m WHERE id = @id", ("@m", MarksText(line.Marks.Append(reporterId))), ("@id", line.Id));
        return true;
    });

    public IReadOnlyList<LifeRow> TakeLives(long playerId, IReadOnlyList<string> usedIds, bool onlyNew) => Write<IReadOnlyList<LifeRow>>(() =>
    {
        // Donate locks the same row, so no life can arrive between the query and the update below.
        // One that did would be marked as delivered without having been returned.
        LockPlayer(playerId);
        foreach (var used in usedIds.Distinct())
        {
            // The used id is recorded even if no such life is waiting, and sending it again
            // changes nothing, so a client can repeat its list after a lost answer.
            Execute("INSERT INTO used_lives (player_id, live_id) VALUES (@p, @l) ON CONFLICT (player_id, live_id) DO NOTHING", ("@p", playerId), ("@l", used));
            Execute("DELETE FROM lives WHERE player_id = @p AND live_id = @l", ("@p", playerId), ("@l", used));
        }
        var lives = Query("SELECT live_id, sender_id, sender_name FROM lives WHERE player_id = @p" + (onlyNew ? " AND delivered = 0" : "") + " ORDER BY given",
            r => new LifeRow(r.GetString(0), r.GetInt64(1), r.GetString(2)), ("@p", playerId));
        // With onlyNew, a life is returned by one call and left out of the next. Without it, all
        // lives not yet used come back, those delivered before included.
        if (lives.Count > 0) Execute("UPDATE lives SET delivered = 1 WHERE player_id = @p", ("@p", playerId));
        return lives;
    });

    // ---------------------------------------------------------------- tournaments

    public IReadOnlyList<TournamentRow> Tournaments() => Read(() => Query(
        "SELECT type, tournament_id, remain_secs, is_done, rewards, ends_at, open_entry, join_score FROM tournaments ORDER BY type",
        r => new TournamentRow(r.GetInt32(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3) != 0, JsonSerializer.Deserialize<List<int>>(r.GetString(4)) ?? new(),
            r.IsDBNull(5) ? null : FromTicks(r.GetInt64(5)), r.GetInt32(6) != 0, r.GetInt32(7))));

    /// <summary>
    /// The order is the ranking: highest score first, and of equal scores the earlier entry. The
    /// null in the third column covers both a reward already claimed and none at all.
    /// </summary>
    public IReadOnlyList<EntryRow> Entries(int type) => Read(() => Query(
        "SELECT player_id, score, claimable FROM tournament_entries WHERE type = @t ORDER BY score DESC, entered",
        r => new EntryRow(r.GetInt64(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt32(2)), ("@t", type)));

    /// <summary>
    /// A player enters a tournament once. A repeated call keeps the first score, reward and place
    /// in the order.
    /// </summary>
    public void Enter(int type, long playerId, int score, int? claimable) => Write(() =>
        Execute("INSERT INTO tournament_entries (type, player_id, score, claimable) VALUES (@t, @p, @s, @c) ON CONFLICT (type, player_id) DO NOTHING",
            ("@t", type), ("@p", playerId), ("@s", score), ("@c", claimable)));

    public int? Claim(int type, long playerId) => Write(() =>
    {
        // the row's lock makes a second claim wait and then read the claim as taken
        var reward = Scalar<int?>("SELECT claimable FROM tournament_entries WHERE type = @t AND player_id = @p FOR UPDATE", ("@t", type), ("@p", playerId));
        // Null stands for no entry and for nothing left to claim alike; a reward of 0 is still
        // returned once as 0.
        if (reward is null) return null;
        Execute("UPDATE tournament_entries SET claimable = NULL WHERE type = @t AND player_id = @p", ("@t", type), ("@p", playerId));
        return reward;
    });

    // ---------------------------------------------------------------- payments

    public void AddPayment(string authority, long playerId) => Write(() => Execute("INSERT INTO purchases (authority, player_id) VALUES (@a, @p)", ("@a", authority), ("@p", playerId)));

    /// <summary>
    /// The deletion is the check: of two calls for one payment a single one removes the row and
    /// gets true. The player is part of the condition, so another player's payment stays where it
    /// is.
    /// </summary>
    public bool ConsumePayment(string authority, long playerId) => Write(() => Execute("DELETE FROM purchases WHERE authority = @a AND player_id = @p", ("@a", authority), ("@p", playerId)) > 0);

    public IReadOnlyList<string> Payments(long playerId) => Read(() => Query("SELECT authority FROM purchases WHERE player_id = @p ORDER BY made", r => r.GetString(0), ("@p", playerId)));

    // ---------------------------------------------------------------- shared between processes

    public int FailedChecks(long account, DateTime since) => Read(() =>
        Scalar<int>("SELECT count FROM failed_checks WHERE account = @a AND started >= @s", ("@a", account), ("@s", Ticks(since))));

    /// <summary>
    /// A fixed window that starts with the first failure. With ten minutes and a start at 12:00, a
    /// failure at 12:05 makes the count 2 and keeps the start; one at 12:11 has a window start of
    /// 12:01, so the count is 1 again and the start 12:11. Doing it in one upsert keeps failures
    /// counted by several processes from overwriting each other.
    /// </summary>
    public void CountFailedCheck(long account, DateTime now, DateTime windowStart) => Write(() => Execute("""
        INSERT INTO failed_checks (account, started, count) VALUES (@a, @n, 1)
        ON CONFLICT (account) DO UPDATE SET
          count = CASE WHEN failed_checks.started >= @w THEN failed_checks.count + 1 ELSE 1 END,
          started = CASE WHEN failed_checks.started >= @w THEN failed_checks.started ELSE @n END
        """, ("@a", account), ("@n", Ticks(now)), ("@w", Ticks(windowStart))));

    /// <summary>
    /// Counts a player's channels on this process: two connections make 2, and closing one leaves
    /// 1, so the player still counts as online. The floor of 0 keeps a surplus disconnect from
    /// cancelling out a later connect.
    /// </summary>
    public void Connected(long playerId, int change) => Write(() => Execute("""
        INSERT INTO presence (instance, player_id, channels) VALUES (@i, @p, GREATEST(@c, 0))
        ON CONFLICT (player_id, instance) DO UPDATE SET channels = GREATEST(presence.channels + @c, 0)
        """, ("@i", _instance), ("@p", playerId), ("@c", change)));

    /// <summary>
    /// A player connected to two processes counts once. Rows of a process whose last beat is older
    /// than the timeout are left out. Both times come from the database's clock, so the clocks of
    /// the servers need not agree. An empty list is answered without a query.
    /// </summary>
    public int Online(IReadOnlyCollection<long> players) => players.Count == 0 ? 0 : Read(() => Scalar<int>("""
        SELECT COUNT(DISTINCT x.player_id)::int FROM presence x JOIN instances i ON i.id = x.instance
        WHERE x.player_id = ANY(@p) AND x.channels > 0 AND i.seen > now() - @gone
        """, ("@p", players.ToArray()), ("@gone", InstanceTimeout)));

    private void StartHeartbeat()
    {
        void Beat(object? _)
        {
            try
            {
                // Beats come every 5 seconds against a timeout of 15, so a single beat that is
                // late or fails does not make this process look gone.
                Write(() => Execute("INSERT INTO instances (id, seen) VALUES (@i, now()) ON CONFLICT (id) DO UPDATE SET seen = now()", ("@i", _instance)));
                // what processes that went without a word left behind
                Write(() => Execute("DELETE FROM presence x USING instances i WHERE i.id = x.instance AND i.seen < now() - @g * 4", ("@g", InstanceTimeout)));
            }
            catch (Exception e) when (e is NpgsqlException or ObjectDisposedException or InvalidOperationException)
            {
                // the database is away for a moment; the next beat tries again
            }
        }
        Beat(null);
        // The first beat has just run on the calling thread, so the process is normally registered
        // before Open returns. Beat handles database errors itself because an exception that
        // leaves a timer callback would end the process.
        _heartbeat = new Timer(Beat, null, InstanceTimeout / 3, InstanceTimeout / 3);
    }

    /// <summary>
    /// Raised by the listener's connection, not on the thread that called Publish. A process that
    /// listens also hears what it published itself, since PostgreSQL sends a notification to all
    /// sessions listening on the channel.
    /// </summary>
    public event Action<string>? Received;

    /// <summary>One statement on its own, so one round trip; the database hands it to every listener once it is done.</summary>
    public void Publish(string payload) => Read(() => Execute("SELECT pg_notify(@c, @x)", ("@c", _channel), ("@x", payload)));

    public void Listen()
    {
        // A second call does nothing, so one listener serves all handlers of Received.
        if (_listener is not null) return;
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _listener = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    await using var db = await _source.OpenConnectionAsync(_stop.Token);
                    // Attached before LISTEN is sent, so a notification that arrives right after
                    // it already finds the handler.
                    db.Notification += (_, e) =>
                    {
                        try
                        {
                            Received?.Invoke(e.Payload);
                        }
                        catch (Exception)
                        {
                            // one message that a handler could not deliver never stops the channel
                        }
                    };
                    // The quotes keep the channel's name as it is written; without them PostgreSQL
                    // would fold it to lower case, while pg_notify takes its name literally, and
                    // the two could miss each other.
                    await using (var cmd = new NpgsqlCommand("LISTEN \"" + _channel + "\"", db)) await cmd.ExecuteNonQueryAsync(_stop.Token);
                    // Lets the waiting Listen return now that the subscription stands. After a
                    // reconnect this has no effect, as the task is already complete.
                    ready.TrySetResult();
                    while (!_stop.IsCancellationRequested) await db.WaitAsync(_stop.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or IOException)
                {
                    // Reports a failed first attempt to the caller of Listen. On later ones the
                    // task is complete and this does nothing; the loop goes on trying in both
                    // cases.
                    ready.TrySetException(e);
                    // the database went away: listen again once it is back
                    try
                    {
                        await Task.Delay(500, _stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                }
            }
        });
        // Waits until the subscription stands, so that messages published after Listen returns are
        // heard. If the first attempt failed it throws an AggregateException, and after 30 seconds
        // without an answer it returns while the loop keeps trying.
        ready.Task.Wait(TimeSpan.FromSeconds(30));
    }
}
