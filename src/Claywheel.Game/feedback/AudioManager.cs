using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.core;

namespace Claywheel.Game.feedback;

/// <summary>
/// The scene's sounds. This file holds the master volume and its persistence; the players, the effects and the
/// carving loop are in AudioManager.Playback.cs and join through the partial methods.
/// </summary>
public partial class AudioManager : Component
{
    public const string PPKey_Volume = "PPKey_Volume";

    /// <summary>Master volume when none is stored.</summary>
    public const float DefaultVolume = 0.5f;

    private static AudioManager? _instance;

    /// <summary>Master volume, 0..1; scales music, effects and the carving loop.</summary>
    public float SliderVolume = 1f;

    private float _lastSavedVolume;

    /// <summary>Raised with the new master volume on every change.</summary>
    public readonly SafeEvent<float> OnVolumeChanged = new();

    /// <summary>The scene's audio manager; found in the scene when none has made itself the instance.</summary>
    public static AudioManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<AudioManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        AwakeSources();
    }

    protected override void OnEnable() => AddGameListeners();

    protected override void OnDestroy()
    {
        RemoveGameListeners();
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Sets the master volume (0..1), applies it to the sources and raises <see cref="OnVolumeChanged"/>.</summary>
    public void ChangeVolume(float newValue)
    {
        SliderVolume = newValue;
        ApplyVolumeToSources(newValue);
        OnVolumeChanged.Invoke(newValue);
    }

    /// <summary>Reads the stored master volume (0.5 when absent) and applies it.</summary>
    public void LoadVolume()
    {
        var stored = SettingsStore.Current.GetFloat(PPKey_Volume, DefaultVolume);
        var volume = float.IsNaN(stored) ? DefaultVolume : Math.Clamp(stored, 0f, 1f);
        if (volume != stored)
        {
            Log.Warning($"AudioManager - stored volume {stored} is outside 0..1; using {volume}.", this);
        }

        _lastSavedVolume = volume;
        ChangeVolume(volume);
    }

    /// <summary>Stores the master volume, only when it differs from the one last read or written.</summary>
    public void SaveVolume()
    {
        if (SliderVolume != _lastSavedVolume)
        {
            SettingsStore.Current.SetFloat(PPKey_Volume, SliderVolume);
        }

        _lastSavedVolume = SliderVolume;
    }

    /// <summary>When created, after becoming the instance: the sources are prepared.</summary>
    partial void AwakeSources();

    /// <summary>The music and the carving loop follow a new master volume.</summary>
    partial void ApplyVolumeToSources(float newValue);

    /// <summary>When first active: follow the gameplay manager's level and carving events.</summary>
    partial void AddGameListeners();

    /// <summary>When destroyed: stop following them.</summary>
    partial void RemoveGameListeners();
}
