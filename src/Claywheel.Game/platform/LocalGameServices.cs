using System.Globalization;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.platform;

/// <summary>
/// The desktop stand-in for the platform's game services: a local profile to sign in to (remembered, so a
/// returning player is signed in without a screen) and a local leaderboard kept in the services' database,
/// with its own screen listing the best scores with their dates. With <see cref="CompleteAtOnce"/> (nobody to
/// type a name) a first sign-in takes the default profile.
/// </summary>
public sealed class LocalGameServices : Component, IGameServices
{
    public const string DefaultProfileName = "Player";
    public const int MaxProfileNameLength = 24;
    public const int LeaderboardPlaces = 10;
    public const string Channel = "game_services";

    private readonly CallbackQueue _dueNextFrame = new();
    private readonly List<Action<bool>> _waitingForSignIn = [];
    private bool _signInScreenDue;

    public LocalServiceStore? Store;

    public bool CompleteAtOnce = true;

    public SignInView? SignInScreen;
    public LeaderboardView? LeaderboardScreen;

    /// <summary>While this says so, the sign-in screen waits (the scene: while the consent question is up).</summary>
    public Func<bool>? HoldSignInScreen;

    /// <summary>The signed-in profile, or null.</summary>
    public string? Profile { get; private set; }

    public bool IsSignedIn => Profile is not null;

    public bool IsSignInShown => SignInScreen?.Root is { ActiveSelf: true };

    public bool IsLeaderboardShown => LeaderboardScreen?.Root is { ActiveSelf: true };

    public void SignIn(Action<bool> onResult)
    {
        if (IsSignedIn)
        {
            _dueNextFrame.Add(() => onResult(true));
            return;
        }

        _waitingForSignIn.Add(onResult);
        if (_waitingForSignIn.Count > 1)
        {
            // An attempt is under way; this one is answered with it.
            return;
        }

        var remembered = Store?.LastSignedInProfile();
        if (remembered is not null || CompleteAtOnce || SignInScreen?.Root is null)
        {
            _dueNextFrame.Add(() => FinishSignIn(remembered ?? DefaultProfileName));
            return;
        }

        _signInScreenDue = true;
        ShowSignInScreenWhenFree();
    }

    /// <summary>The sign-in screen's confirm control: the typed name, trimmed; an empty name is refused.</summary>
    public void ConfirmSignIn()
    {
        var name = CleanName(SignInScreen?.Name?.Text);
        if (name.Length == 0)
        {
            return;
        }

        SignInScreen?.Root?.SetActive(false);
        FinishSignIn(name);
    }

    /// <summary>The sign-in screen's "not now": the attempt fails.</summary>
    public void DeclineSignIn()
    {
        _signInScreenDue = false;
        SignInScreen?.Root?.SetActive(false);
        Store?.RecordEvent(Channel, "sign_in_declined", string.Empty);
        Answer(false);
    }

    public void SubmitScore(long score, string leaderboard, Action<bool, string?>? onResult)
    {
        if (Profile is null)
        {
            Log.Warning("LocalGameServices - a score was submitted while signed out; it is not kept.", this);
            if (onResult is not null)
            {
                _dueNextFrame.Add(() => onResult(false, "not signed in"));
            }

            return;
        }

        Store?.AddScore(leaderboard, Profile, score);
        Store?.RecordEvent(Channel, "score_submitted", System.Text.Json.JsonSerializer.Serialize(new { leaderboard, score }));
        if (onResult is not null)
        {
            _dueNextFrame.Add(() => onResult(true, null));
        }
    }

    /// <summary>Fills the leaderboard screen with the best scores of every leaderboard shown and opens it.</summary>
    public void ShowLeaderboards() => ShowLeaderboard(LeaderboardName);

    /// <summary>The leaderboard the screen lists.</summary>
    public string LeaderboardName = "Leaderboard";

    public void ShowLeaderboard(string leaderboard)
    {
        var view = LeaderboardScreen;
        if (view?.Root is null)
        {
            Log.Warning("LocalGameServices - there is no leaderboard screen in this scene.", this);
            return;
        }

        var best = Store?.BestScores(leaderboard, LeaderboardPlaces) ?? [];
        for (var i = 0; i < view.Rows.Count; i++)
        {
            var row = view.Rows[i];
            var filled = i < best.Count;
            row.Value = filled ? FormatRow(i + 1, best[i]) : string.Empty;

            // An empty place shows no stripe either, so a short list reads as short.
            row.Transform.Parent?.GameObject.SetActive(filled);
        }

        if (view.Profile is { } profile)
        {
            profile.Value = Profile is null ? "Not signed in" : "Signed in as " + Profile;
        }

        view.Empty?.GameObject.SetActive(best.Count == 0);
        view.Root.SetActive(true);
    }

    public void CloseLeaderboard() => LeaderboardScreen?.Root?.SetActive(false);

    /// <summary>One place of the list: rank, name, score and the local date it was made.</summary>
    public static string FormatRow(int place, StoredScore score) =>
        string.Create(CultureInfo.InvariantCulture, $"{place}.  {score.Profile}   {score.Score}   {score.Time.ToLocalTime():yyyy-MM-dd}");

    public static string CleanName(string? typed)
    {
        var name = (typed ?? string.Empty).Trim();
        return name.Length > MaxProfileNameLength ? name[..MaxProfileNameLength] : name;
    }

    protected override void Awake()
    {
        if (SignInScreen?.SignIn is { } signIn)
        {
            signIn.OnClick += ConfirmSignIn;
        }

        if (SignInScreen?.NotNow is { } notNow)
        {
            notNow.OnClick += DeclineSignIn;
        }

        if (SignInScreen?.Name is { } entry)
        {
            entry.OnSubmit += _ => ConfirmSignIn();
        }

        if (LeaderboardScreen?.Close is { } close)
        {
            close.OnClick += CloseLeaderboard;
        }
    }

    protected override void Update()
    {
        if (_signInScreenDue)
        {
            ShowSignInScreenWhenFree();
        }

        _dueNextFrame.RunDue(this);
    }

    private void ShowSignInScreenWhenFree()
    {
        // Nor in the middle of a press, which it would take from the control it began on.
        if (SignInScreen?.Root is not { } root || HoldSignInScreen?.Invoke() == true || Engine.Input.Input.GetPointer() || Engine.Input.Input.GetPointerUp())
        {
            return;
        }

        _signInScreenDue = false;
        SignInScreen.Name?.SetTextWithoutNotify(DefaultProfileName);
        root.SetActive(true);
    }

    private void FinishSignIn(string name)
    {
        Profile = name;
        Store?.SignInProfile(name);
        Store?.RecordEvent(Channel, "signed_in", System.Text.Json.JsonSerializer.Serialize(new { profile = name }));
        Answer(true);
    }

    private void Answer(bool success)
    {
        if (_waitingForSignIn.Count == 0)
        {
            return;
        }

        var waiting = _waitingForSignIn.ToArray();
        _waitingForSignIn.Clear();
        foreach (var callback in waiting)
        {
            callback(success);
        }
    }
}
