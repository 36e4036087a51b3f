/*
 * Runs whole levels of the game and checks which one-shot clips, haptic pulses and carving-loop
 * settings result. StartLevel builds the game, enters the level through the menu and empties the
 * recorded history, so later assertions see only what the test itself caused. Clay is then cut by
 * pointer strokes or set directly by ShapeClay, and WaitForCheck runs the frames until the win
 * check. Clips are read back from the effects source's history and pulses from the captured log.
 */
using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Settings;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.feedback;

/// <summary>Sounds and pulses in whole levels of the real game, carved through the pointer or shaped directly.</summary>
public sealed class FeedbackInPlayTests : GameFlowTest
{
    private const int Level = 3;

    private AudioSource Effects => Audio.AudioSourceEffects!;

    private AudioSource Loop => Audio.AudioSourceClayDeformationLoop!;

    /// <summary>A returning player starts level <see cref="Level"/>; returns once carving is armed.</summary>
    private void StartLevel(Action? beforeArming = null)
    {
        // Both settings must be stored before Build, so that the game comes up on this level with
        // the tutorial already done.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, Level);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build();
        PlayFromMenu();
        // Clay shaped here is in place before the first frame of play.
        beforeArming?.Invoke();
        Host.Step();
        // Drops the level-start sound and the start-up log lines, which would otherwise lead the
        // lists from EffectClips and Pulses.
        Effects.ClearHistory();
        LogCapture.Clear();
    }

    /// <summary>Every clay ring at <paramref name="factor"/> of the target radius.</summary>
    private void ShapeClay(float factor)
    {
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var shaped = new Vector3[target.Length];
        for (var k = 0; k < target.Length; k++)
        {
            // Z holds the ring's radius and the other coordinates stay put. A factor of 0.95 puts
            // each ring 5% inside the target, which the win check accepts.
            shaped[k] = target[k] with { Z = target[k].Z * factor };
        }

        Gameplay.ModifyingMeshController!.MeshDeform!.ApplyDeformationFromRingVertices(shaped);
    }

    private List<string> EffectClips()
    {
        var names = new List<string>();
        foreach (var e in Effects.History)
        {
            if (e.Kind == AudioCommandKind.PlayOneShot)
            {
                names.Add(e.Clip!.Name);
            }
        }

        return names;
    }

    /// <summary>
    /// The desktop plugin logs each pulse, so "DesktopHaptics - pulse Success" comes back as
    /// "Success", in the order given.
    /// </summary>
    private List<string> Pulses()
    {
        var pulses = new List<string>();
        foreach (var e in LogCapture.Entries)
        {
            if (e.Message.StartsWith("DesktopHaptics - pulse ", StringComparison.Ordinal))
            {
                pulses.Add(e.Message["DesktopHaptics - pulse ".Length..]);
            }
        }

        return pulses;
    }

    /// <summary>
    /// Turns the delay from seconds into frames at 60 per second, plus one to step past the
    /// deadline: a delay of 0.5 would give 31 frames.
    /// </summary>
    private void WaitForCheck() => Host.Step((int)Math.Round(Gameplay.CheckWinConditionDelay * 60) + 1);

    [Fact]
    public void Strokes_on_the_clay_sing_the_scale_fading_in_and_out()
    {
        StartLevel();
        var camera = Camera.Main!;
        var pitches = new List<float>();

        // Each stroke at a fresh height, so that none cuts too deep, and held just past the fade-in: a held
        // cut stops taking clay once its groove reaches the target, and the loop fades out with it.
        foreach (var height in (float[])[1.2f, 2f, 2.8f])
        {
            var onClay = camera.WorldToScreenPoint(new Vector3(-0.6f, height, 0));
            Host.PointerDown(new Vector2(onClay.X, onClay.Y));
            Host.Step(17);
            pitches.Add(Audio.ClayLoopStepPitch);
            Assert.True(Loop.IsPlaying);
            Assert.Equal(Audio.MaxClayDeformationVolumeCurrent, Audio.ClayLoopFadeLevel, 3);

            // The cut's loudness and the wheel's speed under the tool ride on the fade and the step.
            Assert.Equal(Audio.ClayLoopFadeLevel * Audio.CarvingLoudness, Loop.Volume, 5);
            Assert.Equal(Audio.ClayLoopStepPitch * Audio.CarvingSpeedPitch, Loop.Pitch, 5);
            Host.PointerUp();
            // 40 frames, about 0.67 s, let the fade-out reach zero, after which the loop is
            // paused.
            Host.Step(40);
            Assert.Equal(0f, Loop.Volume);
            Assert.True(Loop.IsPaused);
        }

        // No life lost confirms that none of the three strokes cut too deep.
        Assert.Equal(Gameplay.InitialLives, Gameplay.CurrentLives);
        // The steps are 0, 2 and 4 semitones above the base pitch: 2^(2/12) = 1.12246 and 2^(4/12)
        // = 1.25992.
        Assert.Equal([1f, 1.12246f, 1.25992f], pitches, new ToleranceComparer(1e-4f));
        Assert.Equal(0.5f * Audio.MaxClayDeformationVolumeInitial, Audio.MaxClayDeformationVolumeCurrent, 5);

        // The carving ticks are the sound-and-touch cohort's; the default cohort carves without them.
        Assert.DoesNotContain(VibrationManager.StartCarvingText, LogCapture.Entries.Select(e => e.Message));
        Assert.Empty(Pulses());
    }

    [Fact]
    public void A_perfect_win_plays_the_perfect_effect_and_a_success_pulse()
    {
        StartLevel(() => ShapeClay(0.95f));
        WaitForCheck();

        Assert.Equal("GameStateLevelWon", Current);
        Assert.Equal([GameSounds.GameWonPerfect], EffectClips());
        Assert.Equal(["Success"], Pulses());
    }

    [Fact]
    public void A_win_after_a_lost_life_plays_the_ordinary_win_and_a_light_pulse()
    {
        StartLevel(() => ShapeClay(0.95f));
        // The lost life is what turns the same finished pot from a perfect win into an ordinary
        // one.
        Gameplay.LoseALife();
        WaitForCheck();

        Assert.Equal([GameSounds.LifeLost, GameSounds.GameWon], EffectClips());
        Assert.Equal(["Warning", "LightImpact"], Pulses());
    }

    [Fact]
    public void Losing_every_life_voices_the_last_one_as_the_game_over_only()
    {
        StartLevel();
        Gameplay.LoseALife();
        Gameplay.LoseALife();
        Gameplay.LoseALife();

        Assert.Equal("GameStateGameOver", Current);
        // The third loss ends the game, so its clip is GameOver in place of a third LifeLost; the
        // pulses follow the same pattern.
        Assert.Equal([GameSounds.LifeLost, GameSounds.LifeLost, GameSounds.GameOver], EffectClips());
        Assert.Equal(["Warning", "Warning", "Failure"], Pulses());
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Starting_a_level_plays_its_start_effect()
    {
        // StartLevel can't be used here, because it clears the history that holds the start
        // effect.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, Level);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build();
        PlayFromMenu();

        Assert.Equal([GameSounds.LevelStart], EffectClips());
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance must share a hash code, and no hash of the number itself
        /// could promise that, so all get the same one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
