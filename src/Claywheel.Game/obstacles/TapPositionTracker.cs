using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;

namespace Claywheel.Game.obstacles;

/// <summary>
/// Counts on which half of the screen the player presses during the first levels, so obstacles can face the
/// hand the player carves with: right-half presses minus left-half presses.
/// </summary>
public sealed class TapPositionTracker : Component
{
    public const string PPKey_TapHalfDifference = "PPKey_TapHalfDifference";

    private bool _didConnect;
    private int _maxLevelIndexToTrack;

    public static TapPositionTracker? Instance { get; private set; }

    public int CurrentTapHalfDifference;

    /// <summary>Presses count on level indexes below this.</summary>
    public int MaxLevelIndexToTrack => _maxLevelIndexToTrack;

    protected override void Awake()
    {
        Instance = this;

        // What earlier runs learned of the player's hand still holds after a restart.
        LoadToCurrentDifference();
    }

    protected override void OnEnable()
    {
        if (_didConnect)
        {
            return;
        }

        _didConnect = true;
        GameplayManager.Instance?.ModifyingMeshController?.OnTapDown.AddListener(OnTapDown);
        var spikes = Scene.Find<SpikeSphereController>(includeInactive: true);
        _maxLevelIndexToTrack = spikes is null ? 0 : spikes.LevelsPerSpikeSphereData;
    }

    protected override void OnDestroy()
    {
        GameplayManager.Instance?.ModifyingMeshController?.OnTapDown.RemoveListener(OnTapDown);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>A press at <paramref name="pos"/> (pixels): counted only on the first levels; the middle counts as right.</summary>
    public void OnTapDown(Vector2 pos)
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is null || gameplay.CurrentLevelIndex >= _maxLevelIndexToTrack)
        {
            return;
        }

        CurrentTapHalfDifference += pos.X < Input.ScreenWidth / 2f ? -1 : 1;
        SaveCurrentDifference();
    }

    public void SaveCurrentDifference() => SettingsStore.Current.SetInt(PPKey_TapHalfDifference, CurrentTapHalfDifference);

    public void LoadToCurrentDifference() => CurrentTapHalfDifference = SettingsStore.Current.GetInt(PPKey_TapHalfDifference, 0);

    public void ClearPP()
    {
        SettingsStore.Current.DeleteKey(PPKey_TapHalfDifference);
        CurrentTapHalfDifference = 0;
    }
}
