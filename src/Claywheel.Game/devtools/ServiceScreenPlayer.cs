using System.Runtime.CompilerServices;
using Claywheel.Engine.Input;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.platform;

namespace Claywheel.Game.devtools;

/// <summary>
/// Keeps an automated window run from waiting on the outside services' screens: it closes an interstitial
/// once its countdown allows, collects a rewarded video once it has played, answers the consent banner and
/// settings, signs in, closes the leaderboard and puts the rating prompt off, each by clicking its control as a person would. Whenever no
/// such screen is up it hands the frame to the player it wraps. Allocates nothing per frame.
/// </summary>
public sealed class ServiceScreenPlayer(IInputDriver inner) : IInputDriver
{
    /// <summary>Frames the pointer is held down for a click.</summary>
    public const int ClickFrames = ControlClick.ClickFrames;

    private LocalPublisherSdk? _sdk;
    private LocalGameServices? _services;
    private LocalRatingPrompt? _rating;
    private ControlClick _click;

    /// <summary>Controls clicked on the services' screens.</summary>
    public int Clicks { get; private set; }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Drive(InputState state)
    {
        var button = ButtonToClick();
        if (button is null)
        {
            _click.Reset();
            inner.Drive(state);
            return;
        }

        state.TouchCount = 0;
        var rect = button.GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            state.PointerHeld = false;
            return;
        }

        if (_click.Step(state, button, rect.Center))
        {
            Clicks++;
        }
    }

    private Button? ButtonToClick()
    {
        if (!Component.Exists(_sdk))
        {
            _sdk = Scene.Current?.Find<LocalPublisherSdk>(includeInactive: true);
        }

        if (!Component.Exists(_services))
        {
            _services = Scene.Current?.Find<LocalGameServices>(includeInactive: true);
        }

        // The topmost screen first: the ad screens, then the game services' (drawn over the consent views).
        if (!Component.Exists(_rating))
        {
            _rating = Scene.Current?.Find<LocalRatingPrompt>(includeInactive: true);
        }

        if (_rating is { IsShown: true } rating)
        {
            return rating.View?.NotNow;
        }

        var sdk = _sdk;
        if (sdk is not null)
        {
            if (sdk.IsInterstitialOpen)
            {
                return sdk.CanCloseInterstitial ? sdk.Interstitial?.Close : null;
            }

            if (sdk.IsVideoOpen)
            {
                return sdk.IsVideoFinished ? sdk.Video?.Close : null;
            }
        }

        if (_services is { } services)
        {
            if (services.IsSignInShown)
            {
                return services.SignInScreen?.SignIn;
            }

            if (services.IsLeaderboardShown)
            {
                return services.LeaderboardScreen?.Close;
            }
        }

        if (sdk is not null)
        {
            if (sdk.IsConsentSettingsShown)
            {
                return sdk.Consent?.Save;
            }

            if (sdk.IsConsentBannerShown)
            {
                return sdk.Consent?.Decline;
            }
        }

        return null;
    }
}
