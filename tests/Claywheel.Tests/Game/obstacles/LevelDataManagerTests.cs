/*
 * Checks how level records are picked by index, loaded from JSON and linked to their target
 * models. The loading tests write their files through Library into a temporary folder made for the
 * test, with Levels supplying the text of the level list. ContentLibrary.Current is shared state,
 * so it is saved at construction and restored in Dispose.
 */
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Game.obstacles;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

public sealed class LevelDataManagerTests : SceneTest
{
    private readonly string _root = Directory.CreateTempSubdirectory("claywheel-levels-").FullName;
    private readonly ContentLibrary _previous = ContentLibrary.Current;

    /// <summary>
    /// Puts the shared library back before deleting the folder, so that Current does not stay on
    /// files that are gone.
    /// </summary>
    public override void Dispose()
    {
        ContentLibrary.Current = _previous;
        Directory.Delete(_root, recursive: true);
        base.Dispose();
    }

    private ContentLibrary Library(string levels, params (string Name, string Json)[] models)
    {
        File.WriteAllText(Path.Combine(_root, "LevelDataManager.json"), levels);
        foreach (var (name, json) in models)
        {
            var path = Path.Combine(_root, name + ".json");
            // A name such as models/A holds a subfolder, which must exist before the file is
            // written.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json);
        }

        return new ContentLibrary(_root);
    }

    /// <summary>
    /// Names go into the JSON unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    private static string Levels(params string[] names) =>
        "{ \"LevelData\": [" + string.Join(", ", Array.ConvertAll(names, n => "{ \"TargetModelData\": \"" + n + "\" }")) + "] }";

    /// <summary>
    /// With three records the last is number 2; a negative index falls back to it as well, not to
    /// record 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(250, 2)]
    [InlineData(-1, 2)]
    public void ALevelPastTheListUsesTheLastRecord(int index, int record)
    {
        var manager = new LevelDataManager { LevelData = [new(), new(), new()] };

        Assert.Same(manager.LevelData[record], manager.GetLevelDataForIndex(index));
    }

    [Fact]
    public void NoRecordsGiveNothingAndAnError()
    {
        Assert.Null(new LevelDataManager().GetLevelDataForIndex(0));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, LevelDataManager.NoRecordsMessage));
    }

    [Fact]
    public void RecordsNamingOneModelShareIt()
    {
        // Only A turns UseCurve on, so a mix-up of the two models would show.
        var library = Library(Levels("models/A", "models/B", "models/A"), ("models/A", "{ \"UseCurve\": true }"), ("models/B", "{ }"));

        var manager = LevelDataManager.Load(library);

        Assert.Equal(3, manager.LevelData.Count);
        Assert.Same(manager.LevelData[0].TargetModelData, manager.LevelData[2].TargetModelData);
        Assert.True(manager.LevelData[0].TargetModelData!.UseCurve);
        Assert.False(manager.LevelData[1].TargetModelData!.UseCurve);
        Assert.Equal("models/B", manager.LevelData[1].TargetModelDataName);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void AMissingOrUnnamedModelIsLoggedAndLeftEmpty()
    {
        var library = Library(Levels("models/Gone", ""));

        var manager = LevelDataManager.Load(library);

        // A record without a model keeps its place in the list, so the level indexes after it do
        // not shift.
        Assert.Null(manager.LevelData[0].TargetModelData);
        Assert.Null(manager.LevelData[1].TargetModelData);
        Assert.True(LogCapture.Contains(LogLevel.Error, "LevelDataManager - level record 0 names the target model \"models/Gone\", which cannot be loaded"));
        Assert.True(LogCapture.Contains(LogLevel.Error, "LevelDataManager - level record 1 names no target model"));
    }

    [Fact]
    public void TheInstanceComesFromTheCurrentLibraryAndFollowsIt()
    {
        var library = Library(Levels("models/A"), ("models/A", "{ }"));
        ContentLibrary.Current = library;

        var first = LevelDataManager.Instance;
        Assert.Same(first, LevelDataManager.Instance);
        Assert.Single(first.LevelData);

        // This folder is never created. The new library must replace the manager held for the old
        // one, giving an empty list and one error.
        ContentLibrary.Current = new ContentLibrary(Path.Combine(_root, "nothing"));
        var empty = LevelDataManager.Instance;
        Assert.Empty(empty.LevelData);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
    }
}
