using Claywheel.Game.core;

namespace Claywheel.Game.obstacles;

/// <summary>The orderings from which blocks of four levels (or four runs) draw their order.</summary>
public static class BlockOrderings
{
    /// <summary>Fills <paramref name="list"/> with the 24 orderings of 1, 2, 3, 4 in lexicographic order.</summary>
    public static void FillOrderingsOfFour(List<IntSet> list)
    {
        list.Clear();
        for (var a = 1; a <= 4; a++)
        {
            for (var b = 1; b <= 4; b++)
            {
                for (var c = 1; c <= 4; c++)
                {
                    var d = 10 - a - b - c;
                    if (a == b || a == c || b == c || d < 1 || d > 4 || d == a || d == b || d == c)
                    {
                        continue;
                    }

                    list.Add(new IntSet { List = [a, b, c, d] });
                }
            }
        }
    }
}
