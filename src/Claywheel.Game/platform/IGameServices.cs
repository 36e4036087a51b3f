namespace Claywheel.Game.platform;

/// <summary>The platform's game services: sign-in, score submission and the leaderboard screen.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }

    /// <summary>Asks the player to sign in; <paramref name="onResult"/> comes once per attempt with the outcome.</summary>
    void SignIn(Action<bool> onResult);

    /// <summary>Submits <paramref name="score"/>; <paramref name="onResult"/> gets the outcome and an error text (null on success).</summary>
    void SubmitScore(long score, string leaderboard, Action<bool, string?>? onResult);

    void ShowLeaderboards();
}
