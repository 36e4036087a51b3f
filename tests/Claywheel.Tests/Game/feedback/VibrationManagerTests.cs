/*
 * Drives the vibration manager by invoking gameplay events directly and checks what it asks of a
 * recording haptics plugin. BuildFixture creates the gameplay object first, then configures the
 * manager while it is inactive and switches it on. Stroke plays one press and release and returns
 * the tick times, while other tests raise single events and compare the recorded calls. Ticks
 * during carving obey the vibration switch and its override; pulses for wins, losses and warnings
 * do not.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Timing;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.feedback;

public sealed class VibrationManagerTests : SceneTest
{
    private GameplayManager _gameplay = null!;
    private VibrationManager _vibration = null!;
    private readonly RecordingHaptics _haptics = new();

    /// <summary>Writes down every request with the game time it came at.</summary>
    private sealed class RecordingHaptics : IHapticsPlugin
    {
        /// <summary>
        /// Holds pulses only, with their times, whereas Calls also keeps prepare and release, so
        /// that the order of all requests can be checked.
        /// </summary>
        public List<(HapticKind Kind, double Time)> Pulses { get; } = [];

        public List<string> Calls { get; } = [];

        public void Prepare() => Calls.Add("prepare");

        public void Release() => Calls.Add("release");

        public void Pulse(HapticKind kind)
        {
            Pulses.Add((kind, Time.GameTime));
            Calls.Add(kind.ToString());
        }
    }

    private void BuildFixture(Action<VibrationManager>? configure = null)
    {
        _gameplay = NewObject("Gameplay").AddComponent<GameplayManager>();
        // Kept inactive until the plugin and options are set, because the manager prepares its
        // plugin on activation; an active object would start without one.
        var go = NewObject("Vibration", active: false);
        _vibration = go.AddComponent<VibrationManager>();
        _vibration.Haptics = _haptics;
        configure?.Invoke(_vibration);
        go.SetActive(true);
    }

    /// <summary>Presses for <paramref name="seconds"/>, releases, and returns the tick times counted from the press.</summary>
    private List<double> Stroke(double seconds)
    {
        // Clears only the pulses, so the "prepare" in Calls survives a stroke.
        _haptics.Pulses.Clear();
        var start = Time.GameTime;
        _gameplay.OnClayDeformationStart.Invoke();
        Host.Step((int)Math.Round(seconds * 60));
        _gameplay.OnClayDeformationEnd.Invoke();
        // A further second of frames after the release, so a tick that wrongly outlived the stroke
        // would show up in the result.
        Host.Step(60);

        var times = new List<double>();
        foreach (var (_, t) in _haptics.Pulses)
        {
            // Rounding to hundredths absorbs the floating-point drift of summed frame times.
            times.Add(Math.Round(t - start, 2));
        }

        return times;
    }

    [Theory]
    [InlineData(0.25f, 0.6, new[] { 0, 0.25, 0.5 })]
    [InlineData(0.25f, 0.1, new[] { 0.0 })]
    [InlineData(0.1f, 0.35, new[] { 0, 0.1, 0.2, 0.3 })]
    public void A_stroke_ticks_at_once_and_then_every_interval_until_it_ends(float delay, double seconds, double[] ticks)
    {
        BuildFixture(v => v.ContinuousVibrationDelay = delay);

        // For example, 0.6 s is 36 frames: an interval of 0.25 s ticks at 0, 0.25 and 0.5, and the
        // next at 0.75 falls after the release. A stroke of 0.1 s ends before its first interval
        // and keeps only the immediate tick.
        Assert.Equal(ticks, Stroke(seconds));
        Assert.All(_haptics.Pulses, p => Assert.Equal(HapticKind.LightImpact, p.Kind));
        Assert.Equal([VibrationManager.StartCarvingText, VibrationManager.EndCarvingText], LogCapture.Entries.Select(e => e.Message));
    }

    [Fact]
    public void The_interval_is_taken_at_the_press_and_the_kind_at_every_tick()
    {
        BuildFixture();
        _gameplay.OnClayDeformationStart.Invoke();
        // Had the running stroke taken up this delay, it would tick about every 3 frames and fill
        // the list with far more than three pulses.
        _vibration.ContinuousVibrationDelay = 0.05f;
        Host.Step(20);
        // Changed between the second and third tick, so only the third is heavy.
        _vibration.ContinuousVibrationMode = HapticKind.HeavyImpact;
        Host.Step(20);
        _gameplay.OnClayDeformationEnd.Invoke();

        Assert.Equal(["prepare", "LightImpact", "LightImpact", "HeavyImpact"], _haptics.Calls);
    }

    [Fact]
    public void A_second_start_without_an_end_keeps_one_tick_sequence()
    {
        BuildFixture();
        _gameplay.OnClayDeformationStart.Invoke();
        Host.Step(5);
        _gameplay.OnClayDeformationStart.Invoke();
        Host.Step(16);

        // One tick at each start and one an interval after the second. Had the first sequence kept
        // running, its own next tick would make four.
        Assert.Equal(3, _haptics.Pulses.Count);
    }

    [Theory]
    [InlineData("perfect win", "Success")]
    [InlineData("ordinary win", "LightImpact")]
    [InlineData("lives 3-2", "Warning")]
    [InlineData("lives 2-1", "Warning")]
    [InlineData("lives 1-0", "")]
    [InlineData("lives 0-3", "")]
    [InlineData("game over", "Failure")]
    [InlineData("tutorial tap", "Warning")]
    public void Game_events_give_their_pulses_even_with_carving_ticks_off(string happening, string expected)
    {
        BuildFixture(v => v.CanUseVibration = false);
        // Removes the "prepare" recorded at activation, leaving only what the event causes.
        _haptics.Calls.Clear();
        switch (happening)
        {
            case "perfect win":
                _gameplay.OnGameWonExtra.Invoke(true);
                break;
            case "ordinary win":
                _gameplay.OnGameWonExtra.Invoke(false);
                break;
            case "game over":
                _gameplay.OnGameOver.Invoke(4);
                break;
            case "tutorial tap":
                _vibration.VibrateWarning();
                break;
            default:
                // Skips the six characters of "lives ", so "lives 3-2" gives 3 as the old count
                // and 2 as the new.
                var lives = happening[6..].Split('-');
                _gameplay.OnLivesChanged.Invoke(int.Parse(lives[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(lives[1], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }

        Assert.Equal(expected, string.Join(",", _haptics.Calls));
    }

    [Fact]
    public void Losing_the_last_life_gives_the_failure_pulse_only()
    {
        BuildFixture();
        _haptics.Calls.Clear();
        // The drop to zero stays silent and leaves the pulse to the game-over event, so the player
        // doesn't feel a warning and a failure together.
        _gameplay.OnLivesChanged.Invoke(1, 0);
        _gameplay.OnGameOver.Invoke(0);

        Assert.Equal(["Failure"], _haptics.Calls);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 3)]
    [InlineData(true, true, 3)]
    public void Carving_ticks_follow_the_experiment_unless_the_developer_override_is_on(bool canUse, bool overrideOn, int ticksAfterSwitchOff)
    {
        BuildFixture(v =>
        {
            v.CanUseVibration = canUse;
            v.OverrideUseVibration = overrideOn;
        });
        var heard = new List<bool>();
        _vibration.OnCanUseVibrationChanged.AddListener(heard.Add);

        // 0.6 s at the default interval gives three ticks when either flag allows them, and none
        // otherwise.
        Assert.Equal(canUse || overrideOn ? 3 : 0, Stroke(0.6).Count);

        // Switched off just after a stroke began (and gave its first tick): the ticks stop unless the override holds them.
        _haptics.Pulses.Clear();
        _gameplay.OnClayDeformationStart.Invoke();
        _vibration.SetCanUseVibration(false);
        Host.Step(36);

        Assert.Equal(ticksAfterSwitchOff, _haptics.Pulses.Count);
        // Heard once even in the rows where vibration was already off, so listeners are told of
        // every call here, not only of a change.
        Assert.Equal([false], heard);
        Assert.False(_vibration.CanUseVibration);
    }

    [Fact]
    public void The_plugin_is_prepared_when_created_released_when_switched_off_and_prepared_again_when_back()
    {
        BuildFixture();
        Assert.Equal(["prepare"], _haptics.Calls);

        _vibration.GameObject.SetActive(false);
        _vibration.GameObject.SetActive(true);
        _gameplay.OnGameOver.Invoke(0);

        // A single "Failure" also shows that switching the object off and on leaves just one
        // subscription to the game-over event.
        Assert.Equal(["prepare", "release", "prepare", "Failure"], _haptics.Calls);
        Assert.Same(_vibration, VibrationManager.Instance);
    }

    [Fact]
    public void Without_a_plugin_the_manager_warns_once_and_every_request_is_dropped()
    {
        _gameplay = NewObject("Gameplay").AddComponent<GameplayManager>();
        // Created active and with no plugin assigned, so the manager starts up without one.
        var vibration = NewObject("Vibration").AddComponent<VibrationManager>();
        _gameplay.OnGameOver.Invoke(0);
        vibration.VibrateWarning();
        _gameplay.OnClayDeformationStart.Invoke();
        Host.Step(30);

        // The game over, the warning and the stroke's ticks add no further log warnings and raise
        // no errors.
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }
}
