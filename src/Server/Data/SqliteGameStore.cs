/*
 * Keeps players, accounts, teams, chat, lives, tournaments and purchases in SQLite behind the
 * IGameStore methods. Public calls go through Read or Write: Read runs on a pooled reader
 * connection, or on the writer connection when the store is in memory, while Write queues a job
 * for one background thread that commits jobs in batches. The connection in use is kept in a
 * thread-static field, so helpers such as Execute, Scalar and AddMember, and public methods called
 * from inside another call, join the work already under way. A store is made by Open or InMemory,
 * which must bring the schema up to date before the writer thread starts. Dispose lets the queued
 * writes finish before it closes the connections.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace LocalServer.Data;

/// <summary>A data file that is not a database this server can read; the start stops rather than start afresh over it.</summary>
public sealed class StoreDamagedException(string path, string reason) : Exception($"The data file {path} is damaged or not this server's ({reason}); it was left as it is.")
{
    public string DataPath { get; } = path;
}

/// <summary>
/// The store in one SQLite file, in write-ahead-log mode: every call is one transaction, committed
/// before it returns, so an answer never leaves ahead of its change. One connection serves all calls
/// in turn, which keeps each call atomic without locks in the database.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    public const string FileName = "server.db";
    /// <summary>
    /// Must equal the number of entries in Migrations: Migrate runs entry v for each v below this
    /// number, so raising it alone ends in an index out of range, and adding a step alone leaves
    /// that step unrun.
    /// </summary>
    public const int CurrentSchema = 1;

    /// <summary>A connection with its prepared commands, used by one thread at a time.</summary>
    private sealed class Link(SqliteGameStore owner, SqliteConnection db)
    {
        /// <summary>
        /// Compared with the current store before a thread's link is used, so a call on one store
        /// made from inside a call on another does not run on the wrong connection.
        /// </summary>
        public readonly SqliteGameStore Owner = owner;
        public readonly SqliteConnection Db = db;
        /// <summary>
        /// Keyed by the full SQL text. There is no lock, because a link is held by one thread at a
        /// time.
        /// </summary>
        public readonly Dictionary<string, SqliteCommand> Commands = new(StringComparer.Ordinal);
        /// <summary>
        /// Set by Batch for the length of a transaction, on the writer's link only; it stays null
        /// on reader links.
        /// </summary>
        public SqliteTransaction? Tx;

        /// <summary>
        /// The commands go first because they hold statements prepared on the connection that is
        /// closed last.
        /// </summary>
        public void Dispose()
        {
            foreach (var c in Commands.Values) c.Dispose();
            Commands.Clear();
            Db.Dispose();
        }
    }

    /// <summary>
    /// The link the current thread is working on, or null outside Read and Write. Within sets and
    /// restores it, and Command, Read and Write look here first, which is how nested calls share a
    /// connection and its transaction.
    /// </summary>
    [ThreadStatic] private static Link? t_link;

    /// <summary>
    /// Guards the writer connection. Migrate, the writer thread, reads of an in-memory store and
    /// Dispose take it, and it may be taken again by the thread that holds it, which Migrate relies
    /// on when it calls Write.
    /// </summary>
    private readonly object _gate = new();
    private readonly SqliteConnection _db;
    private readonly Link _writer;
    // Readers of a file read beside the one writer (write-ahead logging lets them); an in-memory store has only its writer.
    private readonly System.Collections.Concurrent.ConcurrentBag<Link> _readers = new();
    /// <summary>
    /// Holds the reader links for Dispose, since a link in use has been taken out of the bag and
    /// could not be found there. The list is also the lock for adding to it.
    /// </summary>
    private readonly List<Link> _allReaders = new();
    /// <summary>
    /// Null means reads go through the writer connection under the gate. Open fills it once the
    /// schema is ready; InMemory leaves it null, because a second connection to ":memory:" would
    /// see a different, empty database.
    /// </summary>
    private string? _readerSource;
    private bool _disposed;

    /// <summary>
    /// Expects a connection that is already open, and takes it over: Dispose closes it through the
    /// writer link.
    /// </summary>
    private SqliteGameStore(SqliteConnection db)
    {
        _db = db;
        _writer = new Link(this, db);
    }

    public int SchemaVersion { get; private set; }

    /// <summary>A store that lives only as long as the process; for tests and runs without a data folder.</summary>
    public static SqliteGameStore InMemory()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        var store = new SqliteGameStore(db);
        store.Migrate();
        // Must come after Migrate. Migrate holds the gate while it waits for its writes, and the
        // writer thread needs the same gate, so with the thread already running both would wait
        // for ever.
        store.StartWriter();
        return store;
    }

    /// <summary>
    /// Opens the database file, creating it (readable by its user only) when there is none. A file
    /// that is empty, cut or not a database of a known schema throws <see cref="StoreDamagedException"/>.
    /// </summary>
    public static SqliteGameStore Open(string path)
    {
        // Remembered before the file is made below, because afterwards a new file could not be
        // told from an old one.
        var fresh = !File.Exists(path);
        if (fresh)
        {
            // The file is created empty and narrowed to its user before SQLite puts any data in
            // it. The connection below opens in ReadWrite mode, which does not create a missing
            // file.
            using (File.Create(path)) { }
            OwnerOnly(path);
        }
        else if (new FileInfo(path).Length == 0) throw new StoreDamagedException(path, "the file is empty");
        // Without pooling, disposing the connection really closes the file, rather than leaving it
        // open in a pool.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        try
        {
            db.Open();
            var store = new SqliteGameStore(db);
            // read before anything is written, so a file that is not ours stays as it was
            if (!fresh)
            {
                // The check answers with the single row "ok", or with rows describing problems, of
                // which Scalar returns the first; that text becomes the reason in the exception.
                var check = store.Scalar<string>("PRAGMA quick_check");
                if (check != "ok") throw new StoreDamagedException(path, check ?? "no answer to the check");
                // Called for its exceptions only; Migrate asks for the version again when it needs
                // the number.
                store.KeptVersion();
            }
            store.Execute("PRAGMA journal_mode=WAL");
            // Committed transactions are in the log before the call returns: a killed server loses none.
            store.Execute("PRAGMA synchronous=NORMAL");
            // A statement that meets a lock held by another connection waits up to 5000 ms before
            // it fails.
            store.Execute("PRAGMA busy_timeout=5000");
            store.Migrate();
            store.StartWriter();
            // Set last, so reads get their own connections only once the tables exist. Reader
            // connections are opened later, by Read, when one is needed.
            store._readerSource = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 5 }.ToString();
            // The log and its index hold or describe the same data as the main file, so they get
            // the same rights. They are looked for only now, after the switch to WAL and the first
            // writes that bring them into being.
            foreach (var side in new[] { path + "-wal", path + "-shm" })
                if (File.Exists(side)) OwnerOnly(side);
            return store;
        }
        catch (SqliteException e)
        {
            // Closes the file before the error leaves. Any SQLite error during the opening,
            // including one from a migration, reaches the caller as StoreDamagedException with
            // SQLite's message as the reason.
            db.Dispose();
            throw new StoreDamagedException(path, e.Message);
        }
        catch
        {
            // Other errors, such as a StoreDamagedException thrown by the checks, pass on
            // unchanged once the connection is closed.
            db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Sets read and write for the owner and nothing for group or others (mode 600). On Windows it
    /// does nothing, as Unix modes do not exist there.
    /// </summary>
    public static void OwnerOnly(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public void Dispose()
    {
        // From here on new writes fail with ObjectDisposedException, while those already queued
        // are still run, because the writer's loop ends only when the queue is both closed and
        // empty.
        _jobs.CompleteAdding();
        // Waits for the queue to drain. This must happen before the gate is taken: the writer
        // needs the gate for each batch, so joining while holding it would never end.
        _writerThread?.Join();
        lock (_gate)
        {
            // A second call gets this far without harm, as closing a closed queue and joining a
            // finished thread do nothing, and stops here.
            if (_disposed) return;
            // Set before the reader list is locked. A Read that is adding a new link then either
            // gets it into the list in time to be closed below, or sees the flag and throws.
            _disposed = true;
            lock (_allReaders)
                foreach (var r in _allReaders) r.Dispose();
            _writer.Dispose();
        }
    }

    // ---------------------------------------------------------------- schema

    private static readonly string[] SchemaOne =
    [
        "CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY, device TEXT NOT NULL, email TEXT NOT NULL DEFAULT '', token TEXT NOT NULL DEFAULT '',
            nickname TEXT NOT NULL DEFAULT '', flag INTEGER NOT NULL DEFAULT -1, zone TEXT NOT NULL DEFAULT '', grp INTEGER NOT NULL DEFAULT 0,
            referral_code TEXT NOT NULL DEFAULT '', pending_reward INTEGER NOT NULL DEFAULT 0, promoted INTEGER NOT NULL DEFAULT 0,
            progress TEXT NOT NULL DEFAULT '', level_score INTEGER NOT NULL DEFAULT 0, league_score INTEGER NOT NULL DEFAULT 0,
            score INTEGER NOT NULL DEFAULT 0, helps INTEGER NOT NULL DEFAULT 0, team_reward_due INTEGER NOT NULL DEFAULT 0,
            had_team INTEGER NOT NULL DEFAULT 0, donate_date INTEGER)
        """,
        "CREATE INDEX players_device ON players (device)",
        "CREATE INDEX players_token ON players (token)",
        "CREATE INDEX players_referral ON players (referral_code)",
        "CREATE INDEX players_score ON players (score DESC)",
        "CREATE INDEX players_zone_score ON players (zone, score DESC)",
        """
        CREATE TABLE credentials (
            player_id INTEGER PRIMARY KEY, email TEXT NOT NULL UNIQUE, algorithm TEXT NOT NULL, iterations INTEGER NOT NULL,
            salt BLOB NOT NULL, hash BLOB NOT NULL)
        """,
        "CREATE TABLE account_keys (key_hash BLOB PRIMARY KEY, player_id INTEGER NOT NULL)",
        """
        CREATE TABLE teams (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, description TEXT NOT NULL, require_level INTEGER NOT NULL, flag INTEGER NOT NULL,
            type INTEGER NOT NULL, zone TEXT NOT NULL, leader_id INTEGER NOT NULL, weekly_helps INTEGER NOT NULL DEFAULT 0,
            member_count INTEGER NOT NULL DEFAULT 0, score INTEGER NOT NULL DEFAULT 0)
        """,
        "CREATE INDEX teams_score ON teams (score DESC)",
        "CREATE INDEX teams_zone_score ON teams (zone, score DESC)",
        "CREATE INDEX teams_open ON teams (type, require_level)",
        "CREATE TABLE members (player_id INTEGER PRIMARY KEY, team_id INTEGER NOT NULL, joined INTEGER NOT NULL)",
        "CREATE INDEX members_team ON members (team_id, joined)",
        "CREATE TABLE join_requests (team_id INTEGER NOT NULL, player_id INTEGER NOT NULL, PRIMARY KEY (team_id, player_id))",
        "CREATE INDEX join_requests_player ON join_requests (player_id)",
        """
        CREATE TABLE messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT, team_id INTEGER NOT NULL, kind INTEGER NOT NULL, sender_id INTEGER NOT NULL,
            created INTEGER NOT NULL, text TEXT NOT NULL, marks TEXT NOT NULL DEFAULT '')
        """,
        "CREATE INDEX messages_team ON messages (team_id, id)",
        "CREATE TABLE lives (live_id TEXT PRIMARY KEY, player_id INTEGER NOT NULL, sender_id INTEGER NOT NULL, sender_name TEXT NOT NULL, delivered INTEGER NOT NULL DEFAULT 0)",
        "CREATE INDEX lives_player ON lives (player_id)",
        "CREATE TABLE used_lives (player_id INTEGER NOT NULL, live_id TEXT NOT NULL, PRIMARY KEY (player_id, live_id))",
        """
        CREATE TABLE tournaments (
            type INTEGER PRIMARY KEY, tournament_id INTEGER NOT NULL, remain_secs INTEGER NOT NULL, is_done INTEGER NOT NULL,
            rewards TEXT NOT NULL, ends_at INTEGER, open_entry INTEGER NOT NULL, join_score INTEGER NOT NULL)
        """,
        "CREATE TABLE tournament_entries (type INTEGER NOT NULL, player_id INTEGER NOT NULL, score INTEGER NOT NULL, claimable INTEGER, PRIMARY KEY (type, player_id))",
        "CREATE TABLE purchases (authority TEXT PRIMARY KEY, player_id INTEGER NOT NULL)",
        "CREATE INDEX purchases_player ON purchases (player_id)",
        "CREATE TABLE feedback (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, text TEXT NOT NULL)",
    ];

    /// <summary>Each step takes the schema from the version before it to its own.</summary>
    private static readonly string[][] Migrations = [SchemaOne];

    /// <summary>The schema version the file holds, 0 for none; a file of another program or a newer server throws.</summary>
    private int KeptVersion()
    {
        // Three cases follow: a meta table must hold a readable version, no tables at all counts
        // as version 0, and tables without a meta table mean the file belongs to something else.
        var hasMeta = Scalar<long>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'meta'") > 0;
        var version = 0;
        if (hasMeta)
        {
            var text = Scalar<string>("SELECT value FROM meta WHERE key = 'schema_version'");
            // NumberStyles.None admits digits only, so "1" is read while "-1", " 1" and "1.0" are
            // refused.
            if (text is null || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out version))
                throw new StoreDamagedException(_db.DataSource, "no schema version");
        }
        else if (Scalar<long>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table'") > 0)
            throw new StoreDamagedException(_db.DataSource, "tables of another program");
        // A newer schema may have tables or columns this code does not know, so it is refused
        // rather than used. The check runs in Open before the first write to an existing file.
        if (version > CurrentSchema) throw new StoreDamagedException(_db.DataSource, $"schema version {version} is newer than this server's {CurrentSchema}");
        return version;
    }

    private void Migrate()
    {
        lock (_gate)
        {
            // A new database gives 0 and one that is up to date gives CurrentSchema, in which case
            // the loop does not run.
            var version = KeptVersion();
            for (var v = version; v < CurrentSchema; v++)
            {
                // One transaction per step holds both the table changes and the new version
                // number, so a step that fails leaves the schema and its number at the version
                // before.
                Write(() =>
                {
                    // For a new file v is 0, so the first entry of Migrations runs and the line
                    // below then stores "1" as the version reached.
                    foreach (var sql in Migrations[v]) Execute(sql);
                    Execute("INSERT INTO meta (key, value) VALUES ('schema_version', @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", ("@v", (v + 1).ToString(CultureInfo.InvariantCulture)));
                    // Only a database made from nothing gets the default world values. It has to
                    // follow the statements above, since they create the meta table it writes to.
                    if (v == 0) SetWorld(new ModelState());
                    // Write needs a result to return; this value is ignored, as in the other
                    // changes that end with 0.
                    return 0;
                });
            }
            SchemaVersion = CurrentSchema;
        }
    }

    // ---------------------------------------------------------------- plumbing

    private SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var link = t_link is { } l && l.Owner == this ? l : _writer;
        // Each distinct SQL text is kept until the link is disposed, so values belong in
        // parameters. Text with values built into it would add a new entry for each value.
        if (!link.Commands.TryGetValue(sql, out var cmd))
        {
            cmd = link.Db.CreateCommand();
            cmd.CommandText = sql;
            link.Commands[sql] = cmd;
        }
        // Set again on each use because a cached command outlives transactions; the library
        // refuses a command whose transaction is not the connection's current one.
        cmd.Transaction = link.Tx;
        // Drops the values of the last use, which would otherwise stay beside the new ones under
        // the same names.
        cmd.Parameters.Clear();
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which callers use as an answer: 0 after a conditional
    /// UPDATE or DELETE means that no row met the condition.
    /// </summary>
    private int Execute(string sql, params (string, object?)[] args) => Command(sql, args).ExecuteNonQuery();

    /// <summary>
    /// No row and a NULL value both give the default of T. Scalar&lt;long&gt; then returns 0, so
    /// callers that must tell "nothing there" from zero ask for long? or int? and get null.
    /// </summary>
    private T? Scalar<T>(string sql, params (string, object?)[] args)
    {
        var value = Command(sql, args).ExecuteScalar();
        if (value is null || value is DBNull) return default;
        // SQLite integers arrive as long and are converted to T. Convert.ChangeType cannot convert
        // to a nullable type, so the type inside it is used. A number too large for int throws
        // OverflowException rather than being cut.
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads all rows into a list before it returns, so the reader is closed and callers may run
    /// more statements, even the same cached command, while they walk through the result.
    /// </summary>
    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string, object?)[] args)
    {
        var list = new List<T>();
        using var reader = Command(sql, args).ExecuteReader();
        while (reader.Read()) list.Add(row(reader));
        return list;
    }

    /// <summary>
    /// Takes the first row and ignores any others, so a query that can match several needs an ORDER
    /// BY to fix which one is meant.
    /// </summary>
    private T? One<T>(string sql, Func<SqliteDataReader, T> row, params (string, object?)[] args) where T : class
    {
        using var reader = Command(sql, args).ExecuteReader();
        return reader.Read() ? row(reader) : null;
    }

    private T Read<T>(Func<T> read)
    {
        // Already inside a call on this store: run on the same link. Within a Write this means the
        // read sees the changes of the open transaction, as AuthenticateDevice needs when it calls
        // World.
        if (t_link is { } inside && inside.Owner == this) return read();
        if (_readerSource is null)
        {
            // An in-memory store reads on the writer's connection, so it waits its turn at the
            // gate with the batches.
            lock (_gate) return Within(_writer, read);
        }
        // Reuses an idle reader or opens another, so the number of connections grows to the
        // largest number of reads that have run at once and is not reduced until Dispose.
        if (!_readers.TryTake(out var link))
        {
            var db = new SqliteConnection(_readerSource);
            db.Open();
            link = new Link(this, db);
            lock (_allReaders)
            {
                // Checked under the same lock Dispose takes to close the readers, so a link cannot
                // join the list after that list has been closed.
                ObjectDisposedException.ThrowIf(_disposed, this);
                _allReaders.Add(link);
            }
        }
        try
        {
            return Within(link, read);
        }
        finally
        {
            // The link goes back even when the read throws; otherwise each failed read would take
            // a connection out of use.
            _readers.Add(link);
        }
    }

    /// <summary>
    /// Makes the link the thread's current one while run executes, then puts back the earlier
    /// value, not null, so that calls nested across two stores unwind correctly.
    /// </summary>
    private static T Within<T>(Link link, Func<T> run)
    {
        var before = t_link;
        t_link = link;
        try
        {
            return run();
        }
        finally
        {
            t_link = before;
        }
    }

    /// <summary>One write waiting for the writer, and what it came to.</summary>
    private sealed class Job(Func<object?> run)
    {
        /// <summary>
        /// Result and Error are written by the writer thread before Done is set and read by the
        /// waiting thread after it, so they need no lock.
        /// </summary>
        public readonly Func<object?> Run = run;
        public object? Result;
        public Exception? Error;
        // a waiter blocks at once: hundreds of requests spinning for the writer would take the cores it needs
        public readonly ManualResetEventSlim Done = new(false, spinCount: 1);
    }

    /// <summary>
    /// Closed by Dispose through CompleteAdding, after which Add throws and the writer works off
    /// what is left.
    /// </summary>
    private readonly System.Collections.Concurrent.BlockingCollection<Job> _jobs = new();
    /// <summary>
    /// Null until StartWriter has run. Write takes this as the sign that it must do the work on the
    /// calling thread.
    /// </summary>
    private Thread? _writerThread;

    /// <summary>
    /// Runs the change in a transaction on the writer and returns once it is committed. Writes that
    /// arrive together share one commit (each in its own savepoint, so one that fails leaves the
    /// others), which is what lets many players write at once.
    /// </summary>
    private T Write<T>(Func<T> change)
    {
        // A write inside another write joins the transaction under way. Queueing it would hang,
        // since the writer thread would be waiting for a job that only it can run.
        if (t_link is { } inside && inside.Owner == this)
        {
            // A change asked for inside a read is refused here, because a reader link has no
            // transaction and stands outside the writer's queue.
            if (inside != _writer) throw new InvalidOperationException("A read of the store cannot write.");
            return change();
        }
        if (_writerThread is null)
        {
            // Used by Migrate, before the writer thread exists: the change runs here as a batch of
            // one. The "is var j" test matches anything and only names the job, so its Error alone
            // decides between result and throw.
            lock (_gate) return Within(_writer, () => Batch([new Job(() => change())])[0] is var j && j.Error is null ? (T)j.Result! : throw Rethrown(j.Error));
        }
        // The change is wrapped so that its result is boxed as object, which lets jobs of
        // different result types share one queue; the cast at the end turns it back.
        var job = new Job(() => change());
        try
        {
            _jobs.Add(job);
        }
        catch (InvalidOperationException)
        {
            // Add throws InvalidOperationException once Dispose has closed the queue; callers get
            // the exception that tells what happened.
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }
        // Released only after the batch has been committed or rolled back, so a normal return
        // means that the change is in the database.
        job.Done.Wait();
        if (job.Error is { } e) throw Rethrown(e);
        return (T)job.Result!;
    }

    private static Exception Rethrown(Exception e)
    {
        // Throws the stored exception with the stack trace of the place where it arose, though
        // another thread may have caught it. The return below is never reached; it lets callers
        // write "throw Rethrown(...)", which shows the compiler that the path ends there.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        return e;
    }

    private void StartWriter()
    {
        _writerThread = new Thread(() =>
        {
            var batch = new List<Job>();
            while (!_jobs.IsCompleted)
            {
                // Sleeps until a job arrives. With no time limit, false means that the queue is
                // closed and empty, and the loop condition then ends the thread.
                if (!_jobs.TryTake(out var first, Timeout.Infinite)) continue;
                // After the first job, those already waiting are taken without blocking, up to
                // 256. With 300 queued, one batch takes 256 and the next takes the other 44; a
                // lone job is committed at once.
                batch.Add(first);
                while (batch.Count < 256 && _jobs.TryTake(out var more)) batch.Add(more);
                lock (_gate) Within(_writer, () => Batch(batch));
                // Waiters are woken after the commit and outside the gate. Setting Done any
                // earlier would let an answer go out for a change that could still be lost.
                foreach (var j in batch) j.Done.Set();
                batch.Clear();
            }
        }) { IsBackground = true, Name = "store writer" };
        _writerThread.Start();
    }

    /// <summary>
    /// Runs the jobs in order in one transaction and leaves each outcome in its Result or Error.
    /// The caller must hold the gate and have made the writer the current link, or Execute would
    /// run elsewhere.
    /// </summary>
    private List<Job> Batch(List<Job> batch)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _writer.Tx = _db.BeginTransaction();
        try
        {
            foreach (var job in batch)
            {
                // Marks where this job starts, so that its changes alone can be undone while the
                // earlier jobs of the batch stay.
                Execute("SAVEPOINT job");
                try
                {
                    // The result counts only once the commit succeeds, which is why a failed
                    // commit clears it again below. Any normal return keeps the job's changes,
                    // even when the value returned is a refusal.
                    job.Result = job.Run();
                    Execute("RELEASE job");
                }
                catch (Exception e)
                {
                    job.Error = e;
                    // Rolling back to a savepoint undoes the changes but leaves the savepoint in
                    // place, so it must also be released, or the next job's savepoint would be
                    // nested inside it.
                    Execute("ROLLBACK TO job");
                    Execute("RELEASE job");
                }
            }
            _writer.Tx.Commit();
        }
        catch (Exception e)
        {
            try
            {
                // SQLite may already have ended the transaction itself after a serious error, in
                // which case this rollback fails; the first error is the one worth reporting.
                _writer.Tx.Rollback();
            }
            catch (SqliteException)
            {
            }
            foreach (var job in batch)
            {
                // Nothing in the batch was kept, so jobs that had run well now fail too. A job
                // that failed on its own keeps its own error.
                job.Error ??= e;
                job.Result = null;
            }
        }
        finally
        {
            _writer.Tx.Dispose();
            // Cleared so that commands run later on the writer link do not refer to a finished
            // transaction.
            _writer.Tx = null;
        }
        return batch;
    }

    /// <summary>
    /// Stores times as UTC ticks, 100 ns each, so a time read back is exact and can be matched with
    /// "=", as Report does. ToUniversalTime treats a time of unspecified kind as local.
    /// </summary>
    private static long Ticks(DateTime t) => t.ToUniversalTime().Ticks;

    private static DateTime FromTicks(long t) => new(t, DateTimeKind.Utc);

    /// <summary>
    /// The order is a contract with ReadPlayer, which reads columns 0 to 15 by position. Queries
    /// that need more append their own columns after these, starting at 16, so a column added here
    /// shifts the numbers in Export and TopPlayers too.
    /// </summary>
    private const string PlayerColumns =
        "p.id, p.device, p.email, p.token, p.nickname, p.flag, p.zone, p.grp, p.referral_code, p.promoted, p.progress, p.level_score, p.league_score, COALESCE(m.team_id, 0), p.helps, p.donate_date";

    /// <summary>
    /// The left join keeps players without a team, whose team id then reads as 0. A player has at
    /// most one members row, so the join cannot double a player. The spaces at both ends matter, as
    /// the text is glued between other pieces.
    /// </summary>
    private const string PlayerFrom = " FROM players p LEFT JOIN members m ON m.player_id = p.id ";

    /// <summary>
    /// Flags are stored as 0 or 1 and read as "not 0"; only the donation date can be NULL among
    /// these columns.
    /// </summary>
    private static PlayerRow ReadPlayer(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetString(6), r.GetInt32(7),
        r.GetString(8), r.GetInt64(9) != 0, r.GetString(10), r.GetInt32(11), r.GetInt32(12), r.GetInt64(13), r.GetInt32(14),
        r.IsDBNull(15) ? null : FromTicks(r.GetInt64(15)));

    /// <summary>
    /// Serves both as the select list read by ReadTeam and as the column list of the INSERTs in
    /// CreateTeam and Replace, so a change here must be made in all of them.
    /// </summary>
    private const string TeamColumns = "id, name, description, require_level, flag, type, zone, leader_id, weekly_helps, member_count, score";

    private static TeamRow ReadTeam(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6), r.GetInt64(7),
        r.GetInt32(8), r.GetInt32(9), r.GetInt32(10));

    private static MessageRow ReadMessage(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3), FromTicks(r.GetInt64(4)), r.GetString(5), Marks(r.GetString(6)));

    /// <summary>
    /// Must keep the order in which ReadMessage reads the columns by position.
    /// </summary>
    private const string MessageColumns = "id, team_id, kind, sender_id, created, text, marks";

    /// <summary>
    /// Reads the text that MarksText writes: "5,9" gives 5 and 9. Empty text is handled apart,
    /// because splitting it yields one empty piece that long.Parse would refuse.
    /// </summary>
    private static IReadOnlyList<long> Marks(string text) =>
        text.Length == 0 ? [] : text.Split(',').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    private static string MarksText(IEnumerable<long> marks) => string.Join(",", marks.Select(m => m.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Gives 0 for a player without a team, and callers test for that; it relies on team ids
    /// starting at 1.
    /// </summary>
    private long TeamOf(long playerId) => Scalar<long>("SELECT team_id FROM members WHERE player_id = @p", ("@p", playerId));

    /// <summary>Counts the team's members and score again; a team's few members make this cheap.</summary>
    private void Recount(long teamId)
    {
        // Lets callers pass the result of TeamOf directly, 0 included. The stored count and score
        // feed the capacity checks and rankings, so code that changes members or a member's score
        // has to call this in the same write.
        if (teamId <= 0) return;
        Execute("""
            UPDATE teams SET
              member_count = (SELECT COUNT(*) FROM members WHERE team_id = @t),
              score = (SELECT COALESCE(SUM(p.score), 0) FROM members m JOIN players p ON p.id = m.player_id WHERE m.team_id = @t)
            WHERE id = @t
            """, ("@t", teamId));
    }

    /// <summary>
    /// The shared last step of creating, joining and being accepted; the caller checks team, room
    /// and level first. A player who is still in a team breaks the primary key of members, which
    /// throws and undoes the whole job.
    /// </summary>
    private void AddMember(long playerId, long teamId)
    {
        // A running number over all teams, not a time: with a highest value of 12 the newcomer
        // gets 13. It orders the member list and settles ties when a new leader is chosen.
        var order = Scalar<long>("SELECT COALESCE(MAX(joined), 0) + 1 FROM members");
        Execute("INSERT INTO members (player_id, team_id, joined) VALUES (@p, @t, @j)", ("@p", playerId), ("@t", teamId), ("@j", order));
        // The right-hand sides see the row as it was before the update, so the reward falls due
        // only on the first team a player ever enters, although had_team is set in the same
        // statement.
        Execute("UPDATE players SET team_reward_due = CASE WHEN had_team = 0 THEN 1 ELSE team_reward_due END, had_team = 1 WHERE id = @p", ("@p", playerId));
        // Joining one team withdraws the player's requests to all teams, and the next statement
        // removes the chat lines (kind 1) that announced them.
        Execute("DELETE FROM join_requests WHERE player_id = @p", ("@p", playerId));
        Execute("DELETE FROM messages WHERE kind = 1 AND sender_id = @p", ("@p", playerId));
        // Has to follow the insert, so that the new member and their score are counted.
        Recount(teamId);
    }

    // ---------------------------------------------------------------- world

    public bool HasPlayersOrTeams() => Read(() => Scalar<long>("SELECT (SELECT COUNT(*) FROM players) + (SELECT COUNT(*) FROM teams)") > 0);

    /// <summary>
    /// Values missing from meta fall back to the defaults given here. The table also holds the
    /// schema version and the last ids handed out, which this ignores.
    /// </summary>
    public WorldRow World() => Read(() =>
    {
        var values = Query("SELECT key, value FROM meta", r => (r.GetString(0), r.GetString(1))).ToDictionary(x => x.Item1, x => x.Item2);
        string V(string k, string d) => values.TryGetValue(k, out var v) ? v : d;
        return new WorldRow(V("league_text", "0&0&1"), V("country", "Iran"), V("public_address", "203.0.113.7"),
            long.Parse(V("crown_id", "0"), CultureInfo.InvariantCulture), long.Parse(V("new_players_team", "0"), CultureInfo.InvariantCulture));
    });

    /// <summary>
    /// Writes its five keys one by one instead of emptying meta, because schema_version and the
    /// last ids live in the same table and must survive. Call it inside a Write.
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
        var world = World();
        var s = new ModelState
        {
            LeagueText = world.LeagueText, Country = world.Country, PublicAddress = world.PublicAddress, CrownId = world.CrownId, NewPlayersTeamId = world.NewPlayersTeamId,
        };
        // Columns 0 to 15 belong to ReadPlayer, 16 to 18 are the extra player fields and 19 to 23
        // come from credentials. For a player without an account the e-mail is empty and the
        // columns from 20 on are NULL, which is tested before the hash is built.
        s.Players = Query("SELECT " + PlayerColumns + ", p.pending_reward, p.team_reward_due, p.had_team, COALESCE(c.email, ''), c.algorithm, c.iterations, c.salt, c.hash" + PlayerFrom
                          + "LEFT JOIN credentials c ON c.player_id = p.id ORDER BY p.id", r =>
        {
            var p = ReadPlayer(r);
            return new PlayerState
            {
                Id = p.Id, DeviceId = p.DeviceId, Email = r.GetString(19), Token = p.Token, Nickname = p.Nickname, Flag = p.Flag, Zone = p.Zone, Group = p.Group,
                ReferralCode = p.ReferralCode, PendingReward = r.GetInt32(16), Promoted = p.Promoted, Progress = p.Progress, LevelScore = p.LevelScore,
                LeagueScore = p.LeagueScore, TeamId = p.TeamId, Helps = p.Helps, TeamRewardDue = r.GetInt64(17) != 0, HadTeam = r.GetInt64(18) != 0, DonateDate = p.DonateDate,
                PasswordHash = r.IsDBNull(20) ? "" : Passwords.ToText(new PasswordHash(r.GetString(20), r.GetInt32(21), (byte[])r[22], (byte[])r[23])),
            };
        });
        // Used to hang the rows of the child tables on their players. Rows whose player is not in
        // the list are skipped.
        var byId = s.Players.ToDictionary(p => p.Id);
        // Ordered by rowid, that is by insertion, so the list keeps the order in which the lives
        // were given.
        foreach (var (owner, life) in Query("SELECT player_id, live_id, sender_id, sender_name, delivered FROM lives ORDER BY rowid",
                     r => (r.GetInt64(0), new LifeState { LiveId = r.GetString(1), SenderId = r.GetInt64(2), SenderName = r.GetString(3), Delivered = r.GetInt64(4) != 0 })))
            if (byId.TryGetValue(owner, out var p)) p.Lives.Add(life);
        // The key hashes leave as hexadecimal text, which Replace turns back into bytes.
        foreach (var (owner, key) in Query("SELECT player_id, key_hash FROM account_keys", r => (r.GetInt64(0), Convert.ToHexString((byte[])r[1]))))
            if (byId.TryGetValue(owner, out var p)) p.CredentialHashes.Add(key);
        foreach (var (owner, id) in Query("SELECT player_id, live_id FROM used_lives", r => (r.GetInt64(0), r.GetString(1))))
            if (byId.TryGetValue(owner, out var p)) p.UsedIds.Add(id);
        // The stored member count and score are left out on purpose: both are derived, and Replace
        // works them out again with Recount.
        s.Teams = Query("SELECT " + TeamColumns + " FROM teams ORDER BY id", r => ReadTeam(r)).Select(t => new TeamState
        {
            Id = t.Id, Name = t.Name, Description = t.Description, RequireLevel = t.RequireLevel, Flag = t.Flag, Type = t.Type, Zone = t.Zone,
            LeaderId = t.LeaderId, WeeklyHelps = t.WeeklyHelps,
        }).ToList();
        var teams = s.Teams.ToDictionary(t => t.Id);
        // The joined order is carried only by the position in the list; Replace numbers the
        // members afresh from it.
        foreach (var (team, player) in Query("SELECT team_id, player_id FROM members ORDER BY joined", r => (r.GetInt64(0), r.GetInt64(1))))
            if (teams.TryGetValue(team, out var t)) t.Members.Add(player);
        foreach (var (team, player) in Query("SELECT team_id, player_id FROM join_requests ORDER BY rowid", r => (r.GetInt64(0), r.GetInt64(1))))
            if (teams.TryGetValue(team, out var t)) t.Requests.Add(player);
        foreach (var m in Query("SELECT " + MessageColumns + " FROM messages ORDER BY id", ReadMessage))
            if (teams.TryGetValue(m.TeamId, out var t)) t.Messages.Add(MessageJson.Entry(m));
        s.Tournaments = Query("SELECT type, tournament_id, remain_secs, is_done, rewards, ends_at, open_entry, join_score FROM tournaments ORDER BY type", r => new TournamentState
        {
            Type = r.GetInt32(0), TournamentId = r.GetInt64(1), RemainSecs = r.GetInt32(2), IsDone = r.GetInt64(3) != 0,
            Rewards = JsonSerializer.Deserialize<List<int>>(r.GetString(4)) ?? new(), EndsAt = r.IsDBNull(5) ? null : FromTicks(r.GetInt64(5)),
            OpenEntry = r.GetInt64(6) != 0, JoinScore = r.GetInt32(7),
        });
        var tours = s.Tournaments.ToDictionary(t => t.Type);
        foreach (var (type, player, score, claim) in Query("SELECT type, player_id, score, claimable FROM tournament_entries ORDER BY rowid",
                     r => (r.GetInt32(0), r.GetInt64(1), r.GetInt32(2), r.IsDBNull(3) ? (int?)null : r.GetInt32(3))))
        {
            if (!tours.TryGetValue(type, out var t)) continue;
            // Each entry gives a score, but a claim only when the column is not NULL, so "nothing
            // to claim" and "a claim of 0" stay apart.
            t.Scores[player] = score;
            if (claim is { } c) t.Claimable[player] = c;
        }
        foreach (var (authority, player) in Query("SELECT authority, player_id FROM purchases ORDER BY rowid", r => (r.GetString(0), r.GetInt64(1))))
            s.Payments[authority] = player;
        // Only the texts are exported, so Replace stores them again with player id 0.
        s.Feedback = Query("SELECT text FROM feedback ORDER BY id", r => r.GetString(0));
        // The larger of the highest id present and the last id handed out, plus one: with players
        // up to 7 and last_player at 9 the next id is 10. Looking at the rows alone could give a
        // used id a second time.
        s.NextPlayerId = Math.Max(s.Players.Count == 0 ? 0 : s.Players.Max(p => p.Id), long.Parse(Scalar<string>("SELECT value FROM meta WHERE key = 'last_player'") ?? "0", CultureInfo.InvariantCulture)) + 1;
        s.NextTeamId = Math.Max(Scalar<long>("SELECT COALESCE(MAX(id), 0) FROM teams"), Scalar<long>("SELECT COALESCE(MAX(value), 0) FROM (SELECT CAST(value AS INTEGER) AS value FROM meta WHERE key = 'last_team')")) + 1;
        return s;
    });

    public void Replace(ModelState s) => Write(() =>
    {
        // One transaction covers the emptying and the refilling, so a snapshot that fails halfway
        // leaves the old data in place. The meta table is not in the list, since the schema
        // version must stay.
        foreach (var table in new[] { "players", "credentials", "account_keys", "teams", "members", "join_requests", "messages", "lives", "used_lives", "tournaments", "tournament_entries", "purchases", "feedback" })
            Execute("DELETE FROM " + table);
        SetWorld(s);
        foreach (var p in s.Players)
        {
            // The stored score is the sum of both scores, added as long so that two large ints do
            // not overflow. A player who is in a team is marked as having had one, even if the
            // snapshot does not say so.
            Execute("""
                INSERT INTO players (id, device, email, token, nickname, flag, zone, grp, referral_code, pending_reward, promoted, progress,
                  level_score, league_score, score, helps, team_reward_due, had_team, donate_date)
                VALUES (@id, @device, @email, @token, @nick, @flag, @zone, @grp, @ref, @reward, @promoted, @progress, @level, @league, @score, @helps, @due, @had, @donate)
                """,
                ("@id", p.Id), ("@device", p.DeviceId), ("@email", p.Email), ("@token", p.Token), ("@nick", p.Nickname), ("@flag", p.Flag), ("@zone", p.Zone),
                ("@grp", p.Group), ("@ref", p.ReferralCode), ("@reward", p.PendingReward), ("@promoted", p.Promoted ? 1 : 0), ("@progress", p.Progress),
                ("@level", p.LevelScore), ("@league", p.LeagueScore), ("@score", (long)p.LevelScore + p.LeagueScore), ("@helps", p.Helps),
                ("@due", p.TeamRewardDue ? 1 : 0), ("@had", p.HadTeam || p.TeamId > 0 ? 1 : 0), ("@donate", p.DonateDate is { } d ? Ticks(d) : null));
            // A plain password in the snapshot wins and is hashed here; otherwise the stored hash
            // text is read. The account is written only if there is both an e-mail and a hash.
            var hash = p.Password.Length > 0 ? Passwords.Hash(p.Password) : Passwords.FromText(p.PasswordHash);
            if (p.Email.Length > 0 && hash is not null)
            {
                Execute("INSERT INTO credentials (player_id, email, algorithm, iterations, salt, hash) VALUES (@p, @e, @a, @i, @s, @h)",
                    ("@p", p.Id), ("@e", p.Email), ("@a", hash.Algorithm), ("@i", hash.Iterations), ("@s", hash.Salt), ("@h", hash.Hash));
            }
            // The key hash is the primary key, so one listed under two players stays with the
            // first; the same holds for the life ids below.
            foreach (var key in p.CredentialHashes)
                Execute("INSERT INTO account_keys (key_hash, player_id) VALUES (@k, @p) ON CONFLICT (key_hash) DO NOTHING", ("@k", Convert.FromHexString(key)), ("@p", p.Id));
            foreach (var life in p.Lives)
                Execute("INSERT INTO lives (live_id, player_id, sender_id, sender_name, delivered) VALUES (@l, @p, @s, @n, @d) ON CONFLICT (live_id) DO NOTHING",
                    ("@l", life.LiveId), ("@p", p.Id), ("@s", life.SenderId), ("@n", life.SenderName), ("@d", life.Delivered ? 1 : 0));
            // Repeated ids are dropped beforehand, because this insert has no conflict clause and
            // a repeat would fail the whole replacement.
            foreach (var used in p.UsedIds.Distinct())
                Execute("INSERT INTO used_lives (player_id, live_id) VALUES (@p, @l)", ("@p", p.Id), ("@l", used));
        }
        // Counts on across all teams, so that joined keeps its meaning of one global order while
        // each team keeps the order of its list.
        var join = 0L;
        foreach (var t in s.Teams)
        {
            // Count and score start at 0 and are set by Recount once all members are in.
            Execute("INSERT INTO teams (" + TeamColumns + ") VALUES (@id, @name, @desc, @level, @flag, @type, @zone, @leader, @helps, 0, 0)",
                ("@id", t.Id), ("@name", t.Name), ("@desc", t.Description), ("@level", t.RequireLevel), ("@flag", t.Flag), ("@type", t.Type),
                ("@zone", t.Zone), ("@leader", t.LeaderId), ("@helps", t.WeeklyHelps));
            // A player listed in two teams stays in the first, as player_id is the primary key of
            // members.
            foreach (var m in t.Members.Distinct())
                Execute("INSERT INTO members (player_id, team_id, joined) VALUES (@p, @t, @j) ON CONFLICT (player_id) DO NOTHING", ("@p", m), ("@t", t.Id), ("@j", ++join));
            foreach (var r in t.Requests.Distinct())
                Execute("INSERT INTO join_requests (team_id, player_id) VALUES (@t, @p)", ("@t", t.Id), ("@p", r));
            foreach (var text in t.Messages)
            {
                // The message text is taken apart into columns. The database gives new ids in list
                // order, so the order is kept but the ids are not.
                var m = MessageJson.Parse(text);
                Execute("INSERT INTO messages (team_id, kind, sender_id, created, text, marks) VALUES (@t, @k, @s, @c, @x, @m)",
                    ("@t", t.Id), ("@k", m.Kind), ("@s", m.SenderId), ("@c", Ticks(m.CreatedAt)), ("@x", m.Text), ("@m", MarksText(m.Marks)));
            }
        }
        // a player named in a team's members by the snapshot's player record alone still counts as one
        foreach (var p in s.Players.Where(p => p.TeamId > 0 && s.Teams.Any(t => t.Id == p.TeamId) && !s.Teams.Any(t => t.Members.Contains(p.Id))))
            Execute("INSERT INTO members (player_id, team_id, joined) VALUES (@p, @t, @j) ON CONFLICT (player_id) DO NOTHING", ("@p", p.Id), ("@t", p.TeamId), ("@j", ++join));
        // Must come after both ways of adding members above, or the late ones would be missing
        // from the count and score.
        foreach (var t in s.Teams) Recount(t.Id);
        foreach (var t in s.Tournaments)
        {
            Execute("INSERT INTO tournaments (type, tournament_id, remain_secs, is_done, rewards, ends_at, open_entry, join_score) VALUES (@t, @id, @r, @d, @rw, @e, @o, @j)",
                ("@t", t.Type), ("@id", t.TournamentId), ("@r", t.RemainSecs), ("@d", t.IsDone ? 1 : 0), ("@rw", JsonSerializer.Serialize(t.Rewards)),
                ("@e", t.EndsAt is { } e ? Ticks(e) : null), ("@o", t.OpenEntry ? 1 : 0), ("@j", t.JoinScore));
            foreach (var (player, score) in t.Scores)
                Execute("INSERT INTO tournament_entries (type, player_id, score, claimable) VALUES (@t, @p, @s, @c)",
                    ("@t", t.Type), ("@p", player), ("@s", score), ("@c", t.Claimable.TryGetValue(player, out var c) ? c : null));
            // Players who have a claim but no score still need a row to hold it, so they get one
            // with score 0.
            foreach (var (player, claim) in t.Claimable.Where(kv => !t.Scores.ContainsKey(kv.Key)))
                Execute("INSERT INTO tournament_entries (type, player_id, score, claimable) VALUES (@t, @p, 0, @c)", ("@t", t.Type), ("@p", player), ("@c", claim));
        }
        foreach (var (authority, player) in s.Payments)
            Execute("INSERT INTO purchases (authority, player_id) VALUES (@a, @p)", ("@a", authority), ("@p", player));
        foreach (var f in s.Feedback) Execute("INSERT INTO feedback (player_id, text) VALUES (0, @x)", ("@x", f));
        // ids handed out before stay handed out, so a new team never takes the id of one that went
        Execute("INSERT INTO meta (key, value) VALUES ('last_team', @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@v", (s.NextTeamId - 1).ToString(CultureInfo.InvariantCulture)));
        // Stored as the last id used, one below the next: a NextPlayerId of 10 is kept as 9, and
        // NextId then hands out 10.
        Execute("INSERT INTO meta (key, value) VALUES ('last_player', @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@v", (s.NextPlayerId - 1).ToString(CultureInfo.InvariantCulture)));
        return 0;
    });

    /// <summary>
    /// Hands out an id and records it in the same transaction, so call it only inside a Write. With
    /// 4 as the highest row and 6 recorded it returns 7 and records 7, so the id of a deleted row
    /// is not used again. The table name goes into the SQL as text and must be a constant.
    /// </summary>
    private long NextId(string key, string table)
    {
        var last = Math.Max(Scalar<long>($"SELECT COALESCE(MAX(id), 0) FROM {table}"),
            long.Parse(Scalar<string>("SELECT value FROM meta WHERE key = @k", ("@k", key)) ?? "0", CultureInfo.InvariantCulture));
        Execute("INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@k", key), ("@v", (last + 1).ToString(CultureInfo.InvariantCulture)));
        return last + 1;
    }

    // ---------------------------------------------------------------- players

    public PlayerRow? Player(long id) => Read(() => One("SELECT " + PlayerColumns + PlayerFrom + "WHERE p.id = @id", ReadPlayer, ("@id", id)));

    /// <summary>
    /// An empty token is the column's default, so looking it up would find some player who has no
    /// token.
    /// </summary>
    public PlayerRow? PlayerByToken(string token) => token.Length == 0 ? null : Read(() => One("SELECT " + PlayerColumns + PlayerFrom + "WHERE p.token = @t", ReadPlayer, ("@t", token)));

    public PlayerRow AuthenticateDevice(string device, int? group, string token, int maxMembers) => Write(() =>
    {
        // an account's player belongs to its e-mail, not to the device it was made on
        var id = Scalar<long?>("SELECT p.id FROM players p WHERE p.device = @d AND NOT EXISTS (SELECT 1 FROM credentials c WHERE c.player_id = p.id) ORDER BY p.id LIMIT 1", ("@d", device));
        // No player without an account exists for this device, so one is made. An existing player
        // skips this and only gets the new token.
        if (id is null)
        {
            id = NextId("last_player", "players");
            Execute("INSERT INTO players (id, device) VALUES (@id, @d)", ("@id", id), ("@d", device));
            var newcomers = World().NewPlayersTeamId;
            // A null count means that the team no longer exists. In that case, or when it is full,
            // the newcomer simply starts without a team; the team's type and required level are
            // not asked about here.
            if (newcomers > 0 && Scalar<long?>("SELECT member_count FROM teams WHERE id = @t", ("@t", newcomers)) is { } count && count < maxMembers)
                AddMember(id.Value, newcomers);
        }
        // The new token replaces the old one, which then finds nobody. A null group keeps the
        // group already stored.
        Execute("UPDATE players SET token = @t, grp = COALESCE(@g, grp) WHERE id = @id", ("@t", token), ("@g", group), ("@id", id));
        // Read again at the end so that the row returned shows the new token, group and team.
        return One("SELECT " + PlayerColumns + PlayerFrom + "WHERE p.id = @id", ReadPlayer, ("@id", id))!;
    });

    /// <summary>
    /// False means that there is no such player; writing the same token again still counts as one
    /// row changed.
    /// </summary>
    public bool SetToken(long playerId, string token) => Write(() => Execute("UPDATE players SET token = @t WHERE id = @id", ("@t", token), ("@id", playerId)) == 1);

    /// <summary>
    /// Score is kept as its own column so that the rankings can use an index, so each change of
    /// either part must also set the sum and recount the team.
    /// </summary>
    public void SaveProgress(long playerId, string progress, int levelScore, int leagueScore) => Write(() =>
    {
        Execute("UPDATE players SET progress = @g, level_score = @l, league_score = @k, score = @s WHERE id = @id",
            ("@g", progress), ("@l", levelScore), ("@k", leagueScore), ("@s", (long)levelScore + leagueScore), ("@id", playerId));
        Recount(TeamOf(playerId));
        return 0;
    });

    /// <summary>
    /// The league score can only rise: with 40 stored, 30 changes nothing and 55 becomes the new
    /// value. MAX stands twice because the second expression still sees the old league_score. The
    /// result is the value kept, or 0 for an unknown player.
    /// </summary>
    public int RaiseLeagueScore(long playerId, int leagueScore) => Write(() =>
    {
        Execute("UPDATE players SET league_score = MAX(league_score, @k), score = level_score + MAX(league_score, @k) WHERE id = @id", ("@k", leagueScore), ("@id", playerId));
        Recount(TeamOf(playerId));
        return Scalar<int>("SELECT league_score FROM players WHERE id = @id", ("@id", playerId));
    });

    /// <summary>
    /// The zone is set only while it is empty and later calls leave it alone, so the value returned
    /// may differ from the one passed in.
    /// </summary>
    public string SetNickname(long playerId, string nickname, int flag, string zone) => Write(() =>
    {
        Execute("UPDATE players SET nickname = @n, flag = @f, zone = CASE WHEN zone = '' THEN @z ELSE zone END WHERE id = @id",
            ("@n", nickname), ("@f", flag), ("@z", zone), ("@id", playerId));
        return Scalar<string>("SELECT zone FROM players WHERE id = @id", ("@id", playerId)) ?? "";
    });

    public void SetNameAndFlag(long playerId, string nickname, int flag) => Write(() =>
        Execute("UPDATE players SET nickname = @n, flag = @f WHERE id = @id", ("@n", nickname), ("@f", flag), ("@id", playerId)));

    public void AddFeedback(long playerId, string text) => Write(() => Execute("INSERT INTO feedback (player_id, text) VALUES (@p, @x)", ("@p", playerId), ("@x", text)));

    /// <summary>
    /// The first call makes the code and later calls return the same one. The fresh callback runs
    /// on the writer thread inside the transaction, so it holds up other writes and should be
    /// quick.
    /// </summary>
    public string ReferralCode(long playerId, Func<string> fresh) => Write(() =>
    {
        var code = Scalar<string>("SELECT referral_code FROM players WHERE id = @id", ("@id", playerId)) ?? "";
        if (code.Length > 0) return code;
        // Draws again until no player has the code. Writes run one after another, so no other call
        // can take it between this check and the update.
        do code = fresh();
        while (Scalar<long>("SELECT COUNT(*) FROM players WHERE referral_code = @c", ("@c", code)) > 0);
        Execute("UPDATE players SET referral_code = @c WHERE id = @id", ("@c", code), ("@id", playerId));
        return code;
    });

    /// <summary>
    /// Reading and clearing happen in one write, so two calls at once cannot both get the reward;
    /// the second gets 0.
    /// </summary>
    public int TakeReferralReward(long playerId) => Write(() =>
    {
        var reward = Scalar<int>("SELECT pending_reward FROM players WHERE id = @id", ("@id", playerId));
        if (reward != 0) Execute("UPDATE players SET pending_reward = 0 WHERE id = @id", ("@id", playerId));
        return reward;
    });

    public PromoteOutcome Promote(long playerId, string code, int reward) => Write(() =>
    {
        // An empty code must not be looked up, since it is the default of the column and would
        // match players who have no code yet.
        var inviter = code.Length == 0 ? null : Scalar<long?>("SELECT id FROM players WHERE referral_code = @c", ("@c", code));
        if (inviter is null) return PromoteOutcome.NoCode;
        if (inviter == playerId) return PromoteOutcome.OwnCode;
        // The condition makes this both the check and the mark: a row is changed only the first
        // time, so the inviter below is paid once for each promoted player. It also changes
        // nothing for an unknown id, which gives the same answer.
        if (Execute("UPDATE players SET promoted = 1 WHERE id = @id AND promoted = 0", ("@id", playerId)) == 0) return PromoteOutcome.AlreadyPromoted;
        Execute("UPDATE players SET pending_reward = pending_reward + @r WHERE id = @id", ("@r", reward), ("@id", inviter));
        return PromoteOutcome.Done;
    });

    public IReadOnlyList<(PlayerRow Player, string TeamName)> TopPlayers(string? zone, int count) => Read(() => Query(
        "SELECT " + PlayerColumns + ", COALESCE(t.name, '')" + PlayerFrom + "LEFT JOIN teams t ON t.id = m.team_id "
        + (zone is null ? "" : "WHERE p.zone = @z ") + "ORDER BY p.score DESC, p.id LIMIT @n",
        r => (ReadPlayer(r), r.GetString(16)), ("@z", zone), ("@n", count)));

    // ---------------------------------------------------------------- accounts

    public bool Register(long playerId, string email, PasswordHash password) => Write(() =>
    {
        // an e-mail is registered once, and an account once: a new password needs the old one, which this does not check
        if (Scalar<long>("SELECT COUNT(*) FROM credentials WHERE email = @e OR player_id = @p", ("@e", email), ("@p", playerId)) > 0) return false;
        Execute("INSERT INTO credentials (player_id, email, algorithm, iterations, salt, hash) VALUES (@p, @e, @a, @i, @s, @h)",
            ("@p", playerId), ("@e", email), ("@a", password.Algorithm), ("@i", password.Iterations), ("@s", password.Salt), ("@h", password.Hash));
        // The players table has its own copy of the e-mail, which is what PlayerRow shows, so both
        // must be written together.
        Execute("UPDATE players SET email = @e WHERE id = @p", ("@e", email), ("@p", playerId));
        return true;
    });

    /// <summary>
    /// Found by exact comparison, upper and lower case counting as different, so an address has to
    /// be given in the same form as at registration.
    /// </summary>
    public AccountRow? Account(string email) => Read(() => One("SELECT player_id, email, algorithm, iterations, salt, hash FROM credentials WHERE email = @e",
        r => new AccountRow(r.GetInt64(0), r.GetString(1), new PasswordHash(r.GetString(2), r.GetInt32(3), (byte[])r[4], (byte[])r[5])), ("@e", email)));

    /// <summary>
    /// A hash that is already stored stays with the player who has it, and the call ends without an
    /// error.
    /// </summary>
    public void AddCredential(long playerId, byte[] credentialHash) => Write(() =>
        Execute("INSERT INTO account_keys (key_hash, player_id) VALUES (@k, @p) ON CONFLICT (key_hash) DO NOTHING", ("@k", credentialHash), ("@p", playerId)));

    /// <summary>
    /// Both the hash and the player must match, so a key stored for one player does not count for
    /// another.
    /// </summary>
    public bool HasCredential(long playerId, byte[] credentialHash) => Read(() =>
        Scalar<long>("SELECT COUNT(*) FROM account_keys WHERE key_hash = @k AND player_id = @p", ("@k", credentialHash), ("@p", playerId)) > 0);

    public void RemoveCredential(long playerId, byte[] credentialHash) => Write(() =>
        Execute("DELETE FROM account_keys WHERE key_hash = @k AND player_id = @p", ("@k", credentialHash), ("@p", playerId)));

    // ---------------------------------------------------------------- teams

    public long? CreateTeam(long leaderId, NewTeam team) => Write<long?>(() =>
    {
        // A player can be in one team only, so a leader who already has one gets null and no id is
        // used up.
        if (TeamOf(leaderId) > 0) return null;
        var id = NextId("last_team", "teams");
        // Inserted with a count and score of 0; AddMember then adds the leader and recounts, so
        // the team has one member before the write ends.
        Execute("INSERT INTO teams (" + TeamColumns + ") VALUES (@id, @name, @desc, @level, @flag, @type, @zone, @leader, 0, 0, 0)",
            ("@id", id), ("@name", team.Name), ("@desc", team.Description), ("@level", team.RequireLevel), ("@flag", team.Flag), ("@type", team.Type),
            ("@zone", team.Zone), ("@leader", leaderId));
        AddMember(leaderId, id);
        return id;
    });

    public TeamRow? Team(long teamId) => Read(() => One("SELECT " + TeamColumns + " FROM teams WHERE id = @t", ReadTeam, ("@t", teamId)));

    public IReadOnlyList<MemberRow> Members(long teamId) => Read(() => Query(
        "SELECT p.id, p.nickname, p.level_score, p.league_score, p.helps FROM members m JOIN players p ON p.id = m.player_id WHERE m.team_id = @t ORDER BY m.joined",
        r => new MemberRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4)), ("@t", teamId)));

    /// <summary>
    /// Shows type 0 only, the teams that can be entered without a request, and uses the stored
    /// member_count instead of counting members for each team.
    /// </summary>
    public IReadOnlyList<TeamRow> OpenTeams(int level, int maxMembers, int count) => Read(() => Query(
        "SELECT " + TeamColumns + " FROM teams WHERE type = 0 AND require_level <= @l AND member_count < @m ORDER BY score DESC, id LIMIT @n",
        ReadTeam, ("@l", level), ("@m", maxMembers), ("@n", count)));

    /// <summary>
    /// The backslash is doubled first; done last, it would also double those put before % and _. So
    /// 50%_a becomes 50\%\_a. An empty pattern matches all names, up to count. LIKE ignores case
    /// for ASCII letters.
    /// </summary>
    public IReadOnlyList<TeamRow> FindTeams(string pattern, int count) => Read(() =>
    {
        // the pattern is matched as plain text: its own % and _ mean nothing
        var escaped = pattern.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);
        return Query("SELECT " + TeamColumns + " FROM teams WHERE name LIKE @p ESCAPE '\\' ORDER BY id LIMIT @n", ReadTeam, ("@p", "%" + escaped + "%"), ("@n", count));
    });

    /// <summary>
    /// As with players, the id settles equal scores. The two texts, with and without the zone, are
    /// cached as two commands.
    /// </summary>
    public IReadOnlyList<TeamRow> TopTeams(string? zone, int count) => Read(() => Query(
        "SELECT " + TeamColumns + " FROM teams " + (zone is null ? "" : "WHERE zone = @z ") + "ORDER BY score DESC, id LIMIT @n",
        ReadTeam, ("@z", zone), ("@n", count)));

    public JoinOutcome Join(long playerId, long teamId, int maxMembers, DateTime now) => Write(() =>
    {
        var team = One("SELECT " + TeamColumns + " FROM teams WHERE id = @t", ReadTeam, ("@t", teamId));
        if (team is null) return JoinOutcome.NoTeam;
        if (TeamOf(playerId) > 0) return JoinOutcome.InTeam;
        // The check and the insert below are in one write, so two players cannot both take the
        // last place.
        if (team.MemberCount >= maxMembers) return JoinOutcome.Full;
        var me = One("SELECT " + PlayerColumns + PlayerFrom + "WHERE p.id = @id", ReadPlayer, ("@id", playerId))!;
        if (me.LevelScore < team.RequireLevel) return JoinOutcome.LevelTooLow;
        // Type 1 needs the leader's consent: the wish is stored as a request and also shown in the
        // chat as a kind 1 line. Any other type goes on to join directly.
        if (team.Type == 1)
        {
            if (Scalar<long>("SELECT COUNT(*) FROM join_requests WHERE team_id = @t AND player_id = @p", ("@t", teamId), ("@p", playerId)) > 0)
                return JoinOutcome.AlreadyRequested;
            Execute("INSERT INTO join_requests (team_id, player_id) VALUES (@t, @p)", ("@t", teamId), ("@p", playerId));
            // The line carries the applicant's nickname as its text. A keep of 0 means that older
            // messages are not trimmed here.
            InsertMessage(teamId, 1, playerId, now, me.Nickname, [], 0);
            return JoinOutcome.Requested;
        }
        AddMember(playerId, teamId);
        return JoinOutcome.Joined;
    });

    public AcceptResult Accept(long leaderId, long applicantId, int maxMembers) => Write(() =>
    {
        var teamId = Scalar<long?>("SELECT id FROM teams WHERE leader_id = @l", ("@l", leaderId)) ?? 0;
        // The leader must also be a member of the team that names them as leader. Without such a
        // team the result carries team id 0.
        if (teamId == 0 || TeamOf(leaderId) != teamId) return new AcceptResult(JoinOutcome.NoTeam, 0);
        // No request from this player also answers NoTeam, but with the real team id, so the id
        // tells the two cases apart.
        if (Scalar<long>("SELECT COUNT(*) FROM join_requests WHERE team_id = @t AND player_id = @p", ("@t", teamId), ("@p", applicantId)) == 0)
            return new AcceptResult(JoinOutcome.NoTeam, teamId);
        // The request and its chat line go before the last checks. An applicant who has found
        // another team, or who meets a full one, therefore loses the request as well, because
        // returning a refusal still commits.
        Execute("DELETE FROM join_requests WHERE team_id = @t AND player_id = @p", ("@t", teamId), ("@p", applicantId));
        Execute("DELETE FROM messages WHERE team_id = @t AND kind = 1 AND sender_id = @p", ("@t", teamId), ("@p", applicantId));
        if (TeamOf(applicantId) > 0) return new AcceptResult(JoinOutcome.InTeam, teamId);
        if (Scalar<long>("SELECT member_count FROM teams WHERE id = @t", ("@t", teamId)) >= maxMembers) return new AcceptResult(JoinOutcome.Full, teamId);
        AddMember(applicantId, teamId);
        return new AcceptResult(JoinOutcome.Joined, teamId);
    });

    public bool Deny(long leaderId, long applicantId) => Write(() =>
    {
        var teamId = Scalar<long?>("SELECT id FROM teams WHERE leader_id = @l", ("@l", leaderId)) ?? 0;
        if (teamId == 0) return false;
        Execute("DELETE FROM messages WHERE team_id = @t AND kind = 1 AND sender_id = @p", ("@t", teamId), ("@p", applicantId));
        // The answer depends on the request, not on the chat line deleted above: false means that
        // there was nothing to deny.
        return Execute("DELETE FROM join_requests WHERE team_id = @t AND player_id = @p", ("@t", teamId), ("@p", applicantId)) > 0;
    });

    public LeaveResult? Leave(long playerId) => Write(() =>
    {
        var teamId = TeamOf(playerId);
        if (teamId == 0) return null;
        // Must be done before AfterRemoval, which looks at who is left.
        Execute("DELETE FROM members WHERE player_id = @p", ("@p", playerId));
        return AfterRemoval(teamId, playerId);
    });

    /// <summary>
    /// Shared by Leave and Kick, and expects that the members row of the one who went is already
    /// deleted. It removes an empty team, or finds a new leader if needed and counts again.
    /// </summary>
    private LeaveResult AfterRemoval(long teamId, long gone)
    {
        if (Scalar<long>("SELECT COUNT(*) FROM members WHERE team_id = @t", ("@t", teamId)) == 0)
        {
            // An empty team goes together with its requests and messages, which have no foreign
            // keys to remove them. The result then has leader 0 and true as its last value.
            foreach (var table in new[] { "join_requests", "messages" }) Execute($"DELETE FROM {table} WHERE team_id = @t", ("@t", teamId));
            Execute("DELETE FROM teams WHERE id = @t", ("@t", teamId));
            return new LeaveResult(teamId, 0, true);
        }
        var leader = Scalar<long>("SELECT leader_id FROM teams WHERE id = @t", ("@t", teamId));
        if (leader == gone)
        {
            // The member with the highest score takes over, and of equals the one who joined
            // first: with scores 50, 80 and 80 it is the earlier of the two with 80.
            leader = Scalar<long>("SELECT m.player_id FROM members m JOIN players p ON p.id = m.player_id WHERE m.team_id = @t ORDER BY p.score DESC, m.joined LIMIT 1", ("@t", teamId));
            Execute("UPDATE teams SET leader_id = @l WHERE id = @t", ("@l", leader), ("@t", teamId));
        }
        Recount(teamId);
        return new LeaveResult(teamId, leader, false);
    }

    public TeamEditOutcome Kick(long leaderId, long memberId) => Write(() =>
    {
        var teamId = TeamOf(leaderId);
        if (teamId == 0) return TeamEditOutcome.NoTeam;
        if (Scalar<long>("SELECT leader_id FROM teams WHERE id = @t", ("@t", teamId)) != leaderId) return TeamEditOutcome.NotLeader;
        // A leader who names themselves gets NotMember, so this path cannot remove the leader;
        // that is left to Leave.
        if (memberId == leaderId || TeamOf(memberId) != teamId) return TeamEditOutcome.NotMember;
        Execute("DELETE FROM members WHERE player_id = @p", ("@p", memberId));
        AfterRemoval(teamId, memberId);
        return TeamEditOutcome.Done;
    });

    public TeamEditOutcome Edit(long leaderId, string description, int type, int requireLevel) => Write(() =>
    {
        var teamId = TeamOf(leaderId);
        if (teamId == 0) return TeamEditOutcome.NoTeam;
        if (Scalar<long>("SELECT leader_id FROM teams WHERE id = @t", ("@t", teamId)) != leaderId) return TeamEditOutcome.NotLeader;
        Execute("UPDATE teams SET description = @d, type = @ty, require_level = @l WHERE id = @t", ("@d", description), ("@ty", type), ("@l", requireLevel), ("@t", teamId));
        return TeamEditOutcome.Done;
    });

    /// <summary>
    /// The condition lets the first call alone change the row, so the reward is granted once even
    /// if two calls arrive together.
    /// </summary>
    public bool TakeTeamReward(long playerId) => Write(() => Execute("UPDATE players SET team_reward_due = 0 WHERE id = @p AND team_reward_due = 1", ("@p", playerId)) > 0);

    // ---------------------------------------------------------------- chat, lives, reports

    private MessageRow InsertMessage(long teamId, int kind, long senderId, DateTime at, string text, IReadOnlyList<long> marks, int keep)
    {
        // RETURNING gives the new id from the insert itself, so no second query is needed to find
        // it.
        var id = Scalar<long>("INSERT INTO messages (team_id, kind, sender_id, created, text, marks) VALUES (@t, @k, @s, @c, @x, @m) RETURNING id",
            ("@t", teamId), ("@k", kind), ("@s", senderId), ("@c", Ticks(at)), ("@x", text), ("@m", MarksText(marks)));
        // Keeps the newest messages of this team: with keep at 50 and 51 stored, the oldest goes.
        // It makes no difference between kinds, so an old request line can be trimmed too. Zero or
        // less keeps all.
        if (keep > 0)
            Execute("DELETE FROM messages WHERE team_id = @t AND id NOT IN (SELECT id FROM messages WHERE team_id = @t ORDER BY id DESC LIMIT @n)", ("@t", teamId), ("@n", keep));
        // The time makes the same trip through ticks as a stored one, so this row equals what
        // Messages later returns, in UTC.
        return new MessageRow(id, teamId, kind, senderId, FromTicks(Ticks(at)), text, marks);
    }

    public MessageRow AddMessage(long teamId, int kind, long senderId, DateTime createdAt, string text, int keep) =>
        Write(() => InsertMessage(teamId, kind, senderId, createdAt, text, [], keep));

    public IReadOnlyList<MessageRow> Messages(long teamId) => Read(() => Query("SELECT " + MessageColumns + " FROM messages WHERE team_id = @t ORDER BY id", ReadMessage, ("@t", teamId)));

    public MessageRow? AskDonation(long playerId, DateTime now, int keep) => Write(() =>
    {
        var teamId = TeamOf(playerId);
        if (teamId == 0) return null;
        // one open request a player: a new one takes the place of the last
        Execute("DELETE FROM messages WHERE team_id = @t AND kind = 2 AND sender_id = @p", ("@t", teamId), ("@p", playerId));
        // Recorded on the player as well as in the message, so the date remains after the message
        // has been replaced or trimmed.
        Execute("UPDATE players SET donate_date = @d WHERE id = @p", ("@d", Ticks(now)), ("@p", playerId));
        return InsertMessage(teamId, 2, playerId, now, "", [], keep);
    });

    public DonateResult Donate(long donorId, long askerId, string liveId, int storageLimit) => Write(() =>
    {
        var teamId = TeamOf(donorId);
        if (donorId == askerId) return new DonateResult(DonateOutcome.OwnRequest, teamId, "");
        if (teamId == 0 || TeamOf(askerId) != teamId) return new DonateResult(DonateOutcome.NotTeamMates, teamId, "");
        // Kind 2 is the line AskDonation writes, and its marks hold the ids of those who have
        // already given.
        var request = One("SELECT " + MessageColumns + " FROM messages WHERE team_id = @t AND kind = 2 AND sender_id = @p ORDER BY id DESC LIMIT 1", ReadMessage, ("@t", teamId), ("@p", askerId));
        if (request is null) return new DonateResult(DonateOutcome.NoRequest, teamId, "");
        if (request.Marks.Contains(donorId)) return new DonateResult(DonateOutcome.AlreadyGave, teamId, "");
        // Counts the lives the asker has not yet used, whether delivered or not, since TakeLives
        // deletes a life only when its id is reported as used.
        if (Scalar<long>("SELECT COUNT(*) FROM lives WHERE player_id = @p", ("@p", askerId)) >= storageLimit) return new DonateResult(DonateOutcome.StorageLimit, teamId, "");
        var name = Scalar<string>("SELECT nickname FROM players WHERE id = @p", ("@p", donorId)) ?? "";
        // A life id that already exists breaks the primary key and throws, which undoes the whole
        // donation; the marks and counters below are then not touched.
        Execute("INSERT INTO lives (live_id, player_id, sender_id, sender_name, delivered) VALUES (@l, @p, @s, @n, 0)", ("@l", liveId), ("@p", askerId), ("@s", donorId), ("@n", name));
        // Adds the donor to the marks, so "5" becomes "5,9" when player 9 gives, and a second gift
        // for the same request is refused above.
        Execute("UPDATE messages SET marks = @m WHERE id = @id", ("@m", MarksText(request.Marks.Append(donorId))), ("@id", request.Id));
        Execute("UPDATE players SET helps = helps + 1 WHERE id = @p", ("@p", donorId));
        Execute("UPDATE teams SET weekly_helps = weekly_helps + 1 WHERE id = @t", ("@t", teamId));
        return new DonateResult(DonateOutcome.Done, teamId, liveId);
    });

    public bool Report(long reporterId, long ownerId, DateTime createdAt) => Write(() =>
    {
        var teamId = TeamOf(reporterId);
        if (teamId == 0) return false;
        // The reported line is found by sender and exact creation time within the reporter's own
        // team, so the time must come back unrounded. Only kind 0 lines can be reported.
        var line = One("SELECT " + MessageColumns + " FROM messages WHERE team_id = @t AND kind = 0 AND sender_id = @s AND created = @c ORDER BY id DESC LIMIT 1",
            ReadMessage, ("@t", teamId), ("@s", ownerId), ("@c", Ticks(createdAt)));
        // For kind 0 the marks hold the ids of the reporters, so each player counts once per line.
        // An unknown line and a repeated report both give false.
        if (line is null || line.Marks.Contains(reporterId)) return false;
        Execute("UPDATE messages SET marks = @m WHERE id = @id", ("@m", MarksText(line.Marks.Append(reporterId))), ("@id", line.Id));
        return true;
    });

    public IReadOnlyList<LifeRow> TakeLives(long playerId, IReadOnlyList<string> usedIds, bool onlyNew) => Write<IReadOnlyList<LifeRow>>(() =>
    {
        // Used lives are removed before the list is read, so a life reported in this call is not
        // handed out again by it.
        foreach (var used in usedIds.Distinct())
        {
            // Reporting the same id again is harmless: the record is already there and the delete
            // finds nothing.
            Execute("INSERT INTO used_lives (player_id, live_id) VALUES (@p, @l) ON CONFLICT (player_id, live_id) DO NOTHING", ("@p", playerId), ("@l", used));
            Execute("DELETE FROM lives WHERE player_id = @p AND live_id = @l", ("@p", playerId), ("@l", used));
        }
        var lives = Query("SELECT live_id, sender_id, sender_name FROM lives WHERE player_id = @p" + (onlyNew ? " AND delivered = 0" : "") + " ORDER BY rowid",
            r => new LifeRow(r.GetString(0), r.GetInt64(1), r.GetString(2)), ("@p", playerId));
        // Delivered lives stay stored until they are reported as used, so a call with onlyNew
        // false returns them again, for instance after an answer that never arrived.
        if (lives.Count > 0) Execute("UPDATE lives SET delivered = 1 WHERE player_id = @p", ("@p", playerId));
        return lives;
    });

    // ---------------------------------------------------------------- tournaments

    public IReadOnlyList<TournamentRow> Tournaments() => Read(() => Query(
        "SELECT type, tournament_id, remain_secs, is_done, rewards, ends_at, open_entry, join_score FROM tournaments ORDER BY type",
        r => new TournamentRow(r.GetInt32(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3) != 0, JsonSerializer.Deserialize<List<int>>(r.GetString(4)) ?? new(),
            r.IsDBNull(5) ? null : FromTicks(r.GetInt64(5)), r.GetInt64(6) != 0, r.GetInt32(7))));

    /// <summary>
    /// Of equal scores, the one entered first ranks higher, as rowid follows the order of
    /// insertion.
    /// </summary>
    public IReadOnlyList<EntryRow> Entries(int type) => Read(() => Query(
        "SELECT player_id, score, claimable FROM tournament_entries WHERE type = @t ORDER BY score DESC, rowid",
        r => new EntryRow(r.GetInt64(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt32(2)), ("@t", type)));

    /// <summary>
    /// A player has one entry per tournament type; entering again keeps the first score and claim
    /// and raises no error.
    /// </summary>
    public void Enter(int type, long playerId, int score, int? claimable) => Write(() =>
        Execute("INSERT INTO tournament_entries (type, player_id, score, claimable) VALUES (@t, @p, @s, @c) ON CONFLICT (type, player_id) DO NOTHING",
            ("@t", type), ("@p", playerId), ("@s", score), ("@c", claimable)));

    /// <summary>
    /// Null means no entry or nothing left to claim, while a stored 0 comes back as 0. Only the
    /// claim is cleared; the row stays, so the player keeps a place in Entries.
    /// </summary>
    public int? Claim(int type, long playerId) => Write(() =>
    {
        var reward = Scalar<int?>("SELECT claimable FROM tournament_entries WHERE type = @t AND player_id = @p", ("@t", type), ("@p", playerId));
        if (reward is null) return null;
        Execute("UPDATE tournament_entries SET claimable = NULL WHERE type = @t AND player_id = @p", ("@t", type), ("@p", playerId));
        return reward;
    });

    // ---------------------------------------------------------------- payments

    public void AddPayment(string authority, long playerId) => Write(() => Execute("INSERT INTO purchases (authority, player_id) VALUES (@a, @p)", ("@a", authority), ("@p", playerId)));

    /// <summary>
    /// The delete is both check and use: of two calls for the same authority only one finds the row
    /// and gets true. A payment of another player is left alone and gives false.
    /// </summary>
    public bool ConsumePayment(string authority, long playerId) => Write(() => Execute("DELETE FROM purchases WHERE authority = @a AND player_id = @p", ("@a", authority), ("@p", playerId)) > 0);

    public IReadOnlyList<string> Payments(long playerId) => Read(() => Query("SELECT authority FROM purchases WHERE player_id = @p ORDER BY rowid", r => r.GetString(0), ("@p", playerId)));
}
