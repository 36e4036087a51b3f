using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;

namespace Claywheel.Game.tutorial;

/// <summary>
/// The first-run tutorial: six steps shown over the gameplay screen, each once per installation. These are
/// the members other areas read or switch (the experiments, the bonus level, the developer menu).
/// </summary>
public sealed partial class TutorialManager : Component, ITutorialProgress
{
    public const string PPKey_TutorialStep1 = "TutorialStep1";
    public const string PPKey_TutorialStep3 = "TutorialStep3";
    public const string PPKey_TutorialStep4 = "TutorialStep4";
    public const string PPKey_TutorialStep5 = "TutorialStep5";
    public const string PPKey_TutorialStep6_Tut = "TutorialStep6_Tut";
    public const string PPKey_TutorialStep6_0 = "TutorialStep6_0";
    public const string PPKey_TutorialStep6_1 = "TutorialStep6_1";

    private static TutorialManager? _instance;

    public GameObject? WinStateScoreGO;
    public GameObject? LoseStateScoreGO;
    public GameObject? GameplayScoreGO;

    public Text? Step2TextPart2;
    public Text? Step3Text;
    public Text? Step5Text;

    public bool DidPassStep4;
    public bool DidPassStep5;

    /// <summary>When true, step 5 runs without the flash.</summary>
    public bool IsABOverrideForStep5;

    /// <summary>False from the start of step 5 until its panel is dismissed; the bonus level waits on it.</summary>
    public bool DidDeactivateStep5 = true;

    /// <summary>The scene's tutorial: set when it is created, otherwise found in the scene on first use.</summary>
    public static TutorialManager? Instance
    {
        get => _instance ??= Scene.Current?.Find<TutorialManager>();
        set => _instance = value;
    }

    bool ITutorialProgress.DidPassStep4 => DidPassStep4;

    bool ITutorialProgress.DidPassStep5 => DidPassStep5;

    /// <summary>Stores <paramref name="value"/> under all seven step keys; the in-memory flags are left as they are.</summary>
    public void SetPassedFlags(int value)
    {
        var store = SettingsStore.Current;
        store.SetInt(PPKey_TutorialStep1, value);
        store.SetInt(PPKey_TutorialStep3, value);
        store.SetInt(PPKey_TutorialStep4, value);
        store.SetInt(PPKey_TutorialStep5, value);
        store.SetInt(PPKey_TutorialStep6_Tut, value);
        store.SetInt(PPKey_TutorialStep6_0, value);
        store.SetInt(PPKey_TutorialStep6_1, value);
    }

    /// <summary>Stores <paramref name="value"/> under the step-5 key; the in-memory flag is not changed.</summary>
    public void SetStep5Passed(int value) => SettingsStore.Current.SetInt(PPKey_TutorialStep5, value);

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
