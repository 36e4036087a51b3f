using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.localisation;

namespace Claywheel.Game.devtools;

/// <summary>
/// The won screen's "save my pot" control: writes the finished pot with its picture and says where, or that it
/// could not. The message clears each time the screen shows again.
/// </summary>
public sealed class SavePotButton : Component
{
    public const string SavedKey = "UI_won_pot_saved";
    public const string NotSavedKey = "UI_won_pot_not_saved";

    public Button? Button;

    /// <summary>The finished pot: the clay's mesh as it stands after the win.</summary>
    public MeshFilter? PotMeshFilter;

    /// <summary>The bound line that says whether it worked.</summary>
    public LocalizationUITextAssign? MessageLabel;

    /// <summary>The plain line with the saved files' path.</summary>
    public Text? PathText;

    public GameObject? MessageRoot;

    /// <summary>The path of the last save without extension, or null.</summary>
    public string? LastSavedPath { get; private set; }

    public void SavePot()
    {
        var clay = ColorRuntimeManager.Instance?.CurrentColorData?.PotteryGradient;
        LastSavedPath = PotSaver.Save(PotMeshFilter, clay);
        MessageRoot?.SetActive(true);
        MessageLabel?.SetupKeyAndLocalize(LastSavedPath is null ? SavedKeyFor(false) : SavedKeyFor(true));
        if (PathText is not null)
        {
            PathText.Value = LastSavedPath is null ? string.Empty : LastSavedPath + ".obj / .png";
        }
    }

    protected override void Awake()
    {
        if (Button is not null)
        {
            Button.OnClick += SavePot;
        }
    }

    protected override void OnEnable() => MessageRoot?.SetActive(false);

    protected override void OnDestroy()
    {
        if (Button is not null)
        {
            Button.OnClick -= SavePot;
        }
    }

    private static string SavedKeyFor(bool saved) => saved ? SavedKey : NotSavedKey;
}
