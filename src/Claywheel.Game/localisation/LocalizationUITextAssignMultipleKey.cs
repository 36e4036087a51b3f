using System.Text;
using Claywheel.Engine.UI;

namespace Claywheel.Game.localisation;

/// <summary>One piece of a joined text: a key to look up (formatted with its own parameters when it has some) or raw text.</summary>
public sealed class LocalizationPiece
{
    public string KeyOrRawValue = string.Empty;

    public string[] Params = [];

    public bool IsKey;
}

/// <summary>Fills a text with its pieces joined in order.</summary>
public sealed class LocalizationUITextAssignMultipleKey : LocalizationBinder
{
    public List<LocalizationPiece> Pieces = [];

    public Text? Text;

    protected override void Awake() => Text ??= GetComponent<Text>();

    public void ExternalSetup()
    {
        Refresh();
        SubscribeAfterExternalSetup();
    }

    public void ClearText()
    {
        if (Text is not null)
        {
            Text.Value = string.Empty;
        }
    }

    protected override void Refresh()
    {
        if (Text is null)
        {
            return;
        }

        ApplyFont(Text);
        var manager = Manager;
        var joined = new StringBuilder();
        foreach (var piece in Pieces)
        {
            if (!piece.IsKey)
            {
                joined.Append(piece.KeyOrRawValue);
            }
            else if (piece.Params.Length == 0)
            {
                joined.Append(manager.GetCurrentLanguageValueForKey(piece.KeyOrRawValue, this));
            }
            else
            {
                joined.Append(manager.GetCurrentLanguageValueForKey(piece.KeyOrRawValue, this, piece.Params));
            }
        }

        Text.Value = joined.ToString();
    }
}
