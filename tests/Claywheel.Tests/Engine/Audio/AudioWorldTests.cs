/*
 * Checks the scene-wide side of audio: the numbered command ring that a backend reads, the
 * register of active sources and the listener's master volume. Sources post to the world that
 * AudioWorld.For gives for their scene, and a reader fetches commands by sequence number, starting
 * at 1. A last test covers the length of a clip made from raw samples.
 */
using Claywheel.Engine.Audio;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Audio;

public sealed class AudioWorldTests : SceneTest
{
    [Fact]
    public void The_backend_reads_every_request_in_order_until_the_ring_wraps()
    {
        var source = NewObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("Loop", 1f);
        var world = AudioWorld.For(Scene);
        source.Play();
        source.PlayOneShot(source.Clip, 0.5f);

        Assert.Equal(2, world.LatestSequence);
        Assert.True(world.TryGetCommand(1, out var play));
        Assert.Equal(AudioCommandKind.Play, play.Kind);
        Assert.Same(source, play.Source);
        Assert.True(world.TryGetCommand(2, out var shot));
        Assert.Equal(0.5f, shot.VolumeScale);
        Assert.False(world.TryGetCommand(3, out _));

        for (var i = 0; i < AudioWorld.CommandCapacity; i++)
        {
            source.PlayOneShot(source.Clip);
        }

        Assert.False(world.TryGetCommand(2, out _));
        // The latest number is now the capacity plus 2, so the oldest command still held is number
        // 3 and number 2 has been overwritten.
        Assert.True(world.TryGetCommand(world.LatestSequence - AudioWorld.CommandCapacity + 1, out _));
    }

    [Fact]
    public void Sources_and_the_listener_register_while_active()
    {
        var world = AudioWorld.For(Scene);
        var listener = NewObject("Ears").AddComponent<AudioListener>();
        listener.Volume = 0.3f;
        var source = NewObject("Speaker").AddComponent<AudioSource>();

        Assert.Equal(0.3f, world.MasterVolume);
        Assert.Contains(source, world.Sources.Items);
        listener.Enabled = false;
        source.GameObject.SetActive(false);
        // With no enabled listener the master volume falls back to 1, not to silence.
        Assert.Equal(1f, world.MasterVolume);
        Assert.Empty(world.Sources.Items);
    }

    [Fact]
    public void A_clip_from_samples_knows_its_length()
    {
        // 44100 samples over 2 channels are 22050 frames, which last 1 second at 22050 frames a
        // second.
        var clip = AudioClip.FromSamples("Beep", new float[44100], 22050, 2);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(22050, clip.FrameCount);
    }
}
