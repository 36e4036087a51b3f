namespace Claywheel.Game.platform;

/// <summary>How the local stand-ins of the outside services run.</summary>
public sealed record LocalServicesOptions
{
    /// <summary>Where the event store and the leaderboard are kept; null keeps them in memory for the run.</summary>
    public string? DataFolder { get; init; }

    /// <summary>False plays as a player without ads: no rewarded video is ever ready and interstitials complete at once.</summary>
    public bool AdsAvailable { get; init; } = true;

    /// <summary>
    /// Nobody is there to watch (a headless run, a test): ad screens are not opened, an interstitial completes on
    /// the next frame and a rewarded video plays out at once, and sign-in needs no screen.
    /// </summary>
    public bool CompleteAtOnce { get; init; } = true;
}
