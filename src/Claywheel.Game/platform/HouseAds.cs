namespace Claywheel.Game.platform;

/// <summary>One house advertisement: a feature of the game itself, never another product.</summary>
public sealed record HouseAd(string Title, string Body);

/// <summary>What the local ad stand-ins show: the game's own features, in turn.</summary>
public static class HouseAds
{
    /// <summary>
    /// The \n breaks are part of the text, so a reworded body needs them placed again by hand.
    /// </summary>
    public static readonly HouseAd[] Interstitials =
    [
        new("Bonus levels", "Every fifth level is a bonus level:\nmatch the shape for five times the score."),
        new("Keep the streak", "Carve without stopping and your\nscore grows faster with every second."),
        new("Paint your pot", "Finished a pot? Give it colour\nbefore you move on."),
        new("Beat your best", "Sign in and keep your best scores\non the local leaderboard."),
    ];

    /// <summary>A personalised interstitial after a won level.</summary>
    public static readonly HouseAd AfterWin = new("Beat your best", "A fine pot! Sign in and keep your\nbest scores on the local leaderboard.");

    /// <summary>A personalised interstitial after a lost level.</summary>
    public static readonly HouseAd AfterLoss = new("Mind the guide", "Lost your stars? Stop just inside\nthe guide lines to keep all three.");

    public static readonly string[] BannerMessages =
    [
        "Every fifth level is a bonus level",
        "Three stars: do not cut past the guide",
        "Watch a short video to skip the obstacles",
    ];

    public static readonly HouseAd[] CrossPromos =
    [
        new("Paint your pot", "Colour it after\na won level"),
        new("Bonus levels", "Five times the score\nevery fifth level"),
        new("Shop", "New tools and skins\nfor your score"),
    ];

    public static readonly string[] VideoCaptions =
    [
        "Press and hold to carve",
        "Stay inside the guide lines",
        "Mind the spiked spheres",
    ];
}
