using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Audio;

/// <summary>The ears of the scene: its <see cref="Volume"/> scales every source the backend mixes.</summary>
public sealed class AudioListener : Component
{
    private float _volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnable() => AudioWorld.For(Scene).Register(this);

    protected internal override void OnDisable() => AudioWorld.For(Scene).Unregister(this);
}
