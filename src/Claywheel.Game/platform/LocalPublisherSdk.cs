using System.Globalization;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.platform;

/// <summary>
/// The desktop stand-in for the publisher SDK, a service a player can see and use: a banner strip, interstitial
/// house ads that can be closed after a short countdown, paced by the display conditions it is given, and
/// rewarded videos with a progress bar, where closing early reports the video as not watched. With
/// <see cref="CompleteAtOnce"/> (nobody to watch) nothing is opened: an interstitial completes on the next
/// frame and a rewarded video plays out at once. With <see cref="AdsAvailable"/> off no video is ever ready and
/// every interstitial completes at once. With the player's yes to personalised ads an interstitial follows how
/// the last game ended; without it the house ads take their turns. Callbacks come from this component's frame
/// or from the player's clicks, never inside the request, as an SDK's would. Every call is written to the event
/// store, analytics only where the player allows them.
/// </summary>
public sealed partial class LocalPublisherSdk : Component, IPublisherSdk
{
    public const string AdsChannel = "ads";

    private readonly CallbackQueue _dueNextFrame = new();
    private string[] _countdownTexts = [];
    private string[] _secondsLeftTexts = [];

    private Action? _interstitialCallback;
    private float _interstitialCloseIn;
    private int _houseAdIndex;

    private Action<bool>? _videoCallback;
    private float _videoElapsed;
    private int _videoCaptionIndex = -1;
    private int _bannerIndex;
    private float _bannerShownFor;

    private LastGame _lastGame;
    private double _lastInterstitialShownAt = double.NegativeInfinity;
    private int _gamesSinceInterstitial;
    private int _gamesOverSinceInterstitial;
    private int _gamesWonSinceInterstitial;

    public bool AdsAvailable = true;
    public bool CompleteAtOnce = true;

    /// <summary>Where every call is recorded; none records nothing.</summary>
    public LocalServiceStore? Store;

    public BannerView? Banner;
    public InterstitialView? Interstitial;
    public RewardedVideoView? Video;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay = 3f;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public float VideoLength = 6f;

    public float BannerSecondsPerMessage = 8f;

    /// <summary>How long the note after a video stays up, in seconds.</summary>
    public float ToastSeconds = 2.5f;

    public const string RewardNotEarnedText = "Video closed early: no reward";

    private float _toastLeft;

    public bool IsToastShown => Video?.Toast is { ActiveSelf: true };

    // The SDK's own pacing until a cohort hands it other conditions.
    public int DelayInSecondsBeforeFirstInterstitialAd = 60;
    public int DelayInSecondsBetweenInterstitialAds = 30;
    public int MaxGamesBetweenInterstitialAds = 5;
    public int MaxGamesOverBetweenInterstitialAds = -1;
    public int MaxGamesWonBetweenInterstitialAds = -1;

    /// <summary>Set while the banner is requested.</summary>
    public bool IsBannerShown { get; private set; }

    public int InterstitialRequests { get; private set; }

    /// <summary>Requests that passed the display conditions (or ignored them) and were shown.</summary>
    public int InterstitialsShown { get; private set; }

    public bool IsInterstitialOpen => _interstitialCallback is not null;

    public bool IsVideoOpen => _videoCallback is not null;

    /// <summary>The interstitial can be closed now.</summary>
    public bool CanCloseInterstitial => IsInterstitialOpen && _interstitialCloseIn <= 0;

    /// <summary>The open video has played to its end.</summary>
    public bool IsVideoFinished => IsVideoOpen && _videoElapsed >= VideoLength;

    public void ShowBanner(Action<int> onDisplayed)
    {
        if (!AdsAvailable)
        {
            // A player without ads sees no banner either; the callback is allowed not to come.
            Record(AdsChannel, "banner_skipped", Json(("reason", "no ads")));
            return;
        }

        IsBannerShown = true;
        Record(AdsChannel, "banner_shown", string.Empty);
        if (Banner?.Root is { } root && !CompleteAtOnce)
        {
            root.SetActive(true);
            _bannerShownFor = 0;
            ShowBannerMessage();
        }

        _dueNextFrame.Add(() => onDisplayed(0));
    }

    public void HideBanner()
    {
        IsBannerShown = false;
        Banner?.Root?.SetActive(false);
    }

    public void SetInterstitialAdsDisplayConditions(int delayBeforeFirst, int delayBetween, int maxGamesBetween, int maxGamesOverBetween, int maxGamesWonBetween)
    {
        DelayInSecondsBeforeFirstInterstitialAd = delayBeforeFirst;
        DelayInSecondsBetweenInterstitialAds = delayBetween;
        MaxGamesBetweenInterstitialAds = maxGamesBetween;
        MaxGamesOverBetweenInterstitialAds = maxGamesOverBetween;
        MaxGamesWonBetweenInterstitialAds = maxGamesWonBetween;
        Record(AdsChannel, "display_conditions", Json(
            ("first_delay", delayBeforeFirst), ("delay_between", delayBetween), ("max_games", maxGamesBetween),
            ("max_games_over", maxGamesOverBetween), ("max_games_won", maxGamesWonBetween)));
    }

    /// <summary>
    /// The display conditions: never before the first delay after launch; after it, once the delay since the
    /// last interstitial has passed, or as soon as one of the game counts since it reaches its limit.
    /// </summary>
    public bool AreDisplayConditionsMet()
    {
        var now = Time.RealtimeSinceStartup;
        if (now < DelayInSecondsBeforeFirstInterstitialAd)
        {
            return false;
        }

        return now - _lastInterstitialShownAt >= DelayInSecondsBetweenInterstitialAds
            || Reached(_gamesSinceInterstitial, MaxGamesBetweenInterstitialAds)
            || Reached(_gamesOverSinceInterstitial, MaxGamesOverBetweenInterstitialAds)
            || Reached(_gamesWonSinceInterstitial, MaxGamesWonBetweenInterstitialAds);
    }

    public void ShowInterstitial(bool ignoreConditions, Action onComplete)
    {
        InterstitialRequests++;
        if (IsInterstitialOpen || IsVideoOpen)
        {
            // One ad screen at a time; this request is answered as shown nothing.
            Record(AdsChannel, "interstitial_skipped", Json(("reason", "busy")));
            _dueNextFrame.Add(onComplete);
            return;
        }

        if (!AdsAvailable || (!ignoreConditions && !AreDisplayConditionsMet()))
        {
            Record(AdsChannel, "interstitial_skipped", Json(("reason", AdsAvailable ? "conditions" : "no ads")));
            _dueNextFrame.Add(onComplete);
            return;
        }

        InterstitialsShown++;
        _lastInterstitialShownAt = Time.RealtimeSinceStartup;
        _gamesSinceInterstitial = _gamesOverSinceInterstitial = _gamesWonSinceInterstitial = 0;
        var personalised = MayPersonaliseAds && _lastGame != LastGame.Unknown;
        HouseAd ad;
        if (personalised)
        {
            ad = _lastGame == LastGame.Won ? HouseAds.AfterWin : HouseAds.AfterLoss;
        }
        else
        {
            ad = HouseAds.Interstitials[_houseAdIndex];
            _houseAdIndex = (_houseAdIndex + 1) % HouseAds.Interstitials.Length;
        }

        Record(AdsChannel, "interstitial_shown", Json(("ad", ad.Title), ("ignore_conditions", ignoreConditions), ("personalised", personalised)));
        if (CompleteAtOnce || Interstitial?.Root is null)
        {
            _dueNextFrame.Add(onComplete);
            return;
        }

        _interstitialCallback = onComplete;
        _interstitialCloseIn = InterstitialCloseDelay;
        SetText(Interstitial.Title, ad.Title);
        SetText(Interstitial.Body, ad.Body);
        if (Interstitial.Close is { } close)
        {
            close.Interactable = false;
        }

        Interstitial.Root.SetActive(true);
        UpdateCountdown();
    }

    /// <summary>The interstitial's close control; refused until the countdown has run out.</summary>
    public void CloseInterstitial()
    {
        if (!CanCloseInterstitial)
        {
            return;
        }

        var callback = _interstitialCallback!;
        _interstitialCallback = null;
        Interstitial?.Root?.SetActive(false);
        Record(AdsChannel, "interstitial_closed", string.Empty);
        callback();
    }

    public bool IsRewardedVideoAvailable() => AdsAvailable && !IsVideoOpen && !IsInterstitialOpen;

    public void ShowRewardedVideo(Action<bool> onComplete)
    {
        if (!IsRewardedVideoAvailable())
        {
            Log.Warning("LocalPublisherSdk - no rewarded video is ready; the request completes unwatched.", this);
            Record(AdsChannel, "rewarded_unavailable", string.Empty);
            _dueNextFrame.Add(() => onComplete(false));
            return;
        }

        Record(AdsChannel, "rewarded_shown", string.Empty);
        if (CompleteAtOnce || Video?.Root is null)
        {
            _dueNextFrame.Add(() =>
            {
                Record(AdsChannel, "rewarded_closed", Json(("watched", true)));
                onComplete(true);
            });
            return;
        }

        _videoCallback = onComplete;
        _videoElapsed = 0;
        _videoCaptionIndex = -1;
        SetText(Video.CloseLabel, "Close");
        Video.Root.SetActive(true);
        UpdateVideo();
    }

    /// <summary>The video's close control: watched when the video has played to its end, else not.</summary>
    public void CloseVideo()
    {
        if (_videoCallback is null)
        {
            return;
        }

        var watched = IsVideoFinished;
        var callback = _videoCallback;
        _videoCallback = null;
        Video?.Root?.SetActive(false);
        Record(AdsChannel, "rewarded_closed", Json(("watched", watched)));
        if (!watched)
        {
            ShowToast(RewardNotEarnedText);
        }

        callback(watched);
    }

    private void ShowToast(string text)
    {
        if (Video?.Toast is not { } toast)
        {
            return;
        }

        SetText(Video.ToastText, text);
        toast.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    protected override void Awake()
    {
        if (Interstitial?.Close is { } close)
        {
            close.OnClick += CloseInterstitial;
        }

        if (Video?.Close is { } videoClose)
        {
            videoClose.OnClick += CloseVideo;
        }

        AwakeConsent();
        AwakeCrossPromo();
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        _framesRun++;
        if (IsInterstitialOpen && _interstitialCloseIn > 0)
        {
            _interstitialCloseIn -= dt;
            UpdateCountdown();
        }

        if (IsVideoOpen && _videoElapsed < VideoLength)
        {
            _videoElapsed += dt;
            UpdateVideo();
        }

        if (IsBannerShown && Banner?.Root is { ActiveSelf: true })
        {
            _bannerShownFor += dt;
            if (_bannerShownFor >= BannerSecondsPerMessage)
            {
                _bannerShownFor = 0;
                _bannerIndex = (_bannerIndex + 1) % HouseAds.BannerMessages.Length;
                ShowBannerMessage();
            }
        }

        if (_toastLeft > 0)
        {
            _toastLeft -= dt;
            if (_toastLeft <= 0)
            {
                Video?.Toast?.SetActive(false);
            }
        }

        DismissConsentBannerOnPressElsewhere();
        _dueNextFrame.RunDue(this);
    }

    protected override void OnDestroy() => Store?.Dispose();

    /// <summary>What a personalised interstitial is chosen from: how the last game ended, when known.</summary>
    private enum LastGame
    {
        Unknown,
        Won,
        Lost,
    }

    private static bool Reached(int count, int limit) => limit > 0 && count >= limit;

    private void ShowBannerMessage() => SetText(Banner?.Message, HouseAds.BannerMessages[_bannerIndex]);

    private void UpdateCountdown()
    {
        var view = Interstitial;
        if (view is null)
        {
            return;
        }

        if (_interstitialCloseIn > 0)
        {
            SetText(view.Countdown, CountdownText((int)MathF.Ceiling(_interstitialCloseIn)));
            return;
        }

        SetText(view.Countdown, string.Empty);
        if (view.Close is { } close)
        {
            close.Interactable = true;
        }
    }

    private string CountdownText(int seconds) => Cached(ref _countdownTexts, seconds, "Close in ", string.Empty);

    // Texts that change once a second are made once per number, not every frame.
    private static string Cached(ref string[] cache, int number, string prefix, string suffix)
    {
        number = Math.Max(number, 0);
        if (cache.Length <= number)
        {
            cache = new string[number + 1];
            for (var i = 0; i < cache.Length; i++)
            {
                cache[i] = prefix + i.ToString(CultureInfo.InvariantCulture) + suffix;
            }
        }

        return cache[number];
    }

    private void UpdateVideo()
    {
        var view = Video;
        if (view is null)
        {
            return;
        }

        var progress = VideoLength > 0 ? Math.Clamp(_videoElapsed / VideoLength, 0f, 1f) : 1f;
        if (view.ProgressFill is { } fill)
        {
            fill.AnchorMax = new System.Numerics.Vector2(progress, 1);
        }

        var caption = Math.Min((int)(progress * HouseAds.VideoCaptions.Length), HouseAds.VideoCaptions.Length - 1);
        if (caption != _videoCaptionIndex)
        {
            _videoCaptionIndex = caption;
            SetText(view.Caption, HouseAds.VideoCaptions[caption]);
        }

        if (progress >= 1)
        {
            SetText(view.TimeLeft, "Reward earned");
            SetText(view.CloseLabel, "Collect");
        }
        else
        {
            SetText(view.TimeLeft, CountdownSecondsLeft((int)MathF.Ceiling(VideoLength - _videoElapsed)));
        }
    }

    private string CountdownSecondsLeft(int seconds) => Cached(ref _secondsLeftTexts, seconds, string.Empty, " s left");

    private static void SetText(Engine.UI.Text? text, string value)
    {
        if (text is not null && !ReferenceEquals(text.Value, value))
        {
            text.Value = value;
        }
    }

    private void Record(string channel, string name, string data) => Store?.RecordEvent(channel, name, data);

    private static string Json(params (string Key, object Value)[] values)
    {
        var map = new Dictionary<string, object>(values.Length, StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            map[key] = value;
        }

        return System.Text.Json.JsonSerializer.Serialize(map);
    }
}
