namespace Claywheel.Game.platform;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>An analytics service for three-state progression events with two labels.</summary>
public interface IProgressionAnalytics
{
    void ProgressionEvent(ProgressionStatus status, string firstLabel, string secondLabel);
}
