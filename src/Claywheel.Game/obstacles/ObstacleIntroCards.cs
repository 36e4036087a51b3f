using Claywheel.Engine.Input;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;

namespace Claywheel.Game.obstacles;

/// <summary>
/// The first obstacle of each kind is met with a short card at the start of its level, before any carving;
/// the card blocks the screen until its countdown has run out and a tap is released. A bonus level never
/// brings a kind the player has not been shown: it is played without them. Each kind is shown once per
/// installation.
/// </summary>
public sealed class ObstacleIntroCards : Component
{
    public const string PPKeyPrefix = "ObstacleIntro_";

    public GameObject? Panel;
    public Text? Text;
    public Slider? Countdown;

    /// <summary>Seconds before the card can be tapped away.</summary>
    public float CountdownSeconds = 1.5f;

    private GameplayManager? _gameplay;
    private float _left;
    private bool _armed;
    private bool _pending;

    /// <summary>The stored name of an obstacle kind, and the text that introduces it; none for a behaviour that places nothing the player must avoid.</summary>
    public static (string Kind, string Key)? KindOf(GameplaySetupableBehaviour? behaviour) => behaviour switch
    {
        SpikeSphereController => ("SpikeSphere", "UI_obstacle_intro_spikes"),
        RingSetupableBehaviour => ("Ring", "UI_obstacle_intro_rings"),
        ArcSetupableBehaviour => ("Arc", "UI_obstacle_intro_arcs"),
        _ => null,
    };

    public static bool WasIntroduced(string kind) => SettingsStore.Current.GetInt(PPKeyPrefix + kind, 0) == 1;

    public bool IsShown => Panel is { ActiveSelf: true };

    protected override void Start()
    {
        _gameplay = GameplayManager.Instance;
        _gameplay?.OnObstacleSetup.AddListener(OnObstacleSetup);
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Exists(_gameplay))
        {
            _gameplay!.OnObstacleSetup.RemoveListener(OnObstacleSetup);
        }
    }

    /// <summary>The obstacles of the level just set up, when their kind has not been introduced yet.</summary>
    private GameplaySetupableBehaviour? NewKind(out (string Kind, string Key) kind)
    {
        kind = default;
        var gameplay = _gameplay;
        var behaviour = ABTestingManager.Instance?.LastUsedBehaviour;
        if (gameplay is null || gameplay.IsPlayingTutorial || !Exists(behaviour) || !behaviour!.HasObstacles() || KindOf(behaviour) is not { } found
            || WasIntroduced(found.Kind))
        {
            return null;
        }

        kind = found;
        return behaviour;
    }

    // Looked at once the obstacles stand, whichever listener of the set-up runs first.
    private void OnObstacleSetup(int levelIndex) => _pending = true;

    private void Introduce()
    {
        _pending = false;
        var gameplay = _gameplay;
        if (gameplay is null || NewKind(out var kind) is not { } behaviour)
        {
            return;
        }

        if (gameplay.IsBonusLevel())
        {
            // Carved from memory with its guide gone, a bonus level is no place to meet something new.
            behaviour.Clear();
            return;
        }

        SettingsStore.Current.SetInt(PPKeyPrefix + kind.Kind, 1);
        if (Text?.GameObject.GetComponent<localisation.LocalizationUITextAssign>() is { } binder)
        {
            binder.SetupKeyAndLocalize(kind.Key);
        }

        _left = CountdownSeconds;
        _armed = false;
        Countdown?.SetValueWithoutNotify(1);
        Panel?.SetActive(true);
        gameplay.UseEntireScreehAsIgnoreArea = true;
    }

    protected override void Update()
    {
        if (_pending)
        {
            Introduce();
        }

        if (!IsShown)
        {
            return;
        }

        if (_left > 0)
        {
            _left -= Time.DeltaTime;
            Countdown?.SetValueWithoutNotify(Math.Max(0, _left / CountdownSeconds));
            return;
        }

        // Closed on the release, so the press that closes the card never carves.
        if (Input.GetPointerDown())
        {
            _armed = true;
        }
        else if (_armed && Input.GetPointerUp())
        {
            Close();
        }
    }

    private void Close()
    {
        Panel?.SetActive(false);
        if (_gameplay is { } gameplay)
        {
            gameplay.UseEntireScreehAsIgnoreArea = false;
        }
    }
}
