using Claywheel.Engine.Content;
using Claywheel.Game.clay;
using Claywheel.Game.colour;
using Claywheel.Game.obstacles;

namespace Claywheel;

/// <summary>
/// The packaged data the game cannot be played without: the level list, every target shape it names and the
/// theme list. Read before the game is built, so a broken install ends at once in one line naming the file
/// and the fault, instead of a game with no levels. Content with its own fallback (the language texts, a
/// single theme, the stored shapes no level reads) is not checked here.
/// </summary>
internal static class RequiredContent
{
    /// <summary>Loads the required assets of <paramref name="library"/> into its cache; the first fault, or null when all are sound.</summary>
    public static string? Check(ContentLibrary library)
    {
        try
        {
            var levels = library.LoadRequired<LevelDataManager>(LevelDataManager.ResourcePath);
            var levelFile = Path.Combine(library.Root, LevelDataManager.ResourcePath + ContentLibrary.DataExtension);
            if (levels.LevelData is null || levels.LevelData.Count == 0)
            {
                return $"{levelFile} lists no levels.";
            }

            for (var i = 0; i < levels.LevelData.Count; i++)
            {
                var record = levels.LevelData[i];
                if (record is null || string.IsNullOrWhiteSpace(record.TargetModelDataName))
                {
                    return $"{levelFile}: level record {i} names no target shape.";
                }

                if (record.TargetModelData is null)
                {
                    library.LoadRequired<PotteryModelData>(record.TargetModelDataName);
                }
            }

            library.LoadRequired<ColorDataManager>(ColorDataManager.ResourcePath);
            return null;
        }
        catch (ContentException e)
        {
            return e.Message;
        }
    }
}
