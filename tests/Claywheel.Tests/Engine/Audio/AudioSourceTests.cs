/*
 * Drives an audio source through a stepped host and checks its clock, its flags and the log of
 * requests it keeps. A test builds a source with MakeSource, issues requests, advances time with
 * Host.Step and reads the state back. Nothing is heard: playback is a position that moves with the
 * steps, and 30 steps make half a second. Scene, host and log come from the SceneTest base.
 */
using Claywheel.Engine.Audio;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Timing;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Audio;

public sealed class AudioSourceTests : SceneTest
{
    /// <summary>
    /// The lengths matter to the sums below: 2 seconds is 120 steps at pitch 1, and 0.25 seconds is
    /// 15 steps.
    /// </summary>
    private readonly AudioClip _music = new("Music", 2f);
    private readonly AudioClip _click = new("Click", 0.25f);

    private AudioSource MakeSource(AudioClip? clip = null, bool loop = false)
    {
        var source = NewObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip ?? _music;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void Play_pause_resume_and_stop_move_the_playback_time_as_expected()
    {
        var source = MakeSource();
        source.Play();
        Host.Step(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.Pause();
        Host.Step(30);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // The 30 steps spent paused must add nothing, so the time is still 0.5; the 15 steps after
        // UnPause then bring it to 0.75.
        Assert.Equal(0.5f, source.Time, 3);

        source.UnPause();
        Host.Step(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(
            [AudioCommandKind.Play, AudioCommandKind.Pause, AudioCommandKind.UnPause, AudioCommandKind.Stop],
            source.History.Select(e => e.Kind));
    }

    /// <summary>
    /// 150 frames are 2.5 seconds of a 2 second clip: without looping it has ended and the time is
    /// back at 0, with looping it has wrapped to 0.5. At pitch 2, 30 frames cover 1 second of clip,
    /// and 90 frames would cover 3, past the end.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 150, false, 0f)]
    [InlineData(true, 1f, 150, true, 0.5f)]
    [InlineData(false, 2f, 30, true, 1f)]
    [InlineData(false, 2f, 90, false, 0f)]
    public void A_clip_ends_or_wraps_at_its_length_and_pitch_sets_the_pace(bool loop, float pitch, int frames, bool playing, float time)
    {
        var source = MakeSource(loop: loop);
        source.Pitch = pitch;
        source.Play();
        Host.Step(frames);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 2);
    }

    [Fact]
    public void Sound_keeps_playing_while_the_game_time_is_stopped()
    {
        var source = MakeSource();
        source.Play();
        Time.TimeScale = 0;
        Host.Step(30);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_record_their_volume_and_end_with_their_clip()
    {
        var source = MakeSource();
        source.Play();
        source.PlayOneShot(_click, 0.4f);
        source.PlayOneShot(_click);
        Assert.Equal(2, source.OneShotCount);
        // Entry 0 is the Play request, so the first one-shot is entry 1.
        Assert.Equal(0.4f, source.History[1].VolumeScale);

        // 20 steps are a third of a second, longer than the click but far short of the music, so
        // only the one-shots end.
        Host.Step(20);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(_click);
        source.Pause();
        Host.Step(30);
        // Pausing holds one-shots too: 30 steps would outlast the click twice over, yet it is
        // still counted until Stop clears it.
        Assert.Equal(1, source.OneShotCount);
        source.Stop();
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void Requests_without_a_clip_are_refused_with_a_warning()
    {
        var source = MakeSource();
        source.Clip = null;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, Log.WarningCount);
        Assert.Empty(source.History);
    }

    [Fact]
    public void Disabling_stops_the_source_and_play_on_awake_starts_it_on_every_enable()
    {
        var go = NewObject("Music", active: false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = _music;
        source.PlayOnAwake = true;
        go.SetActive(true);
        Assert.True(source.IsPlaying);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // A disabled source takes no one-shot, so the count stays at 0.
        source.PlayOneShot(_click);
        Assert.Equal(0, source.OneShotCount);

        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Unpausing_what_only_had_one_shots_does_not_start_the_clip()
    {
        var source = MakeSource();
        source.PlayOneShot(_click);
        source.Pause();
        source.UnPause();
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.OneShotCount);
    }

    [Fact]
    public void The_log_keeps_only_the_latest_requests()
    {
        var source = MakeSource();
        for (var i = 0; i < AudioSource.LogCapacity + 5; i++)
        {
            source.PlayOneShot(_click, i);
        }

        Assert.Equal(AudioSource.LogCapacity, source.History.Count);
        // The volume doubles as a serial number. Five requests more than the log holds push out
        // numbers 0 to 4, which leaves 5 as the oldest.
        Assert.Equal(5f, source.History[0].VolumeScale);
    }
}
