using Claywheel.Engine.UI;

namespace Claywheel.Game.localisation;

/// <summary>A text whose key is chosen at run time (<see cref="NoneKey"/>); raw text it shows is drawn in the record's input font.</summary>
public sealed class LocalizationInputKeyUITextAssign : LocalizationBinder
{
    public string NoneKey = string.Empty;

    public string[] Params = [];

    public int ParamsLength;

    public bool LocalizeParameters;

    public Text? Text;

    protected override void Awake() => Text ??= GetComponent<Text>();

    public void SetupKeyAndLocalize(string newKey, string[]? parameters = null, bool localizeParameters = false)
    {
        NoneKey = newKey;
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

    /// <summary>Shows <paramref name="rawValue"/> as it is, in the font meant for typed text.</summary>
    public void SetRawValueExplicit(string rawValue)
    {
        if (Text is null)
        {
            return;
        }

        var record = LocalizationDataManager.Instance;
        if (record is not null)
        {
            ApplyFont(Text, record.DefaultInputKeyFontAsset);
        }

        Text.Value = rawValue;
    }

    public void ClearText()
    {
        if (Text is not null)
        {
            Text.Value = string.Empty;
        }
    }

    protected override void BeforeEnableSetup() => ParamsLength = Params.Length;

    protected override void Refresh()
    {
        if (Text is null)
        {
            return;
        }

        ApplyFont(Text);
        if (TryBuildText(NoneKey, Params, ParamsLength, LocalizeParameters, out var text))
        {
            Text.Value = text;
        }
    }
}
