/*
 * Only logs its set-up and clear calls, giving ABTestingManager an existing behaviour to call, so
 * an obstacle-free level doesn't log the null-behaviour error.
 */
using Claywheel.Engine.Logging;

namespace Claywheel.Game.obstacles;

/// <summary>The behaviour of levels without obstacles.</summary>
public sealed class DummySetupableBehaviour : GameplaySetupableBehaviour
{
    public override void SetupForLevelIndex(int levelIndex) => Log.Info("Dummy SetupForLevelIndex", this);

    public override void Clear() => Log.Info("Dummy Clear", this);

    public override void SetSkipEmptyData(bool value) => Log.Info("Dummy Empty", this);

    /// <summary>
    /// Constant because set-up never creates an object.
    /// </summary>
    public override bool HasObstacles() => false;
}
