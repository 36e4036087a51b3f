using Claywheel.Engine.Scenes;

namespace Claywheel.Game.shop;

/// <summary>
/// The shops' grid: columns of two cells under a root, one cell per item and a coming-soon cell after the
/// last, which starts a column of its own when the number of items is even.
/// </summary>
public static class ShopLayout
{
    /// <summary>
    /// Instantiates the columns and cells; <paramref name="setupItem"/> gets each item's index and cell object
    /// in order. Returns the columns. Missing templates build nothing.
    /// </summary>
    public static List<GameObject> Build(Transform? root, Template? column, Template? itemCell, Template? comingSoonCell, int count, Action<int, GameObject> setupItem)
    {
        var columns = new List<GameObject>();
        if (root is null || column is null || itemCell is null)
        {
            return columns;
        }

        GameObject? current = null;
        for (var i = 0; i <= count; i++)
        {
            if (i % 2 == 0)
            {
                current = GameObject.Instantiate(column, root);
                columns.Add(current);
            }

            if (i < count)
            {
                setupItem(i, GameObject.Instantiate(itemCell, current!.Transform));
            }
            else if (comingSoonCell is not null)
            {
                GameObject.Instantiate(comingSoonCell, current!.Transform);
            }
        }

        return columns;
    }
}
