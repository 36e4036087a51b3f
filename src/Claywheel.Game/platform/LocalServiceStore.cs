using System.Globalization;
using Claywheel.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Claywheel.Game.platform;

/// <summary>One stored event: when, through which channel, its name and its data as JSON text.</summary>
public sealed record StoredEvent(long Id, DateTimeOffset Time, string Channel, string Name, string Data);

/// <summary>One leaderboard entry.</summary>
public sealed record StoredScore(string Profile, long Score, DateTimeOffset Time);

/// <summary>
/// The local services' database: every analytics call and ad outcome with its time, the local profiles and the
/// leaderboard, in one SQLite file in the data folder (readable with the sqlite3 tool), or in memory for a run
/// without a data folder. Every statement takes its values as parameters. A file that is not a database is
/// reported once and the run goes on with a store in memory. A file-backed store does its work on a thread of
/// its own, in order, so that no frame waits for the disk or for another process's lock on the file: a write is
/// queued and the frame goes on; a read waits for the writes before it, but not for long, and a read that
/// cannot be answered in time gives nothing. A write that fails (the file locked for longer than a second) is
/// dropped, reported once, and counted when the store closes. Main thread only (but for its own thread).
/// </summary>
public sealed class LocalServiceStore : IDisposable
{
    public const string FileName = "services.db";

    /// <summary>How long a read waits for the store's thread before it gives nothing (a frame must not wait longer).</summary>
    public static readonly TimeSpan ReadWait = TimeSpan.FromMilliseconds(80);

    /// <summary>How long closing the store waits for the writes still queued; what is left after it is dropped.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(3);

    /// <summary>Writes queued beyond this many (the file locked for a long time) are dropped.</summary>
    public const int MaxQueued = 10_000;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            time TEXT NOT NULL,
            channel TEXT NOT NULL,
            name TEXT NOT NULL,
            data TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS profiles (
            name TEXT PRIMARY KEY,
            created TEXT NOT NULL,
            last_signed_in TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            leaderboard TEXT NOT NULL,
            profile TEXT NOT NULL,
            score INTEGER NOT NULL,
            time TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard, score DESC);
        """;

    // In memory: used on the main thread. File-backed: made and used only on the store's thread.
    private SqliteConnection? _connection;
    private readonly string? _connectionString;
    private readonly FileWorker? _worker;
    private bool _closed;

    // Reported on the main thread, once each.
    private bool _writeFailureReported;
    private bool _readFailureReported;
    private int _dropsReported;

    private LocalServiceStore(SqliteConnection? connection, string? filePath, string? connectionString)
    {
        _connection = connection;
        FilePath = filePath;
        _connectionString = connectionString;
        if (connectionString is not null)
        {
            _worker = new FileWorker(this);
        }
    }

    /// <summary>The database file, or null when the store is in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where the time of a new row comes from; the local wall clock unless a test sets another.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.Now;

    /// <summary>Opens (creating when needed) the store in <paramref name="dataFolder"/>, or one in memory for null.</summary>
    public static LocalServiceStore Open(string? dataFolder)
    {
        if (dataFolder is not null)
        {
            var path = Path.Combine(dataFolder, FileName);
            if (Claywheel.Engine.Settings.DataFolder.SetAsideLink(path, out var target) is { } aside)
            {
                Log.Error($"LocalServiceStore - {path} is a link to {target}, not the game's own database; set it aside as {aside} and made a new one.");
            }

            // The header tells a database from anything else without taking the database's lock.
            if (HeaderFault(path) is { } fault)
            {
                Log.Error($"LocalServiceStore - cannot open {path} ({fault}); this run keeps its events in memory.");
            }
            else
            {
                var connectionString = new SqliteConnectionStringBuilder
                {
                    DataSource = path,
                    Mode = SqliteOpenMode.ReadWriteCreate,
                    DefaultTimeout = 1,
                    Pooling = false,
                }.ToString();
                return new LocalServiceStore(null, path, connectionString);
            }
        }

        return new LocalServiceStore(CreateConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:" }.ToString()), null, null);
    }

    public void RecordEvent(string channel, string name, string data)
    {
        Execute(
            "INSERT INTO events (time, channel, name, data) VALUES ($time, $channel, $name, $data)",
            ("$time", Now()), ("$channel", channel), ("$name", name), ("$data", data));
    }

    /// <summary>The stored events in the order they were recorded, of <paramref name="channel"/> only when given.</summary>
    public List<StoredEvent> ReadEvents(string? channel = null) => Query("the events", [], connection =>
    {
        var result = new List<StoredEvent>();
        using var command = connection.CreateCommand();
        command.CommandText = channel is null
            ? "SELECT id, time, channel, name, data FROM events ORDER BY id"
            : "SELECT id, time, channel, name, data FROM events WHERE channel = $channel ORDER BY id";
        if (channel is not null)
        {
            command.Parameters.AddWithValue("$channel", channel);
        }

        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            result.Add(new StoredEvent(reader.GetInt64(0), ParseTime(reader.GetString(1)), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        }

        return result;
    });

    /// <summary>Creates the profile or notes its sign-in.</summary>
    public void SignInProfile(string name)
    {
        var now = Now();
        Execute(
            "INSERT INTO profiles (name, created, last_signed_in) VALUES ($name, $now, $now) ON CONFLICT(name) DO UPDATE SET last_signed_in = $now",
            ("$name", name), ("$now", now));
    }

    /// <summary>The profile signed in last, or null when none has ever signed in (or the file could not be read in time).</summary>
    public string? LastSignedInProfile() => Query<string?>("the profiles", null, connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM profiles ORDER BY last_signed_in DESC, rowid DESC LIMIT 1";
        return command.ExecuteScalar() as string;
    });

    public void AddScore(string leaderboard, string profile, long score)
    {
        Execute(
            "INSERT INTO scores (leaderboard, profile, score, time) VALUES ($board, $profile, $score, $time)",
            ("$board", leaderboard), ("$profile", profile), ("$score", score), ("$time", Now()));
    }

    /// <summary>
    /// Each profile's best score on <paramref name="leaderboard"/>, with the time it was first reached, the
    /// <paramref name="count"/> highest first; ties by the earlier date. Every submission is kept, but a profile
    /// holds one place.
    /// </summary>
    public List<StoredScore> BestScores(string leaderboard, int count) => Query("the leaderboard", [], connection =>
    {
        var result = new List<StoredScore>();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT profile, score, time FROM (
                SELECT profile, score, time, id, ROW_NUMBER() OVER (PARTITION BY profile ORDER BY score DESC, id ASC) AS rank
                FROM scores WHERE leaderboard = $board)
            WHERE rank = 1 ORDER BY score DESC, id ASC LIMIT $count
            """;
        command.Parameters.AddWithValue("$board", leaderboard);
        command.Parameters.AddWithValue("$count", count);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            result.Add(new StoredScore(reader.GetString(0), reader.GetInt64(1), ParseTime(reader.GetString(2))));
        }

        return result;
    });

    /// <summary>Closes the store: the queued writes are made first (for at most <see cref="CloseWait"/>).</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        if (_worker is not null)
        {
            _worker.Close(CloseWait);
            ReportWorkerFaults();
            return;
        }

        _connection?.Dispose();
        if (_connection is not null)
        {
            SqliteConnection.ClearPool(_connection);
        }
    }

    private static SqliteConnection CreateConnection(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = Schema;
            command.ExecuteNonQuery();
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        return connection;
    }

    /// <summary>Why the file at <paramref name="path"/> is not an SQLite database; null when it is one, or empty, or not there yet.</summary>
    private static string? HeaderFault(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return Directory.Exists(path) ? "it is a directory" : null;
            }

            Span<byte> header = stackalloc byte[16];
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var read = RandomAccess.Read(file, header, 0);
            return read == 0 || header[..read].SequenceEqual("SQLite format 3\0"u8) ? null : "file is not a database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private string Now() => Clock().ToString("o", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time) ? time : DateTimeOffset.MinValue;

    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        if (_worker is not null)
        {
            ReportWorkerFaults();
            if (_closed || !_worker.Post(connection => Run(connection, sql, parameters)))
            {
                Log.Error("LocalServiceStore - a write failed and was dropped: " + (_closed ? "the store is closed" : "too many writes are waiting for the file"));
            }

            return;
        }

        try
        {
            ObjectDisposedException.ThrowIf(_closed || _connection is null, this);
            Run(_connection!, sql, parameters);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            // A write after the store was closed (the scene going away) is dropped the same way.
            Log.Error("LocalServiceStore - a write failed and was dropped: " + e.Message);
        }
    }

    private static void Run(SqliteConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        command.ExecuteNonQuery();
    }

    private T Query<T>(string what, T none, Func<SqliteConnection, T> read)
    {
        if (_worker is null)
        {
            try
            {
                return _connection is null || _closed ? none : read(_connection);
            }
            catch (SqliteException e)
            {
                Log.Error($"LocalServiceStore - cannot read {what}: " + e.Message);
                return none;
            }
        }

        ReportWorkerFaults();
        var answer = _closed ? null : _worker.Ask(read, ReadWait);
        if (answer is { Fault: null })
        {
            return answer.Value!;
        }

        if (!_readFailureReported)
        {
            _readFailureReported = true;
            Log.Error($"LocalServiceStore - cannot read {what}: {answer?.Fault ?? "the file did not answer in time"}; went on without.");
        }

        return none;
    }

    /// <summary>What the store's thread met, said on the main thread: the first failed write, and at the end how many in all.</summary>
    private void ReportWorkerFaults()
    {
        var (failure, dropped) = _worker!.Faults();
        if (failure is not null && !_writeFailureReported)
        {
            _writeFailureReported = true;
            Log.Error("LocalServiceStore - a write failed and was dropped: " + failure);
        }

        if (_closed && dropped > 1 && dropped != _dropsReported)
        {
            _dropsReported = dropped;
            Log.Error($"LocalServiceStore - {dropped} writes to {FilePath} failed or were still waiting for it at the end, and were dropped in all.");
        }
    }

    /// <summary>A read's result from the store's thread.</summary>
    private sealed class Answer<T>
    {
        public T? Value { get; set; }

        public string? Fault { get; set; }

        public ManualResetEventSlim Done { get; } = new(false);
    }

    /// <summary>The store's own thread: it opens the file, then runs the queued work in order.</summary>
    private sealed class FileWorker : IDisposable
    {
        private readonly LocalServiceStore _store;
        private readonly System.Collections.Concurrent.ConcurrentQueue<(Action<SqliteConnection> Work, bool IsWrite)> _queue = new();
        private readonly SemaphoreSlim _posted = new(0);
        private readonly Thread _thread;
        private readonly object _faultLock = new();
        private string? _firstFailure;
        private int _dropped;
        private volatile bool _closing;
        private volatile bool _abandoned;

        public FileWorker(LocalServiceStore store)
        {
            _store = store;
            _thread = new Thread(Run) { IsBackground = true, Name = "Event store" };
            _thread.Start();

            // The file is opened (and its tables made) at once, so that the first read finds it ready.
            Post(static _ => { }, isWrite: false);
        }

        /// <summary>Queues a write; false when too many are waiting.</summary>
        public bool Post(Action<SqliteConnection> work, bool isWrite = true)
        {
            if (_queue.Count >= MaxQueued)
            {
                return false;
            }

            _queue.Enqueue((work, isWrite));
            _posted.Release();
            return true;
        }

        /// <summary>Runs <paramref name="read"/> after the queued writes; null when it has not answered within <paramref name="wait"/>.</summary>
        public Answer<T>? Ask<T>(Func<SqliteConnection, T> read, TimeSpan wait)
        {
            var answer = new Answer<T>();
            if (!Post(connection =>
            {
                try
                {
                    answer.Value = read(connection);
                }
                catch (Exception e) when (e is SqliteException or InvalidOperationException)
                {
                    answer.Fault = e.Message;
                }
                finally
                {
                    answer.Done.Set();
                }
            }, isWrite: false))
            {
                return null;
            }

            return answer.Done.Wait(wait) ? answer : null;
        }

        public (string? Failure, int Dropped) Faults()
        {
            lock (_faultLock)
            {
                return (_firstFailure, _dropped);
            }
        }

        /// <summary>Lets the queued work finish, for at most <paramref name="wait"/>; what is left then is counted as dropped.</summary>
        public void Close(TimeSpan wait)
        {
            _closing = true;
            _posted.Release();
            if (_thread.Join(wait))
            {
                Dispose();
                return;
            }

            // The thread drops what is left instead of waiting on the file once more for each.
            _abandoned = true;
            lock (_faultLock)
            {
                _dropped += _queue.Count;
            }
        }

        public void Dispose() => _posted.Dispose();

        private void Run()
        {
            SqliteConnection? connection = null;
            var batch = new List<(Action<SqliteConnection> Work, bool IsWrite)>();
            try
            {
                while (true)
                {
                    _posted.Wait();
                    if (_abandoned)
                    {
                        return;
                    }

                    // Everything queued so far goes in one transaction: one wait for the disk, not one a write.
                    batch.Clear();
                    while (_queue.TryDequeue(out var item))
                    {
                        batch.Add(item);
                    }

                    if (batch.Count > 0)
                    {
                        connection = RunBatch(connection, batch);
                    }

                    if (_closing && _queue.IsEmpty)
                    {
                        return;
                    }
                }
            }
            finally
            {
                connection?.Dispose();
            }
        }

        private SqliteConnection? RunBatch(SqliteConnection? connection, List<(Action<SqliteConnection> Work, bool IsWrite)> batch)
        {
            var inTransaction = false;
            try
            {
                connection ??= CreateConnection(_store._connectionString!);
                Sql(connection, "BEGIN");
                inTransaction = true;
                foreach (var (work, _) in batch)
                {
                    work(connection);
                }

                Sql(connection, "COMMIT");
                return connection;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                var writes = 0;
                foreach (var (_, isWrite) in batch)
                {
                    writes += isWrite ? 1 : 0;
                }

                lock (_faultLock)
                {
                    _firstFailure ??= e.Message;
                    _dropped += writes;
                }

                if (inTransaction)
                {
                    try
                    {
                        Sql(connection!, "ROLLBACK");
                    }
                    catch (SqliteException)
                    {
                        // Nothing was begun after all.
                    }
                }

                // Made again for the next batch: a database that could not be opened may open later.
                if (connection is { State: not System.Data.ConnectionState.Open })
                {
                    connection.Dispose();
                    connection = null;
                }

                return connection;
            }
        }

        private static void Sql(SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}
