/*
 * Runs one headless, autoplayed level over a hand-written settings file whose level is typed as a
 * string and whose best score is typed as a float, then checks through the JSON report and the
 * reopened store that play went on from both.
 */
using System.Text.Json;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;

namespace Claywheel.Tests.Reliability;

/// <summary>The player's progress written in another type than the game writes it survives a game.</summary>
public sealed class StoredValueTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-stored-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_level_stored_as_text_and_a_best_score_stored_as_a_float_are_played_on_from()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // Doubled braces come out single, so each key maps to an object naming its type, such as
        // {"string":"28"}, with the number itself quoted.
        File.WriteAllText(
            Path.Combine(data, SettingsStore.FileName),
            $"{{\"version\":1,\"values\":{{\"{GameplayManager.PPKey_CurrentLevel}\":{{\"string\":\"28\"}},\"{ScoreManager.PPKey_MaxScore}\":{{\"float\":\"1527\"}}}}}}");
        var report = Path.Combine(_folder, "r.json");

        var code = Cli.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--report", report, "--seed", "5"], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        // One level is played from 28, so the number may stay or rise by one.
        Assert.InRange(json.RootElement.GetProperty("level").GetInt32(), 28, 29);
        Assert.True(json.RootElement.GetProperty("maxScore").GetInt32() >= 1527);
        Assert.Equal(0, json.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
        var stored = SettingsStore.Open(data);
        Assert.InRange(stored.GetInt(GameplayManager.PPKey_CurrentLevel), 28, 29);
        Assert.True(stored.GetInt(ScoreManager.PPKey_MaxScore) >= 1527);
        // The odd types must not get the file set aside as damaged.
        Assert.Empty(Directory.GetFiles(data, SettingsStore.FileName + ".damaged-*"));
    }
}
