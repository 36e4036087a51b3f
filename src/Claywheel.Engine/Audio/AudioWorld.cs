using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Audio;

/// <summary>A request for the backend: which source asked for what, numbered in order.</summary>
public readonly record struct AudioCommand(long Sequence, AudioSource Source, AudioCommandKind Kind, AudioClip? Clip, float VolumeScale);

/// <summary>
/// The scene's sound register: active sources and listener, and the stream of requests (play, stop, pause,
/// resume, one-shot) for the backend, kept in a ring of <see cref="CommandCapacity"/> numbered entries. The backend
/// reads every sequence number after the last one it handled (<see cref="TryGetCommand"/>), and reads volume,
/// pitch, loop and mute from the sources themselves each frame. After LateUpdate it advances every source's
/// playback time by the real frame time. One per scene, made on first use.
/// </summary>
public sealed class AudioWorld : ISceneSystem
{
    public const int CommandCapacity = 256;

    private readonly RegisteredList<AudioSource> _sources = new();
    private readonly AudioCommand[] _commands = new AudioCommand[CommandCapacity];
    private AudioListener? _listener;

    /// <summary>The scene's audio world; the first call makes it and adds it to the scene.</summary>
    public static AudioWorld For(Scene scene)
    {
        var world = scene.GetService<AudioWorld>();
        if (world is null)
        {
            world = new AudioWorld();
            scene.SetService(world);
            scene.AddSystem(world);
        }

        return world;
    }

    public RegisteredList<AudioSource> Sources => _sources;

    public AudioListener? Listener => _listener;

    /// <summary>Mixes the sources each frame, just before their times advance; none: nothing is mixed here.</summary>
    public Mixer? Mixer { get; set; }

    /// <summary>The listener's volume, or 1 without a listener.</summary>
    public float MasterVolume => _listener?.Volume ?? 1f;

    /// <summary>Sequence number of the newest request; 0 before the first.</summary>
    public long LatestSequence { get; private set; }

    /// <summary>The request numbered <paramref name="sequence"/>; false once the ring has written over it, or before it exists.</summary>
    public bool TryGetCommand(long sequence, out AudioCommand command)
    {
        if (sequence <= 0 || sequence > LatestSequence || sequence <= LatestSequence - CommandCapacity)
        {
            command = default;
            return false;
        }

        command = _commands[sequence % CommandCapacity];
        return true;
    }

    void ISceneSystem.AfterLateUpdate()
    {
        var dt = Timing.Time.UnscaledDeltaTime;
        Mixer?.Render(this, dt);
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].Advance(dt);
        }
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void Register(AudioListener l) => _listener ??= l;

    internal void Unregister(AudioListener l)
    {
        if (_listener == l)
        {
            _listener = null;
        }
    }

    internal void Enqueue(AudioSource source, AudioCommandKind kind, AudioClip? clip, float volumeScale)
    {
        var seq = ++LatestSequence;
        _commands[seq % CommandCapacity] = new AudioCommand(seq, source, kind, clip, volumeScale);
    }
}
