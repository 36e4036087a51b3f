using System.Globalization;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.platform;

public sealed class RatingView
{
    public GameObject? Root;

    /// <summary>One button per star, one star first.</summary>
    public List<Button> Stars = [];
    public Button? NotNow;
}

/// <summary>The desktop stand-in for the rating prompt: one to five stars or "not now", the answer kept in the event store.</summary>
public sealed class LocalRatingPrompt : Component, IRatingPrompt
{
    public const string Channel = "rating";

    public LocalServiceStore? Store;
    public RatingView? View;

    public bool IsShown => View?.Root is { ActiveSelf: true };

    public void ForceShow()
    {
        Store?.RecordEvent(Channel, "prompt_shown", string.Empty);
        View?.Root?.SetActive(true);
    }

    /// <summary>The player's answer: 1 to 5 stars, or 0 for "not now".</summary>
    public void Answer(int stars)
    {
        View?.Root?.SetActive(false);
        Store?.RecordEvent(Channel, "answered", "{\"stars\":" + stars.ToString(CultureInfo.InvariantCulture) + "}");
    }

    protected override void Awake()
    {
        if (View is null)
        {
            return;
        }

        for (var i = 0; i < View.Stars.Count; i++)
        {
            var stars = i + 1;
            View.Stars[i].OnClick += () => Answer(stars);
        }

        if (View.NotNow is { } notNow)
        {
            notNow.OnClick += () => Answer(0);
        }
    }
}
