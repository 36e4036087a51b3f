/*
 * Copies the score manager's coin count into a text on waking, then again at each announced change
 * until destroyed.
 */
using System.Globalization;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.scoring;

/// <summary>Keeps a text showing the wallet's coins, from the moment it first wakes.</summary>
public sealed class WalletDisplay : Component
{
    public Text? CoinsText;

    private ScoreManager? _score;

    protected override void Awake()
    {
        _score = ScoreManager.Instance;
        if (_score is null)
        {
            return;
        }

        _score.OnCoinsChanged.AddListener(Show);
        // The event reports only later loads and changes, so the present amount is written here.
        Show(_score.Coins);
    }

    /// <summary>
    /// Without a manager at waking, there is nothing to unsubscribe.
    /// </summary>
    protected override void OnDestroy() => _score?.OnCoinsChanged.RemoveListener(Show);

    private void Show(int coins)
    {
        if (Exists(CoinsText))
        {
            CoinsText!.Value = coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
