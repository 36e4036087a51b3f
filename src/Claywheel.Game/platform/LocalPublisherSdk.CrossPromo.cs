/*
 * Fills a tile with one house ad at a time and steps through the list on clicks. ShowCrossPromo
 * and NextCrossPromo both fill it through FillCrossPromo, which reads the shared index. Clicks
 * count only after Awake has run AwakeCrossPromo, so the view must be assigned before that.
 */
namespace Claywheel.Game.platform;

/// <summary>The stand-in's cross-promotion: a tile about one of the game's own features; clicking it shows the next.</summary>
public sealed partial class LocalPublisherSdk : IPublisherCrossPromo
{
    /// <summary>
    /// Hiding leaves this alone, so the next show resumes at the same item.
    /// </summary>
    private int _crossPromoIndex;

    public CrossPromoView? CrossPromo;

    public bool IsCrossPromoShown { get; private set; }

    public void ShowCrossPromo(Action<string>? onSuccess, Action? onFailure)
    {
        if (CrossPromo?.Root is null)
        {
            if (onFailure is not null)
            {
                _dueNextFrame.Add(onFailure);
            }

            return;
        }

        IsCrossPromoShown = true;
        var item = FillCrossPromo();
        CrossPromo.Root.SetActive(true);
        if (onSuccess is not null)
        {
            // Reports the title shown at the request, even if a click advances the tile before the
            // queue runs.
            _dueNextFrame.Add(() => onSuccess(item.Title));
        }
    }

    public void HideCrossPromo()
    {
        IsCrossPromoShown = false;
        CrossPromo?.Root?.SetActive(false);
    }

    /// <summary>The tile's click: the next promoted feature.</summary>
    public void NextCrossPromo()
    {
        // Wraps after the last item: with three, index 2 gives 3 % 3 = 0.
        _crossPromoIndex = (_crossPromoIndex + 1) % HouseAds.CrossPromos.Length;
        var item = FillCrossPromo();
        Record(AdsChannel, "cross_promo_clicked", Json(("item", item.Title)));
    }

    private HouseAd FillCrossPromo()
    {
        var item = HouseAds.CrossPromos[_crossPromoIndex];
        SetText(CrossPromo?.Title, item.Title);
        SetText(CrossPromo?.Body, item.Body);
        return item;
    }

    private void AwakeCrossPromo()
    {
        if (CrossPromo?.Next is { } next)
        {
            next.OnClick += NextCrossPromo;
        }
    }
}
