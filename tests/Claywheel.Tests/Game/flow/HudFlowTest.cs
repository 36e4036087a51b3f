using Claywheel.Engine.Settings;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;
using Claywheel.Game.platform;
using Claywheel.Game.scoring;
using Claywheel.Tests.Game.localisation;

namespace Claywheel.Tests.Game.flow;

/// <summary>
/// The real game scene in English, with a clay whose carving flags the test sets for every frame through
/// <see cref="Carving"/> and <see cref="Useful"/>.
/// </summary>
public abstract class HudFlowTest : GameFlowTest
{
    private readonly ILocalePlugin _previousLocale = LocalePlugin.Current;

    protected HudFlowTest()
    {
        LocalePlugin.Current = new FixedLocale("en-US", SystemLanguage.English);
        LocalizationDataManager.Use(null);
    }

    protected GameplayUI Hud => GameplayUI.Instance!;

    protected ScoreManager Score => ScoreManager.Instance!;

    protected LocalizationRuntimeManager Languages => LocalizationRuntimeManager.Instance;

    protected MeshDeform Clay { get; private set; } = null!;

    /// <summary>The clay was carved this frame.</summary>
    protected bool Carving { get; set; }

    /// <summary>The carving took clay away.</summary>
    protected bool Useful { get; set; } = true;

    /// <summary>A player past the tutorial whose next level is <paramref name="levelIndex"/>, with <paramref name="maxScore"/> stored.</summary>
    protected void BuildReturning(int levelIndex = 2, int maxScore = 0)
    {
        var store = SettingsStore.Current;
        store.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        store.SetInt(GameplayManager.PPKey_CurrentLevel, levelIndex);
        store.SetInt(ScoreManager.PPKey_MaxScore, maxScore);
        Build();
        Clay = NewObject("Clay").AddComponent<MeshDeform>();
        Score.ClayMeshDeform = Clay;
        Host.BeforeFrame = _ =>
        {
            Clay.WasDeform = Carving;
            Clay.WasUsefulDeform = Carving && Useful;
        };
    }

    /// <summary>From the menu into the gameplay of level <paramref name="levelIndex"/>.</summary>
    protected void PlayLevel(int levelIndex)
    {
        Gameplay.OverrideNextLevelIndex = levelIndex;
        PlayFromMenu();
    }

    public override void Dispose()
    {
        base.Dispose();
        LocalePlugin.Current = _previousLocale;
        GC.SuppressFinalize(this);
    }
}
