using System.Text.Json;
using Claywheel.Game.scene;

namespace Claywheel.Tests.Reliability;

/// <summary>A long headless run with the built-in player: nothing piles up from level to level, and nothing goes wrong.</summary>
public sealed class SoakTests : IDisposable
{
    private const int Levels = 50;

    /// <summary>The first levels fill pools and caches; from then on every level must leave what it found.</summary>
    private const int WarmUpSamples = 3;

    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-soak-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("")]
    [InlineData(GameScene.NoObstaclesCohortName)]
    public void Fifty_levels_leave_no_error_and_the_same_live_objects_meshes_and_textures_at_every_level_start(string cohort)
    {
        var report = Path.Combine(_folder, "r.json");
        string[] args = ["--headless", "--autoplay", "--levels", Levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "200000", "--report", report, "--data-dir", Path.Combine(_folder, "data"), "--seed", "7"];
        if (cohort.Length > 0)
        {
            args = [.. args, "--cohort", cohort];
        }

        var error = new StringWriter();
        Assert.Equal(0, Cli.Run(args, new StringWriter(), error));

        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());
        Assert.Equal(Levels, root.GetProperty("levelsWon").GetInt32() + root.GetProperty("levelsLost").GetInt32());
        var samples = root.GetProperty("levelSamples").EnumerateArray().ToArray();
        Assert.True(samples.Length >= Levels, $"{samples.Length} level samples");
        var reference = samples[WarmUpSamples];
        foreach (var sample in samples[WarmUpSamples..])
        {
            foreach (var figure in (string[])["liveObjects", "liveMeshes", "liveTextures"])
            {
                Assert.True(
                    reference.GetProperty(figure).GetInt32() == sample.GetProperty(figure).GetInt32(),
                    $"{figure} at level {sample.GetProperty("level")} is {sample.GetProperty(figure)}, at level {reference.GetProperty("level")} {reference.GetProperty(figure)}");
            }
        }

        // The closing figures agree with the last level start: nothing was left behind by the last level either.
        Assert.Equal(reference.GetProperty("liveMeshes").GetInt32(), root.GetProperty("liveMeshes").GetInt32());
        Assert.Equal(reference.GetProperty("liveTextures").GetInt32(), root.GetProperty("liveTextures").GetInt32());
        Assert.Equal(reference.GetProperty("liveObjects").GetInt32(), root.GetProperty("liveObjects").GetInt32());
    }
}
