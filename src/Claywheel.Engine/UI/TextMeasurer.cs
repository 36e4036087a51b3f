namespace Claywheel.Engine.UI;

/// <summary>Measures text for layout; the window backend provides one that reads its fonts. Main thread only.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (one line) at <paramref name="fontSize"/> reference units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string font, float fontSize);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(string font, float fontSize);
}

/// <summary>The measurer texts use; headless runs keep the approximation.</summary>
public static class TextMeasurer
{
    private static ITextMeasurer _current = new HeadlessTextMeasurer();

    /// <summary>Bumped when the measurer changes, so every text lays itself out again.</summary>
    public static int Version { get; private set; }

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? new HeadlessTextMeasurer();
            Version++;
            UIWorld.NoteChange();
        }
    }
}

/// <summary>
/// A font-free approximation: every character is <see cref="CharacterWidth"/> × size wide and lines are
/// <see cref="LineSpacing"/> × size apart. Deterministic, so layout tests have exact numbers.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public float CharacterWidth { get; init; } = 0.5f;

    public float LineSpacing { get; init; } = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, string font, float fontSize) => text.Length * CharacterWidth * fontSize;

    public float LineHeight(string font, float fontSize) => LineSpacing * fontSize;
}
