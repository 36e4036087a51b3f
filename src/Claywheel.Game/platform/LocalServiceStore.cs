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
/// without a data folder. Every statement takes its values as parameters. A file that cannot be opened is
/// reported once and the run goes on with a store in memory; a failed write is logged and dropped.
/// </summary>
public sealed class LocalServiceStore : IDisposable
{
    public const string FileName = "services.db";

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

    private readonly SqliteConnection _connection;

    private LocalServiceStore(SqliteConnection connection, string? filePath)
    {
        _connection = connection;
        FilePath = filePath;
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

            try
            {
                return Create(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString(), path);
            }
            catch (SqliteException e)
            {
                Log.Error($"LocalServiceStore - cannot open {path} ({e.Message}); this run keeps its events in memory.");
            }
        }

        return Create(new SqliteConnectionStringBuilder { DataSource = ":memory:" }.ToString(), null);
    }

    private static LocalServiceStore Create(string connectionString, string? path)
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

        return new LocalServiceStore(connection, path);
    }

    public void RecordEvent(string channel, string name, string data)
    {
        Execute(
            "INSERT INTO events (time, channel, name, data) VALUES ($time, $channel, $name, $data)",
            ("$time", Now()), ("$channel", channel), ("$name", name), ("$data", data));
    }

    /// <summary>The stored events in the order they were recorded, of <paramref name="channel"/> only when given.</summary>
    public List<StoredEvent> ReadEvents(string? channel = null)
    {
        var result = new List<StoredEvent>();
        using var command = _connection.CreateCommand();
        command.CommandText = channel is null
            ? "SELECT id, time, channel, name, data FROM events ORDER BY id"
            : "SELECT id, time, channel, name, data FROM events WHERE channel = $channel ORDER BY id";
        if (channel is not null)
        {
            command.Parameters.AddWithValue("$channel", channel);
        }

        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                result.Add(new StoredEvent(reader.GetInt64(0), ParseTime(reader.GetString(1)), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
            }
        }
        catch (SqliteException e)
        {
            Log.Error("LocalServiceStore - cannot read the events: " + e.Message);
        }

        return result;
    }

    /// <summary>Creates the profile or notes its sign-in.</summary>
    public void SignInProfile(string name)
    {
        var now = Now();
        Execute(
            "INSERT INTO profiles (name, created, last_signed_in) VALUES ($name, $now, $now) ON CONFLICT(name) DO UPDATE SET last_signed_in = $now",
            ("$name", name), ("$now", now));
    }

    /// <summary>The profile signed in last, or null when none has ever signed in.</summary>
    public string? LastSignedInProfile()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT name FROM profiles ORDER BY last_signed_in DESC, rowid DESC LIMIT 1";
        try
        {
            return command.ExecuteScalar() as string;
        }
        catch (SqliteException e)
        {
            Log.Error("LocalServiceStore - cannot read the profiles: " + e.Message);
            return null;
        }
    }

    public void AddScore(string leaderboard, string profile, long score)
    {
        Execute(
            "INSERT INTO scores (leaderboard, profile, score, time) VALUES ($board, $profile, $score, $time)",
            ("$board", leaderboard), ("$profile", profile), ("$score", score), ("$time", Now()));
    }

    /// <summary>The best <paramref name="count"/> scores of <paramref name="leaderboard"/>, highest first; ties by the earlier date.</summary>
    public List<StoredScore> BestScores(string leaderboard, int count)
    {
        var result = new List<StoredScore>();
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT profile, score, time FROM scores WHERE leaderboard = $board ORDER BY score DESC, id ASC LIMIT $count";
        command.Parameters.AddWithValue("$board", leaderboard);
        command.Parameters.AddWithValue("$count", count);
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                result.Add(new StoredScore(reader.GetString(0), reader.GetInt64(1), ParseTime(reader.GetString(2))));
            }
        }
        catch (SqliteException e)
        {
            Log.Error("LocalServiceStore - cannot read the leaderboard: " + e.Message);
        }

        return result;
    }

    public void Dispose()
    {
        _connection.Dispose();
        SqliteConnection.ClearPool(_connection);
    }

    private string Now() => Clock().ToString("o", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time) ? time : DateTimeOffset.MinValue;

    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        try
        {
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }

            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            // A write after the store was closed (the scene going away) is dropped the same way.
            Log.Error("LocalServiceStore - a write failed and was dropped: " + e.Message);
        }
    }
}
