using Claywheel.Game.feedback;

namespace Claywheel.Tests.App;

/// <summary>The command line's sound capture, on a machine that may have no sound device.</summary>
public sealed class AudioCaptureRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-capture-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_headless_run_writes_its_game_time_of_sound()
    {
        var wav = Path.Combine(_folder, "menu.wav");
        var code = Cli.Run(["--headless", "--frames", "120", "--data-dir", Path.Combine(_folder, "data"), "--audio-capture", wav], TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        var clip = WavReader.Load(wav, "menu")!;
        Assert.Equal(2, clip.Channels);

        // Two seconds of game time, to the sample, whatever the run's real pace.
        Assert.Equal(2 * clip.SampleRate, clip.FrameCount);
        Assert.Contains(clip.Samples!, s => MathF.Abs(s) > 0.01f);
    }

    [Fact]
    public void A_capture_that_cannot_be_written_is_refused_before_the_run()
    {
        var error = new StringWriter();
        var code = Cli.Run(["--headless", "--frames", "1", "--audio-capture", Path.Combine(_folder, "nowhere", "a.wav")], TextWriter.Null, error);

        Assert.Equal(2, code);
        Assert.Contains("audio capture", error.ToString(), StringComparison.Ordinal);
    }
}
