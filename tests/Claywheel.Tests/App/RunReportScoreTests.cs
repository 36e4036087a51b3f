/*
 * Runs the program headless for three frames over a data folder filled in beforehand, then reads
 * back the JSON report. Each test instance works in its own temporary folder, which Dispose
 * deletes with all it holds.
 */
using System.Text.Json;

namespace Claywheel.Tests.App;

public sealed class RunReportScoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-score-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_report_carries_the_score_the_stored_best_score_and_the_wallet()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // Written before the run, so the report's 77 and 130 show that stored values were loaded;
        // the score of 0 is the run's own.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"version":1,"values":{"PPKey_MaxScore":{"int":77},"PPKey_Coins":{"int":130}}}""");
        var report = Path.Combine(_folder, "r.json");

        var code = Cli.Run(["--headless", "--frames", "3", "--report", report, "--data-dir", data], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(0, json.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(77, json.RootElement.GetProperty("maxScore").GetInt32());
        Assert.Equal(130, json.RootElement.GetProperty("coins").GetInt32());
    }
}
