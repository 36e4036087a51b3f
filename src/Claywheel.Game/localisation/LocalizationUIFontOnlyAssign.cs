using Claywheel.Engine.UI;

namespace Claywheel.Game.localisation;

/// <summary>Gives a text the current language's font and leaves its content alone (numbers, names).</summary>
public sealed class LocalizationUIFontOnlyAssign : LocalizationBinder
{
    public Text? Text;

    protected override void Awake() => Text ??= GetComponent<Text>();

    public void ForceUpdate() => ApplyFont(Text);

    protected override void Refresh() => ApplyFont(Text);
}
