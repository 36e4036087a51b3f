using Claywheel.Engine.Audio;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.flow;

namespace Claywheel.Game.feedback;

/// <summary>
/// The three players (music, one-shot effects, the carving loop), the effects of the game's events, and the
/// carving loop's fades and little scale: one step up or down <see cref="SemitoneOffsets"/> per stroke, or on a
/// timer when <see cref="ChangePitchOnNewStart"/> is off.
/// </summary>
public partial class AudioManager
{
    private enum LoopFade
    {
        None,
        In,
        Out,
    }

    private LoopFade _loopFade;
    private float _loopFadeTime;
    private float _loopFadeStartVolume;
    public const string SemitoneSequence = "SemitoneCRT";

    public AudioSource? AudioSourceMusic;
    public AudioSource? AudioSourceEffects;
    public AudioSource? AudioSourceClayDeformationLoop;

    /// <summary>Seconds.</summary>
    public float DeformationVolumeFadeInTime = 0.25f;

    /// <summary>Seconds.</summary>
    public float DeformationVolumeFadeOutTime = 0.5f;

    /// <summary>Shape of both fades: 0..1 in, interpolation factor out. Straight when unset.</summary>
    public Curve? DeformationVolumeCurve;

    /// <summary>Pitch ratio of one semitone.</summary>
    public float SemitonePitchChange = 1.0594631f;

    /// <summary>Seconds per step of the timed scale.</summary>
    public float TimePerSemitone = 0.5f;

    /// <summary>The scale, in semitones above the clip's own pitch, walked round and round.</summary>
    public List<int> SemitoneOffsets = [0, 2, 4, 5, 7, 5, 4, 2];

    public bool CanChangePitch = true;

    /// <summary>True: one step per carving start. False: steps on a timer.</summary>
    public bool ChangePitchOnNewStart = true;

    /// <summary>Next position in <see cref="SemitoneOffsets"/> for per-start steps.</summary>
    public int CurrentPitchIndex;

    /// <summary>Seconds a per-start step must wait after the last one.</summary>
    public float MinAudioChangeTime = 0.5f;

    /// <summary>Real seconds since launch of the last per-start step.</summary>
    public float LastAudioChangeTime = -1f;

    /// <summary>Volume of an effect whose record has no override, before the master volume.</summary>
    public float EffectsVolumeDefault = 1f;

    public AudioSFXData? SFXGameStart;
    public AudioSFXData? SFXGameOver;
    public AudioSFXData? SFXGameWon;
    public AudioSFXData? SFXGameWonPerfect;
    public AudioSFXData? SFXDifferenceProgress;
    public AudioSFXData? SFXOnLifeLost;

    /// <summary>The music player's own volume, read when the manager is created.</summary>
    public float MusicVolumeCached;

    /// <summary>Full volume of the carving loop before the master volume.</summary>
    public float MaxClayDeformationVolumeInitial;

    /// <summary><see cref="MaxClayDeformationVolumeInitial"/> × <see cref="SliderVolume"/>: where a fade-in ends.</summary>
    public float MaxClayDeformationVolumeCurrent;

    private bool _didPlayDeformation;
    private bool _listening;
    private GameplayManager? _gameplay;

    /// <summary>Plays the record's clip once on the effects player, at its volume × the master volume; nothing without a record or clip.</summary>
    public void PlayAudioSFXData(AudioSFXData? data)
    {
        if (data?.Clip is null || AudioSourceEffects is null)
        {
            return;
        }

        var volume = data.OverrideVolume > -1 ? data.OverrideVolume : EffectsVolumeDefault;
        AudioSourceEffects.PlayOneShot(data.Clip, MathF.Max(0, volume) * SliderVolume);
    }

    /// <summary>A stroke begins: maybe one step of the scale, resume (or first start) the loop, fade it in.</summary>
    public void StartClayDeformationLoop()
    {
        if (_loopFade == LoopFade.Out)
        {
            _loopFade = LoopFade.None;
        }

        var loop = AudioSourceClayDeformationLoop;
        if (loop is null)
        {
            return;
        }

        if (CanChangePitch && ChangePitchOnNewStart && SemitoneOffsets.Count > 0)
        {
            var now = (float)Time.RealtimeSinceStartup;
            if (now - MinAudioChangeTime > LastAudioChangeTime)
            {
                LastAudioChangeTime = now;
                CurrentPitchIndex = Math.Clamp(CurrentPitchIndex, 0, SemitoneOffsets.Count - 1);
                SetStepPitch(PitchOf(SemitoneOffsets[CurrentPitchIndex]));
                CurrentPitchIndex = (CurrentPitchIndex + 1) % SemitoneOffsets.Count;
            }
        }

        StartCutVoice();
        if (_didPlayDeformation && loop.IsPaused)
        {
            // Later strokes go on from where the last one left the clip.
            loop.UnPause();
        }
        else if (!loop.IsPlaying)
        {
            // The first stroke, or a loop that something else stopped.
            _didPlayDeformation = true;
            loop.Play();
        }

        StartLoopFade(LoopFade.In);
    }

    /// <summary>A stroke ends: fade the loop out, then pause it.</summary>
    public void EndClayDeformationLoop()
    {
        _loopFade = LoopFade.None;
        if (AudioSourceClayDeformationLoop is not null)
        {
            StartLoopFade(LoopFade.Out);
        }
    }

    /// <summary>The level ends: silence the loop at once.</summary>
    public void EndClayDeformationLoopInstant()
    {
        _loopFade = LoopFade.None;
        if (AudioSourceClayDeformationLoop is not null)
        {
            SetFadeLevel(0);
            AudioSourceClayDeformationLoop.Pause();
        }
    }

    /// <summary>Restarts the timed scale if the flags ask for it (after an experiment changed them or the clip).</summary>
    public void Resetup()
    {
        StopSequence(SemitoneSequence);
        StartTimedScaleIfWanted();
    }

    /// <summary>Pitch ratio of <paramref name="semitones"/> above the clip's own pitch.</summary>
    public float PitchOf(int semitones) => MathF.Pow(SemitonePitchChange, semitones);

    partial void AwakeSources()
    {
        MusicVolumeCached = AudioSourceMusic?.Volume ?? 0f;

        // Until the menu loads the stored volume, strokes fade in to the level of the current one.
        MaxClayDeformationVolumeCurrent = MaxClayDeformationVolumeInitial * SliderVolume;
        StartTimedScaleIfWanted();
    }

    partial void ApplyVolumeToSources(float newValue)
    {
        if (AudioSourceMusic is not null)
        {
            AudioSourceMusic.Volume = MusicVolumeCached * newValue;
        }

        MaxClayDeformationVolumeCurrent = MaxClayDeformationVolumeInitial * newValue;

        // Only a sounding loop follows at once: a paused one stays silent, so the next stroke still fades in.
        var loop = AudioSourceClayDeformationLoop;
        if (loop is not null && loop.IsPlaying && _loopFade != LoopFade.Out)
        {
            SetFadeLevel(MaxClayDeformationVolumeCurrent);
        }
    }

    partial void AddGameListeners()
    {
        if (_listening)
        {
            return;
        }

        _gameplay = GameplayManager.Instance;
        if (_gameplay is null)
        {
            return;
        }

        _listening = true;
        _gameplay.OnGameStart.AddListener(OnGameStart);
        _gameplay.OnGameOver.AddListener(OnGameOver);
        _gameplay.OnGameWon.AddListener(OnGameWon);
        _gameplay.OnClayDeformationStart.AddListener(StartClayDeformationLoop);
        _gameplay.OnClayDeformationEnd.AddListener(EndClayDeformationLoop);
        _gameplay.OnPreGameOver.AddListener(EndClayDeformationLoopInstant);
        _gameplay.OnPreGameWon.AddListener(EndClayDeformationLoopInstant);
        _gameplay.OnReportDifferenceAchieved.AddListener(OnReportDifferenceAchieved);
        _gameplay.OnLivesChanged.AddListener(OnLivesChanged);
        ListenToTheTool(true);
    }

    partial void RemoveGameListeners()
    {
        if (!_listening || _gameplay is null)
        {
            return;
        }

        _listening = false;
        _gameplay.OnGameStart.RemoveListener(OnGameStart);
        _gameplay.OnGameOver.RemoveListener(OnGameOver);
        _gameplay.OnGameWon.RemoveListener(OnGameWon);
        _gameplay.OnClayDeformationStart.RemoveListener(StartClayDeformationLoop);
        _gameplay.OnClayDeformationEnd.RemoveListener(EndClayDeformationLoop);
        _gameplay.OnPreGameOver.RemoveListener(EndClayDeformationLoopInstant);
        _gameplay.OnPreGameWon.RemoveListener(EndClayDeformationLoopInstant);
        _gameplay.OnReportDifferenceAchieved.RemoveListener(OnReportDifferenceAchieved);
        _gameplay.OnLivesChanged.RemoveListener(OnLivesChanged);
        ListenToTheTool(false);
    }

    private void OnGameStart(int levelIndex) => PlayAudioSFXData(SFXGameStart);

    private void OnGameOver(int levelIndex) => PlayAudioSFXData(SFXGameOver);

    private void OnGameWon(int levelIndex) =>
        PlayAudioSFXData(_gameplay?.IsLastWinPerfect() == true ? SFXGameWonPerfect : SFXGameWon);

    private void OnReportDifferenceAchieved() => PlayAudioSFXData(SFXDifferenceProgress);

    private void OnLivesChanged(int oldLives, int newLives)
    {
        // The last life's loss is voiced by the game-over effect.
        if (newLives < oldLives && newLives > 0)
        {
            PlayAudioSFXData(SFXOnLifeLost);
        }
    }

    /// <summary>True while the carving loop fades in or out.</summary>
    public bool IsLoopFading => _loopFade != LoopFade.None;

    // The loop's fades run on a per-frame timer rather than a timed sequence: strokes start and end many
    // times a level, and a sequence per stroke would allocate while carving. Real time, so that a fade-out
    // begun just before a pause still ends and the hum does not play through the pause screen.
    private void StartLoopFade(LoopFade fade)
    {
        _loopFade = fade;
        _loopFadeTime = 0;
        _loopFadeStartVolume = ClayLoopFadeLevel;
        StepLoopFade();
    }

    protected override void Update()
    {
        if (_loopFade == LoopFade.None)
        {
            return;
        }

        _loopFadeTime += Time.UnscaledDeltaTime;
        StepLoopFade();
    }

    private void StepLoopFade()
    {
        var loop = AudioSourceClayDeformationLoop;
        if (loop is null)
        {
            _loopFade = LoopFade.None;
            return;
        }

        var fadingIn = _loopFade == LoopFade.In;
        var duration = fadingIn ? DeformationVolumeFadeInTime : DeformationVolumeFadeOutTime;
        if (_loopFadeTime >= duration)
        {
            _loopFade = LoopFade.None;
            SetFadeLevel(fadingIn ? MaxClayDeformationVolumeCurrent : 0);
            if (!fadingIn)
            {
                loop.Pause();
            }

            return;
        }

        var shape = FadeShape(_loopFadeTime / duration);
        SetFadeLevel(fadingIn
            ? _loopFadeStartVolume + ((MaxClayDeformationVolumeCurrent - _loopFadeStartVolume) * shape)
            : _loopFadeStartVolume - (_loopFadeStartVolume * shape));
    }

    private IEnumerator<Wait> SemitoneCRT()
    {
        var index = 0;
        while (SemitoneOffsets.Count > 0)
        {
            index %= SemitoneOffsets.Count;
            if (AudioSourceClayDeformationLoop is not null)
            {
                SetStepPitch(PitchOf(SemitoneOffsets[index]));
            }

            yield return Wait.Seconds(TimePerSemitone);
            index++;
        }
    }

    private float FadeShape(float x) => DeformationVolumeCurve?.Evaluate(x) ?? x;

    private void StartTimedScaleIfWanted()
    {
        if (CanChangePitch && !ChangePitchOnNewStart)
        {
            StartSequence(SemitoneSequence, SemitoneCRT());
        }
    }
}
