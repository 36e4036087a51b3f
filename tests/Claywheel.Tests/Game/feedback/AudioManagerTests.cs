/*
 * Checks the audio manager's clay loop, pitch scale, volume handling and one-shot effects.
 * BuildFixture wires a manager by hand to three audio sources, and the tests then raise gameplay
 * events, step the host frame by frame and read the sources' volume, pitch and command history.
 * The last few tests build the whole game scene instead, to check the real sounds, the menu slider
 * and when the volume is saved. Expected values are worked out at 60 frames a second, so changing
 * a fade or step length means changing the frame counts too.
 */
using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.feedback;

public sealed class AudioManagerTests : SceneTest
{
    // At the host's 60 frames a second: the fade-in takes 15 frames, the fade-out 30.
    private const float MaxLoopVolume = 0.6f;
    /// <summary>
    /// The music's authored volume. It differs from 1 so that a test can tell scaling it from
    /// replacing it.
    /// </summary>
    private const float MusicVolume = 0.8f;

    private GameplayManager _gameplay = null!;
    private AudioManager _audio = null!;
    private AudioSource _music = null!;
    private AudioSource _effects = null!;
    private AudioSource _loop = null!;

    /// <summary>
    /// Makes a silent clip at 1000 samples a second, so its length in seconds is the sample count
    /// divided by 1000.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>A gameplay manager and an audio manager with its three players, a straight fade and one clip per effect.</summary>
    private void BuildFixture(Action<AudioManager>? configure = null)
    {
        _gameplay = NewObject("Gameplay").AddComponent<GameplayManager>();
        // Stays inactive until the sources, clips and the test's own changes are in place, because
        // the manager sets itself up on activation and would otherwise start with missing players.
        var root = NewObject("Audio", active: false);
        _music = NewObject("Music", root.Transform).AddComponent<AudioSource>();
        _music.Clip = Clip("music");
        _music.Loop = true;
        _music.Volume = MusicVolume;
        _effects = NewObject("Effects", root.Transform).AddComponent<AudioSource>();
        _loop = NewObject("Loop", root.Transform).AddComponent<AudioSource>();
        _loop.Clip = Clip("loop", 2f);
        _loop.Loop = true;
        _loop.Volume = 0f;

        _audio = root.AddComponent<AudioManager>();
        _audio.AudioSourceMusic = _music;
        _audio.AudioSourceEffects = _effects;
        _audio.AudioSourceClayDeformationLoop = _loop;
        _audio.MaxClayDeformationVolumeInitial = MaxLoopVolume;
        _audio.SFXGameStart = new AudioSFXData(Clip("start"));
        _audio.SFXGameOver = new AudioSFXData(Clip("over"));
        _audio.SFXGameWon = new AudioSFXData(Clip("won"));
        _audio.SFXGameWonPerfect = new AudioSFXData(Clip("perfect"));
        _audio.SFXDifferenceProgress = new AudioSFXData(Clip("milestone"));
        _audio.SFXOnLifeLost = new AudioSFXData(Clip("lifelost"));
        configure?.Invoke(_audio);
        root.SetActive(true);
        // Without a stored volume the manager starts at half. Raising it to 1 lets the tests
        // compare with the authored volumes directly.
        _audio.ChangeVolume(1f);
    }

    private void StrokeStart() => _gameplay.OnClayDeformationStart.Invoke();

    private void StrokeEnd() => _gameplay.OnClayDeformationEnd.Invoke();

    /// <summary>
    /// Lists the effects played as name@scale with at most three decimals, leaving out every other
    /// kind of command.
    /// </summary>
    private List<string> OneShots()
    {
        var names = new List<string>();
        foreach (var e in _effects.History)
        {
            if (e.Kind == AudioCommandKind.PlayOneShot)
            {
                names.Add($"{e.Clip!.Name}@{e.VolumeScale:0.###}");
            }
        }

        return names;
    }

    /// <summary>
    /// Returns the loop source's commands in order, which tells a resumed clip from one that was
    /// started over.
    /// </summary>
    private List<AudioCommandKind> LoopRequests()
    {
        var kinds = new List<AudioCommandKind>();
        foreach (var e in _loop.History)
        {
            kinds.Add(e.Kind);
        }

        return kinds;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0.2f)]
    [InlineData(6, 0.4f)]
    [InlineData(12, 0.8f)]
    [InlineData(15, 1f)]
    [InlineData(40, 1f)]
    public void A_stroke_fades_the_loop_in_over_a_quarter_second(int frames, float fraction)
    {
        BuildFixture();
        StrokeStart();
        Host.Step(frames);

        Assert.True(_loop.IsPlaying);
        // The fraction is frames / 15, capped at 1. After 3 frames it is 0.2, so the volume is 0.2
        // * 0.6 = 0.12. At 0 frames the loop already plays, but silently.
        Assert.Equal(fraction * MaxLoopVolume, _loop.Volume, 3);
    }

    [Theory]
    [InlineData(0, 1f, true)]
    [InlineData(6, 0.8f, true)]
    [InlineData(15, 0.5f, true)]
    [InlineData(27, 0.1f, true)]
    [InlineData(31, 0f, false)]
    public void Ending_a_stroke_fades_the_loop_out_over_half_a_second_then_pauses_it(int frames, float fraction, bool sounding)
    {
        BuildFixture();
        StrokeStart();
        // Twenty frames exceed the fade-in's fifteen, so the fade-out begins at full volume. It
        // then loses 1/30 a frame: after 6 frames 0.8 is left, after 27 only 0.1. The last row
        // goes one frame past the end, where the loop must be paused and not merely silent.
        Host.Step(20);
        StrokeEnd();
        Host.Step(frames);

        Assert.Equal(fraction * MaxLoopVolume, _loop.Volume, 3);
        Assert.Equal(sounding, _loop.IsPlaying);
        Assert.Equal(!sounding, _loop.IsPaused);
    }

    [Fact]
    public void The_fade_follows_the_curve_and_a_stroke_in_a_fade_out_fades_in_from_where_the_volume_is()
    {
        BuildFixture(a => a.DeformationVolumeCurve = Curve.Linear(0, 0, 1, 1));
        StrokeStart();
        Host.Step(20);
        StrokeEnd();
        Host.Step(10);
        // Ten of the thirty fade-out frames have passed, so two thirds of the volume remain: 0.4.
        Assert.Equal(MaxLoopVolume * 2 / 3, _loop.Volume, 3);

        StrokeStart();
        // Read before any frame passes: a new stroke must not jump to silence or to full volume.
        Assert.Equal(MaxLoopVolume * 2 / 3, _loop.Volume, 3);
        Host.Step(8);
        // The new fade covers only the missing third and still takes fifteen frames. After eight,
        // the fraction is 2/3 + 1/3 * 8/15, about 0.844, which gives a volume of about 0.507.
        Assert.Equal(MaxLoopVolume * (2 / 3f + 1 / 3f * 8 / 15f), _loop.Volume, 3);
        Host.Step(10);
        Assert.Equal(MaxLoopVolume, _loop.Volume, 3);

        // Once paused, the next stroke resumes the clip instead of starting it over.
        StrokeEnd();
        Host.Step(40);
        StrokeStart();
        // Three strokes lead to only three commands. The second one came during the fade-out, when
        // the loop was still playing, so it needed neither a play nor a resume.
        Assert.Equal([AudioCommandKind.Play, AudioCommandKind.Pause, AudioCommandKind.UnPause], LoopRequests());
    }

    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    public void A_win_or_loss_while_carving_silences_the_loop_at_once(string end)
    {
        BuildFixture();
        StrokeStart();
        // Five frames are a third of the fade-in, so the event arrives while the volume is still
        // rising.
        Host.Step(5);

        (end == "win" ? _gameplay.OnPreGameWon : _gameplay.OnPreGameOver).Invoke();

        Assert.Equal(0f, _loop.Volume);
        Assert.True(_loop.IsPaused);
        // Waits longer than the fade-in would need, to show that the interrupted fade was
        // cancelled and does not bring the loop back.
        Host.Step(30);
        Assert.Equal(0f, _loop.Volume);
        Assert.False(_audio.IsLoopFading);
    }

    /// <summary>
    /// The pitches are 0, 2, 4, 5 and 7 semitones up, each 2^(n/12), and then down again: 2
    /// semitones give 1.12246. Strokes 36 frames apart are 0.6 s apart, so each one steps. At 24
    /// frames they start at 0, 0.4, 0.8 and 1.2 s: the third steps, being 0.8 s after the first,
    /// but the fourth comes only 0.4 s after that step and keeps its pitch.
    /// </summary>
    [Theory]
    [InlineData(36, new[] { 1f, 1.12246f, 1.25992f, 1.33484f, 1.49831f, 1.33484f, 1.25992f, 1.12246f, 1f })]
    [InlineData(12, new[] { 1f, 1f, 1f })]
    [InlineData(24, new[] { 1f, 1f, 1.12246f, 1.12246f })]
    public void Each_stroke_steps_the_scale_unless_the_last_step_is_less_than_half_a_second_old(int framesApart, float[] pitches)
    {
        BuildFixture();
        for (var i = 0; i < pitches.Length; i++)
        {
            StrokeStart();
            Assert.Equal(pitches[i], _loop.Pitch, 4);
            Host.Step(framesApart / 2);
            StrokeEnd();
            Host.Step(framesApart - framesApart / 2);
        }
    }

    [Fact]
    public void Three_quick_strokes_advance_the_scale_once()
    {
        BuildFixture();
        for (var i = 0; i < 3; i++)
        {
            StrokeStart();
            Host.Step(6);
            StrokeEnd();
            Host.Step(6);
        }

        // The strokes start at 0, 0.2 and 0.4 s. The first one moves the index and sets the change
        // time to 0; the other two come within half a second of it and change neither.
        Assert.Equal(1, _audio.CurrentPitchIndex);
        Assert.Equal(0f, _audio.LastAudioChangeTime);
    }

    /// <summary>
    /// A step lasts 30 frames, and the rows read in the middle of a step to stay clear of its
    /// edges. Up and down make eight steps, or 240 frames: frame 225 is in the eighth step at
    /// 1.12246, and frame 255 is back in the first at 1.
    /// </summary>
    [Theory]
    [InlineData(15, 1f)]
    [InlineData(45, 1.12246f)]
    [InlineData(75, 1.25992f)]
    [InlineData(225, 1.12246f)]
    [InlineData(255, 1f)]
    [InlineData(285, 1.12246f)]
    public void With_steps_on_a_timer_the_scale_moves_every_half_second_whatever_the_strokes(int frames, float pitch)
    {
        BuildFixture(a => a.ChangePitchOnNewStart = false);
        StrokeStart();
        Host.Step(frames);
        StrokeEnd();

        Assert.Equal(pitch, _loop.Pitch, 4);
        // The timed scale keeps its own position, so the index used for stepping by strokes stays
        // at 0 despite the stroke.
        Assert.Equal(0, _audio.CurrentPitchIndex);
    }

    [Fact]
    public void Resetup_restarts_the_timed_scale_from_its_first_step_or_stops_it_when_the_flags_say_so()
    {
        BuildFixture(a => a.ChangePitchOnNewStart = false);
        Host.Step(75);
        Assert.Equal(1.25992f, _loop.Pitch, 4);

        _audio.Resetup();
        // Checked without stepping a frame: the restart sets the first pitch at once. The 45
        // frames after it then land in the second step, so the earlier 75 no longer count.
        Assert.Equal(1f, _loop.Pitch);
        Host.Step(45);
        Assert.Equal(1.12246f, _loop.Pitch, 4);

        _audio.CanChangePitch = false;
        _audio.Resetup();
        Host.Step(60);
        // Stopping the scale leaves the pitch where it was; it is not returned to 1.
        Assert.Equal(1.12246f, _loop.Pitch, 4);
        Assert.False(_audio.IsSequenceRunning(AudioManager.SemitoneSequence));
    }

    [Fact]
    public void With_no_stored_volume_everything_plays_at_half_its_authored_volume()
    {
        BuildFixture();
        // The fixture's change to 1 was not stored, so loading finds no value and falls back to
        // 0.5.
        _audio.LoadVolume();

        Assert.Equal(0.5f, _audio.SliderVolume);
        // The cached value stays at the authored 0.8 and serves as the base for scaling. If the
        // scaled volume were cached, each change would shrink the music further.
        Assert.Equal(MusicVolume, _audio.MusicVolumeCached);
        Assert.Equal(MusicVolume / 2, _music.Volume, 5);
        StrokeStart();
        Host.Step(20);
        Assert.Equal(MaxLoopVolume / 2, _loop.Volume, 5);
    }

    [Fact]
    public void A_volume_change_reaches_a_sounding_loop_at_once_and_leaves_a_paused_one_silent()
    {
        BuildFixture();
        StrokeStart();
        Host.Step(20);
        _audio.ChangeVolume(0.25f);
        // No frame is stepped, so a loop at full fade has to take the new level inside the call:
        // 0.6 / 4 = 0.15.
        Assert.Equal(MaxLoopVolume / 4, _loop.Volume, 5);

        StrokeEnd();
        Host.Step(40);
        _audio.ChangeVolume(1f);
        // By now the loop has faded out and paused. Raising the master volume must not lift its
        // volume, or the next stroke would begin with a burst of sound.
        Assert.Equal(0f, _loop.Volume);

        // So the next stroke still fades in, to the new level.
        StrokeStart();
        Host.Step(6);
        Assert.Equal(0.4f * MaxLoopVolume, _loop.Volume, 3);
    }

    [Fact]
    public void Every_volume_change_is_announced()
    {
        BuildFixture();
        var heard = new List<float>();
        _audio.OnVolumeChanged.AddListener(heard.Add);

        _audio.ChangeVolume(0.3f);
        _audio.ChangeVolume(0.3f);

        // Setting the same value again is announced again, so listeners cannot take a call to mean
        // that the volume differs.
        Assert.Equal([0.3f, 0.3f], heard);
    }

    [Theory]
    [InlineData("start", "start@0.5")]
    [InlineData("over", "over@0.5")]
    [InlineData("won", "won@0.5")]
    [InlineData("milestone", "milestone@0.5")]
    [InlineData("lives 3-2", "lifelost@0.5")]
    [InlineData("lives 2-1", "lifelost@0.5")]
    [InlineData("lives 1-0", "")]
    [InlineData("lives 0-3", "")]
    [InlineData("lives 3-3", "")]
    public void Game_events_play_their_effects(string happening, string expected)
    {
        BuildFixture();
        _audio.ChangeVolume(0.5f);
        switch (happening)
        {
            case "start":
                _gameplay.OnGameStart.Invoke(2);
                break;
            case "over":
                _gameplay.OnGameOver.Invoke(2);
                break;
            case "won":
                _gameplay.OnGameWon.Invoke(2);
                break;
            case "milestone":
                _gameplay.OnReportDifferenceAchieved.Invoke();
                break;
            default:
                // Skips the six characters of "lives " and splits the rest, so "lives 3-2" becomes
                // 3 before and 2 after.
                var lives = happening[6..].Split('-');
                _gameplay.OnLivesChanged.Invoke(int.Parse(lives[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(lives[1], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }

        // Joining the whole list also catches an effect played twice or an extra one beside the
        // expected one.
        Assert.Equal(expected, string.Join(",", OneShots()));
    }

    /// <summary>
    /// The rows at -1 and -3 use the default volume, so 0.8 * 0.5 = 0.4. An override of 0 counts as
    /// a real value and is silent, and 0.7 ignores the default and gives 0.35. The row at -0.5 does
    /// not fall back to the default but ends at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0f)]
    [InlineData(-1f, 1f, 0.5f, 0.5f)]
    [InlineData(-1f, 0.8f, 0.5f, 0.4f)]
    [InlineData(-3f, 1f, 1f, 1f)]
    [InlineData(0.7f, 1f, 0.5f, 0.35f)]
    [InlineData(-0.5f, 1f, 1f, 0f)]
    public void An_effect_plays_at_its_own_volume_or_the_default_times_the_master_volume(float overrideVolume, float defaultVolume, float master, float expected)
    {
        BuildFixture(a => a.EffectsVolumeDefault = defaultVolume);
        _audio.ChangeVolume(master);

        // The record is given no manager or source, so Play has to find the active manager itself.
        new AudioSFXData(Clip("fx"), overrideVolume).Play();

        Assert.Equal(expected, Assert.Single(_effects.History).VolumeScale, 5);
    }

    [Fact]
    public void Effects_overlap_and_a_missing_record_or_clip_plays_nothing_and_says_nothing()
    {
        BuildFixture();
        _audio.PlayAudioSFXData(null);
        _audio.PlayAudioSFXData(new AudioSFXData());
        _audio.SFXGameStart = null;
        _gameplay.OnGameStart.Invoke(0);
        Assert.Empty(_effects.History);

        // Playing the same effect twice without a frame between must count as two one-shots; the
        // second does not replace the first.
        _gameplay.OnGameOver.Invoke(0);
        _gameplay.OnGameOver.Invoke(0);
        Assert.Equal(2, _effects.OneShotCount);
        Assert.Empty(LogCapture.Entries);
    }

    [Fact]
    public void A_destroyed_manager_stops_following_the_game()
    {
        BuildFixture();
        GameObject.Destroy(_audio.GameObject);
        // Lets the destruction finish before the events are raised. A handler left registered
        // would then act on destroyed players.
        Host.Step();

        StrokeStart();
        _gameplay.OnGameStart.Invoke(0);

        Assert.Null(AudioManager.Instance);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_game_scene_loads_every_sound_plays_the_music_and_keeps_the_loop_silent()
    {
        GameScene.Build(Scene);
        var audio = AudioManager.Instance!;

        Assert.True(audio.AudioSourceMusic!.IsPlaying);
        Assert.True(audio.AudioSourceMusic.Loop);
        Assert.False(audio.AudioSourceClayDeformationLoop!.IsPlaying);
        Assert.Equal(0f, audio.AudioSourceClayDeformationLoop.Volume);
        foreach (var data in (AudioSFXData?[])[audio.SFXGameStart, audio.SFXGameOver, audio.SFXGameWon, audio.SFXGameWonPerfect, audio.SFXDifferenceProgress, audio.SFXOnLifeLost])
        {
            Assert.NotNull(data?.Clip?.Samples);
        }

        foreach (var name in GameSounds.All)
        {
            var clip = GameSounds.Load(name);
            // The name is passed as the failure message, so a bad sound is identified although all
            // of them are checked in one loop.
            Assert.True(clip is { SampleRate: 44100, Channels: 1 } && clip.Length > 0.05f, name);
        }

        // Loading the sounds logs nothing; the only line is the cohort start-up's own.
        Assert.All(LogCapture.Entries, e => Assert.Equal("TOV - TolvaneQuarnCohortManager - Cohort Index = 0", e.Message));
    }

    [Fact]
    public void The_menu_slider_shows_the_stored_volume_and_moves_the_volume_both_ways()
    {
        // Stored before the scene is built, because the manager and the slider take their starting
        // value from it.
        SettingsStore.Current.SetFloat(AudioManager.PPKey_Volume, 0.3f);
        GameScene.Build(Scene);
        var audio = AudioManager.Instance!;
        var slider = GameLogic.Instance!.GetState<GameStateMenu>()!.VolumeSlider!;
        Assert.Equal(0.3f, slider.Value);

        slider.Value = 0.8f;
        Assert.Equal(0.8f, audio.SliderVolume);
        // The scene's music is authored at 0.55, so at 0.8 it plays at 0.44.
        Assert.Equal(0.55f * 0.8f, audio.AudioSourceMusic!.Volume, 5);

        // The other direction: a change made on the manager has to move the slider as well.
        audio.ChangeVolume(0.2f);
        Assert.Equal(0.2f, slider.Value);
    }

    [Fact]
    public void Moving_the_slider_and_leaving_the_menu_writes_the_volume_once_and_leaving_again_unchanged_writes_nothing()
    {
        GameScene.Build(Scene);
        var logic = GameLogic.Instance!;
        var slider = logic.GetState<GameStateMenu>()!.VolumeSlider!;
        var store = SettingsStore.Current;

        slider.Value = 0.2f;
        slider.Value = 0.4f;
        slider.Value = 0.7f;
        // Dragging changes the volume but not the store; the write waits until the menu is left.
        Assert.False(store.HasKey(AudioManager.PPKey_Volume));

        logic.ChangeState<GameStateSetup>();
        Assert.Equal(0.7f, store.GetFloat(AudioManager.PPKey_Volume));

        // A stand-in value shows whether leaving the menu again writes anything.
        store.SetFloat(AudioManager.PPKey_Volume, 0.123f);
        Host.Step();
        // Returns to the menu by way of the pause state and leaves it again without touching the
        // slider. The stored 0.123 has to survive, while the volume in use remains 0.7.
        logic.ChangeState<GameStatePaused>();
        logic.GetState<GameStatePaused>()!.GoToMenu();
        logic.ChangeState<GameStateSetup>();

        Assert.Equal(0.123f, store.GetFloat(AudioManager.PPKey_Volume));
        Assert.Equal(0.7f, AudioManager.Instance!.SliderVolume);
    }

    [Fact]
    public void Pressing_and_dragging_the_menu_slider_sets_the_volume_under_the_pointer()
    {
        GameScene.Build(Scene);
        var audio = AudioManager.Instance!;

        // The slider runs from x 80 to x 460 at y 98 on the 540 x 960 screen.
        Host.PointerDown(new Vector2(365, 98));
        Host.Step();
        Assert.Equal(0.75f, audio.SliderVolume, 2);
        // This point lies beyond the slider's right end and the screen's edge. The drag must keep
        // following the pointer and stop at 1.
        Host.PointerMove(new Vector2(600, 98));
        Host.Step();
        Host.PointerUp();
        Host.Step();

        Assert.Equal(1f, audio.SliderVolume);
        Assert.Equal(0.55f, audio.AudioSourceMusic!.Volume, 5);
    }
}
