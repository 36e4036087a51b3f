using System.Globalization;
using System.Text;

namespace Claywheel.Game.shop;

/// <summary>The bought items as they are stored: indices in ascending order, in decimal, joined by "_".</summary>
public static class ShopIndices
{
    public const char Separator = '_';

    /// <summary>The indices of the items for which <paramref name="isPurchased"/> holds, in index order.</summary>
    public static string Join(int count, Func<int, bool> isPurchased)
    {
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            if (!isPurchased(i))
            {
                continue;
            }

            if (text.Length > 0)
            {
                text.Append(Separator);
            }

            text.Append(i.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>
    /// Calls <paramref name="markPurchased"/> for every stored index inside 0..<paramref name="count"/>; returns
    /// the parts that are not such an index (a damaged or hand-edited store), empty when all were good.
    /// </summary>
    public static string Parse(string stored, int count, Action<int> markPurchased)
    {
        if (string.IsNullOrEmpty(stored))
        {
            return string.Empty;
        }

        var rejected = new StringBuilder();
        foreach (var part in stored.Split(Separator))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < count)
            {
                markPurchased(index);
                continue;
            }

            if (rejected.Length > 0)
            {
                rejected.Append(", ");
            }

            rejected.Append('"').Append(part).Append('"');
        }

        return rejected.ToString();
    }
}
