using Claywheel.Engine.UI;

namespace Claywheel.Engine.Raylib.Text;

/// <summary>
/// Measures texts with the shipped fonts, for the interface's layout. A font name containing "bold" (any case)
/// is the bold face; every other name is the regular face. Lines are <see cref="LineSpacing"/> times the size apart.
/// </summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    /// <summary>Baseline distance over font size: a little air between lines.</summary>
    public const float LineSpacing = 1.15f;

    public static FontWeight WeightOf(string font) =>
        font.Contains("bold", StringComparison.OrdinalIgnoreCase) ? FontWeight.Bold : FontWeight.Regular;

    public float MeasureWidth(ReadOnlySpan<char> text, string font, float fontSize) => fonts.Measure(text, WeightOf(font), fontSize);

    public float LineHeight(string font, float fontSize) => fontSize * LineSpacing;
}
