/*
 * Turns typed text into a colour: trimmed text starting with "#" goes to the engine's HTML parser,
 * and anything else is looked up in a fixed table of names.
 */
using Claywheel.Engine.Maths;

namespace Claywheel.Game.colour;

/// <summary>HTML colour text as a person types it: "#" and hexadecimal digits, or one of the common colour names.</summary>
public static class HtmlColors
{
    /// <summary>
    /// Channels run from 0 to 1, and the f in 255f matters: 160 / 255 in whole numbers would be 0.
    /// Keys ignore case, and a repeated key would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0),
        ["cyan"] = new Color(0, 1, 1),
        ["blue"] = new Color(0, 0, 1),
        ["darkblue"] = new Color(0, 0, 160 / 255f),
        ["lightblue"] = new Color(173 / 255f, 216 / 255f, 230 / 255f),
        ["purple"] = new Color(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new Color(1, 1, 0),
        ["lime"] = new Color(0, 1, 0),
        ["fuchsia"] = new Color(1, 0, 1),
        ["white"] = new Color(1, 1, 1),
        ["silver"] = new Color(192 / 255f, 192 / 255f, 192 / 255f),
        ["grey"] = new Color(128 / 255f, 128 / 255f, 128 / 255f),
        ["black"] = new Color(0, 0, 0),
        ["orange"] = new Color(1, 165 / 255f, 0),
        ["brown"] = new Color(165 / 255f, 42 / 255f, 42 / 255f),
        ["maroon"] = new Color(128 / 255f, 0, 0),
        ["green"] = new Color(0, 128 / 255f, 0),
        ["olive"] = new Color(128 / 255f, 128 / 255f, 0),
        ["navy"] = new Color(0, 0, 128 / 255f),
        ["teal"] = new Color(0, 128 / 255f, 128 / 255f),
        ["aqua"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1),
    };

    /// <summary>Hexadecimal forms only with their leading "#"; otherwise a colour name.</summary>
    public static bool TryParseAsTyped(string? text, out Color color)
    {
        // Needed for the blank-text return; the later paths overwrite it, and an unknown name
        // leaves default(Color), so check the result before using the colour.
        color = Color.Black;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        // " Navy " finds navy, but inner spaces stay, so "dark blue" misses darkblue.
        var s = text.Trim();
        if (s.StartsWith('#'))
        {
            return Color.TryParseHtml(s, out color);
        }

        return Names.TryGetValue(s, out color);
    }
}
