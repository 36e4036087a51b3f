using System.Diagnostics;
using System.Text.Json;
using Claywheel.Game.platform;
using Microsoft.Data.Sqlite;

namespace Claywheel.Tests.Reliability;

/// <summary>Another process holding services.db locked slows no frame of the game.</summary>
public sealed class LockedDatabaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-locked-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_lock_held_throughout_a_run_blocks_no_frame_and_is_said_once()
    {
        var data = Path.Combine(_folder, "data");
        var report = Path.Combine(_folder, "r.json");

        // A first run makes the database, with what it recorded.
        Assert.Equal(0, GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", data).Code);
        var path = Path.Combine(data, LocalServiceStore.FileName);
        int before;
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            holder.Open();
            before = Count(holder);
            using (var begin = holder.CreateCommand())
            {
                // Neither reads nor writes get past an exclusive lock.
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }

            var watch = Stopwatch.StartNew();
            var (code, _, error) = GameProcess.Run("--headless", "--autoplay", "--levels", "2", "--data-dir", data, "--report", report);
            watch.Stop();

            Assert.Equal(0, code);
            using var json = JsonDocument.Parse(File.ReadAllBytes(report));
            var slowest = json.RootElement.GetProperty("frameMs").GetProperty("max").GetDouble();
            // A frame that waited on the lock took the busy timeout (seconds); a quiet machine stays near 20 ms,
            // so the bound leaves room for a loaded one without letting a wait through.
            Assert.True(slowest < 500, $"the slowest frame took {slowest} ms");
            Assert.Equal(2, json.RootElement.GetProperty("levelsWon").GetInt32());
            Assert.Single(error.Split('\n'), l => l.StartsWith("[error] LocalServiceStore - a write failed and was dropped: ", StringComparison.Ordinal));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(45), $"the run took {watch.Elapsed}");
            using var rollback = holder.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
            Assert.Equal(before, Count(holder));
        }

        // Unlocked, the next run records again.
        Assert.Equal(0, GameProcess.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", data).Code);
        using var after = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        after.Open();
        Assert.True(Count(after) > before);
    }

    private static int Count(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
