using Claywheel.Engine.Audio;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.feedback;

namespace Claywheel.Game.experiments;

/// <summary>An extra sound that fades in when its object is switched on, at a volume that follows the player's setting.</summary>
public sealed class ABTestExtraAudio : Component
{
    public const string RiseSequence = "VolumeRiseCRT";

    private AudioManager? _audio;

    public AudioSource? Source;
    public float TargetVolumeBase = 1f;
    public float VolumeRiseTime = 0.25f;
    private float _currentTargetVolume = 1f;

    /// <summary>The volume the sound rises to: the base times the player's volume setting.</summary>
    public float CurrentTargetVolume => _currentTargetVolume;

    protected override void Awake()
    {
        _audio = AudioManager.Instance;
        _audio?.OnVolumeChanged.AddListener(OnVolumeChanged);
    }

    protected override void OnEnable()
    {
        SetVolume(0);
        StartSequence(RiseSequence, VolumeRiseCRT());
    }

    protected override void OnDisable() => SetVolume(0);

    protected override void OnDestroy() => _audio?.OnVolumeChanged.RemoveListener(OnVolumeChanged);

    private void OnVolumeChanged(float volume) => _currentTargetVolume = TargetVolumeBase * volume;

    private IEnumerator<Wait> VolumeRiseCRT()
    {
        _currentTargetVolume = TargetVolumeBase * (AudioManager.Instance?.SliderVolume ?? 1f);
        for (var t = 0f; t < VolumeRiseTime; t += Time.DeltaTime)
        {
            SetVolume(_currentTargetVolume * t / VolumeRiseTime);
            yield return Wait.NextFrame;
        }

        SetVolume(_currentTargetVolume);
    }

    private void SetVolume(float volume)
    {
        if (Source is not null)
        {
            Source.Volume = volume;
        }
    }
}
