using System.Globalization;

namespace Claywheel.Game.flow;

/// <summary>
/// Decimal texts of the numbers the HUD shows, made once: scores change several times a second while carving,
/// and the carving frames must allocate nothing.
/// </summary>
public static class NumberTexts
{
    /// <summary>Numbers below this are served from the table; larger ones are formatted when asked.</summary>
    public const int TableSize = 4096;

    private static readonly string[] Plain = Build(string.Empty);
    private static readonly string[] Plus = Build("+");

    /// <summary>"123".</summary>
    public static string Get(int value) => (uint)value < TableSize ? Plain[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+123", the text of a score award.</summary>
    public static string WithPlus(int value) => (uint)value < TableSize ? Plus[value] : "+" + value.ToString(CultureInfo.InvariantCulture);

    private static string[] Build(string prefix)
    {
        var texts = new string[TableSize];
        for (var i = 0; i < TableSize; i++)
        {
            texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
