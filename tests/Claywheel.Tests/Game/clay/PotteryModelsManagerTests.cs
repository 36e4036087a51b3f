/*
 * Checks that PotteryModelsManager.Instance loads from the current ContentLibrary and does not
 * remember a failed load. The test swaps the static library for one on a temporary folder.
 */
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class PotteryModelsManagerTests : SceneTest
{
    [Fact]
    public void AMissingAssetOnlyWarnsAndALaterLibraryIsAskedAgain()
    {
        var root = Directory.CreateTempSubdirectory("claywheel-models-").FullName;
        var previous = ContentLibrary.Current;
        try
        {
            ContentLibrary.Current = new ContentLibrary(root);
            Assert.Null(PotteryModelsManager.Instance);
            Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "Instance for PotteryModelsManager is null"));
            Assert.Equal(0, LogCapture.Count(LogLevel.Error));

            File.WriteAllText(Path.Combine(root, "PotteryModelsManager.json"), "{ \"PotteryModels\": [ { \"RingVertices\": [[0, 0, -0.5]] } ] }");
            // A new library over the same folder now finds the asset, so the earlier null was not
            // kept.
            ContentLibrary.Current = new ContentLibrary(root);
            Assert.Equal(-0.5f, PotteryModelsManager.Instance!.PotteryModels[0].RingVertices[0].Z);
        }
        finally
        {
            // The shared library is restored before its temporary replacement's folder is deleted,
            // even if an assertion fails.
            ContentLibrary.Current = previous;
            Directory.Delete(root, recursive: true);
        }
    }
}
