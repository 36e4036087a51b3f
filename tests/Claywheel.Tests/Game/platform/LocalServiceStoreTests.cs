/*
 * Checks that the SQLite store keeps events, profiles and scores in order, across a reopening and
 * through failures. Writes are queued and reads must see all those queued before them, so the
 * tests read straight after writing without any wait. Tests of the file open the store on a
 * temporary folder, while opening it with null keeps everything in memory. Failures are expected
 * in the error log and not as exceptions.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.platform;
using Claywheel.Tests.TestSupport;
using Microsoft.Data.Sqlite;

namespace Claywheel.Tests.Game.platform;

public sealed class LocalServiceStoreTests : SceneTest
{
    /// <summary>
    /// A new GUID for every test instance, so tests running side by side never share a database
    /// file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "claywheel-store-" + Guid.NewGuid().ToString("N"));

    public LocalServiceStoreTests() => Directory.CreateDirectory(_folder);

    public override void Dispose()
    {
        base.Dispose();
        // Pooled connections can keep the file open after the store is closed, and deleting the
        // folder would then fail on Windows. The pools are therefore cleared before the delete.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Events_profiles_and_scores_survive_reopening_the_file_and_hostile_text_is_kept_as_text()
    {
        // The quote and bracket would end a string literal and start a second statement if the
        // text were pasted into SQL. Getting it back unchanged, with the table still readable,
        // shows that it was handled as a value.
        const string hostile = "Bob'); DROP TABLE events;--";
        // The block closes the store before the file is opened again, so what is read below comes
        // from the file and not from the first store's memory.
        using (var store = LocalServiceStore.Open(_folder))
        {
            store.RecordEvent("sdk", "Fail", "{\"Level_id\":5}");
            store.RecordEvent("sdk", hostile, string.Empty);
            store.SignInProfile(hostile);
            store.AddScore("Leaderboard", hostile, 120);
        }

        using var reopened = LocalServiceStore.Open(_folder);
        Assert.Equal(Path.Combine(_folder, LocalServiceStore.FileName), reopened.FilePath);
        var events = reopened.ReadEvents();
        Assert.Equal(["Fail", hostile], events.ConvertAll(e => e.Name));
        Assert.Equal("{\"Level_id\":5}", events[0].Data);
        // Not strictly earlier, because two quick writes can get the same clock reading.
        Assert.True(events[0].Time <= events[1].Time);
        Assert.Equal(hostile, reopened.LastSignedInProfile());
        Assert.Equal(120, Assert.Single(reopened.BestScores("Leaderboard", 10)).Score);
    }

    [Fact]
    public void A_read_of_the_file_sees_every_write_queued_before_it()
    {
        using var store = LocalServiceStore.Open(_folder);
        for (var i = 0; i < 50; i++)
        {
            store.RecordEvent("sdk", "e" + i, string.Empty);
        }

        store.SignInProfile("ada");
        store.AddScore("Leaderboard", "ada", 7);

        Assert.Equal(Enumerable.Range(0, 50).Select(i => "e" + i), store.ReadEvents().ConvertAll(e => e.Name));
        Assert.Equal("ada", store.LastSignedInProfile());
        Assert.Equal(7, Assert.Single(store.BestScores("Leaderboard", 5)).Score);
        // Failed writes are logged, not thrown, so the log has to be checked as well.
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Best_scores_come_highest_first_with_ties_by_the_earlier_entry_and_only_for_their_board()
    {
        using var store = LocalServiceStore.Open(null);
        var day = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        // Each reading is one day after the one before, so b, the second entry, lies two days
        // after the start and ahead of d, which has the same score of 90. That decides the tie,
        // the limit of 3 drops e, and c belongs to another board.
        store.Clock = () => day = day.AddDays(1);
        store.AddScore("Leaderboard", "a", 50);
        store.AddScore("Leaderboard", "b", 90);
        store.AddScore("Other", "c", 500);
        store.AddScore("Leaderboard", "d", 90);
        store.AddScore("Leaderboard", "e", 10);

        var best = store.BestScores("Leaderboard", 3);

        Assert.Equal(["b", "d", "a"], best.ConvertAll(s => s.Profile));
        Assert.Equal(new DateTimeOffset(2026, 3, 3, 12, 0, 0, TimeSpan.Zero), best[0].Time);
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_reported_once_and_the_run_keeps_its_events_in_memory()
    {
        File.WriteAllText(Path.Combine(_folder, LocalServiceStore.FileName), "this is not a database, just text that is long enough to be read as a header");

        using var store = LocalServiceStore.Open(_folder);
        store.RecordEvent("sdk", "Start", string.Empty);

        // A null path shows that the store has fallen back to memory. The file's fault is logged
        // once, and the later write and read add no further errors.
        Assert.Null(store.FilePath);
        Assert.Single(store.ReadEvents());
        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void A_write_after_the_store_was_closed_is_reported_and_dropped_instead_of_thrown()
    {
        var store = LocalServiceStore.Open(null);
        store.Dispose();

        // Reaching the next line is part of the test: an exception here would fail it.
        store.RecordEvent("sdk", "Start", string.Empty);

        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
    }
}
