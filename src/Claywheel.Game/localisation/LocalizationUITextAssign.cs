using Claywheel.Engine.UI;

namespace Claywheel.Game.localisation;

/// <summary>Fills a text with the value of <see cref="ContentKey"/>, optionally formatted with <see cref="Params"/>.</summary>
public sealed class LocalizationUITextAssign : LocalizationBinder
{
    public string ContentKey = string.Empty;

    public string[] Params = [];

    public int ParamsLength;

    /// <summary>Each parameter is itself a key, translated before formatting.</summary>
    public bool LocalizeParameters;

    /// <summary>Fill <see cref="PlainText"/> and leave its font alone; otherwise fill <see cref="Text"/> with the language's font.</summary>
    public bool UsePlainText = true;

    public Text? PlainText;

    public Text? Text;

    private Text? Target => UsePlainText ? PlainText : Text;

    protected override void Awake()
    {
        PlainText ??= GetComponent<Text>();
        Text ??= GetComponent<Text>();
    }

    /// <summary>Sets the key (and the parameters, when some are given), fills the text now, then subscribes if it waits for this call.</summary>
    public void SetupKeyAndLocalize(string newKey, string[]? parameters = null, bool localizeParameters = false)
    {
        ContentKey = newKey;
        LocalizeParameters = localizeParameters;
        if (parameters is { Length: > 0 })
        {
            Params = parameters;
            ParamsLength = parameters.Length;
        }

        LastLanguageIndexAssigned = Manager.CurrentLanugageIndex;
        Refresh();
        SubscribeAfterExternalSetup();
    }

    /// <summary>Shows <paramref name="rawValue"/> as it is, in the language's font.</summary>
    public void SetRawValueExplicit(string rawValue)
    {
        var target = Target;
        if (target is null)
        {
            return;
        }

        if (!UsePlainText)
        {
            ApplyFont(target);
        }

        target.Value = rawValue;
    }

    public void ClearText()
    {
        if (Target is { } target)
        {
            target.Value = string.Empty;
        }
    }

    protected override void BeforeEnableSetup() => ParamsLength = Params.Length;

    protected override void Refresh()
    {
        var target = Target;
        if (target is null)
        {
            return;
        }

        if (!UsePlainText)
        {
            ApplyFont(target);
        }

        if (TryBuildText(ContentKey, Params, ParamsLength, LocalizeParameters, out var text))
        {
            target.Value = text;
        }
    }
}
