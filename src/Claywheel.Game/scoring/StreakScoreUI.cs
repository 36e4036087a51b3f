using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;

namespace Claywheel.Game.scoring;

/// <summary>
/// The streak display: "+" and the streak factor, and a bar filling toward the next factor step. Hidden until
/// the component is enabled (the streak experiment does that), then mirrored with the tap-and-hold indicator
/// while the level is played.
/// </summary>
public sealed class StreakScoreUI : Component
{
    public Text? StreakFactorText;

    /// <summary>Filled 0..1 toward the next factor step.</summary>
    public Image? FillImage;

    /// <summary>The display's root, shown when the component is enabled.</summary>
    public Transform? StreakScoreUIRootTransform;

    private bool _isSetUp;

    /// <summary>Called once by the HUD at its start: follows the score manager's streak from now on.</summary>
    public void Setup()
    {
        var score = ScoreManager.Instance;
        if (_isSetUp || score is null)
        {
            return;
        }

        _isSetUp = true;
        score.OnCurrentStreakFactorChanged.AddListener(OnStreakFactorChanged);
        OnStreakFactorChanged(score.CurrentStreakBonusScoreFactor);
        score.OnCurrentStreakTimeChanged.AddListener(OnStreakTimeChanged);
    }

    public void OnStreakFactorChanged(int streakFactor)
    {
        if (StreakFactorText is not null)
        {
            StreakFactorText.Value = NumberTexts.WithPlus(streakFactor);
        }
    }

    public void OnStreakTimeChanged(float time, ScoreManager score)
    {
        if (FillImage is not null)
        {
            FillImage.FillAmount = FillFor(time, score.TimeToReachMaxStreakScoreFactor, score.MaxStreakScoreFactor);
        }
    }

    /// <summary>Progress toward the next factor step; 1 once the streak has reached the top factor.</summary>
    public static float FillFor(float time, float timeToReachMax, int maxFactor)
    {
        if (time >= timeToReachMax || maxFactor <= 1)
        {
            return 1f;
        }

        var step = timeToReachMax / (maxFactor - 1);
        return time % step / step;
    }

    protected override void OnEnable()
    {
        if (StreakScoreUIRootTransform is not null)
        {
            StreakScoreUIRootTransform.GameObject.SetActive(true);
        }
    }

    protected override void LateUpdate()
    {
        if (StreakScoreUIRootTransform is null || GameLogic.Instance?.CurrentState is not GameStateGameplay)
        {
            return;
        }

        var indicator = GameplayUI.Instance?.TapHoldUIRectTransform;
        if (indicator is null)
        {
            return;
        }

        var own = StreakScoreUIRootTransform.LocalScale;
        var x = indicator.LocalScale.X;
        if (own.X != x)
        {
            StreakScoreUIRootTransform.LocalScale = new Vector3(x, own.Y, own.Z);

            // The display moves to the other side; its figures must still read the right way round.
            if (StreakFactorText is not null)
            {
                var textScale = StreakFactorText.Transform.LocalScale;
                StreakFactorText.Transform.LocalScale = new Vector3(x < 0 ? -MathF.Abs(textScale.X) : MathF.Abs(textScale.X), textScale.Y, textScale.Z);
            }
        }
    }
}
