using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.platform;

// The pieces of the local services' screens that they fill and switch; the scene draws them.

public sealed class BannerView
{
    public GameObject? Root;
    public Text? Message;
}

public sealed class InterstitialView
{
    public GameObject? Root;
    public Text? Title;
    public Text? Body;
    public Text? Countdown;
    public Button? Close;
}

public sealed class RewardedVideoView
{
    public GameObject? Root;
    public Text? Caption;
    public Text? TimeLeft;

    /// <summary>Stretched from the left; its right anchor follows the progress.</summary>
    public RectTransform? ProgressFill;
    public Button? Close;
    public Text? CloseLabel;

    /// <summary>A short note shown over the game after the video closes, such as a reward not earned; catches no presses.</summary>
    public GameObject? Toast;
    public Text? ToastText;
}

public sealed class ConsentView
{
    public GameObject? Banner;
    public Button? Accept;
    public Button? Decline;
    public Button? OpenSettings;

    public GameObject? Settings;
    public Toggle? Ads;
    public Toggle? Analytics;
    public Button? Save;

    /// <summary>Closes the settings and keeps the answers given before.</summary>
    public Button? Cancel;
}

public sealed class CrossPromoView
{
    public GameObject? Root;
    public Text? Title;
    public Text? Body;
    public Button? Next;
}

public sealed class SignInView
{
    public GameObject? Root;
    public TextEntry? Name;
    public Button? SignIn;
    public Button? NotNow;
}

public sealed class LeaderboardView
{
    public GameObject? Root;
    public Text? Profile;

    /// <summary>One text per shown place, best first, each on its own row (its parent), which is shown only when filled.</summary>
    public List<Text> Rows = [];
    public Text? Empty;
    public Button? Close;
}
