using Claywheel.Engine.Scenes;

namespace Claywheel.Game.scoring;

/// <summary>
/// Marks its object as a score display while it is active; when it is switched off the shown score moves
/// one step toward the true score. Carried by the score texts that fly to the score.
/// </summary>
public sealed class OnDisableRefreshScore : Component
{
    private ScoreManager? _counted;

    protected override void OnEnable()
    {
        _counted = ScoreManager.Instance;
        _counted?.ChangeDisplayCount(true);
    }

    protected override void OnDisable()
    {
        // Only the manager that counted this display takes it off again, and only while it exists.
        var score = _counted;
        _counted = null;
        if (Exists(score))
        {
            score!.RefreshScoreSingleUpdate();
            score.ChangeDisplayCount(false);
        }
    }
}
