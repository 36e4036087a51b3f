using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.services;

// Bridges to two further analytics services that this build does not include: their reports go nowhere, and
// starting them says so, so that a scene wired to one is noticed.

/// <summary>Reports for an analytics service absent from this build; set to start itself, it reports the absence.</summary>
public sealed class PotteryToGAEventTrackingBridge : Component
{
    public const string NotAddedMessage = "TOV_GA not added to debug symbols";

    public bool ShouldSelfStart;

    public void ReportLevelStart(int levelIndex)
    {
    }

    public void ReportLevelWin(int levelIndex)
    {
    }

    public void ReportLevelLoss(int levelIndex)
    {
    }

    public void ReportStartPlay()
    {
    }

    protected override void Start()
    {
        if (ShouldSelfStart)
        {
            Log.Error(NotAddedMessage, GameObject);
        }
    }
}

/// <summary>Reports for an analytics service absent from this build; it reports the absence whenever it starts.</summary>
public sealed class PotteryToFBEventTrackingBridge : Component
{
    public const string NotAddedMessage = "TOV_FB not added to debug symbols";

    public void ReportLevelStart(int levelIndex)
    {
    }

    public void ReportLevelWin(int levelIndex)
    {
    }

    public void ReportLevelLoss(int levelIndex)
    {
    }

    public void ReportStartPlay()
    {
    }

    protected override void Start() => Log.Error(NotAddedMessage, GameObject);
}
