/*
 * Swaps an image's sprite by key: SetupKeyAndLocalize stores the key, then Refresh fetches the
 * sprite from the runtime manager.
 */
using Claywheel.Engine.UI;

namespace Claywheel.Game.localisation;

/// <summary>Gives an image the current language's picture of <see cref="ContentKey"/>.</summary>
public sealed class LocalizationSpriteUIImageAssign : LocalizationBinder
{
    public string ContentKey = string.Empty;

    public Image? Image;

    protected override bool SetsUpInEnable => true;

    /// <summary>
    /// An image assigned beforehand is kept.
    /// </summary>
    protected override void Awake() => Image ??= GetComponent<Image>();

    public void SetupKeyAndLocalize(string newKey)
    {
        ContentKey = newKey;
        LastLanguageIndexAssigned = Manager.CurrentLanugageIndex;
        Refresh();
    }

    protected override void Refresh()
    {
        if (Image is not null)
        {
            // An unknown key logs an error and assigns the record's default sprite, possibly null,
            // over the current picture.
            Image.Sprite = Manager.GetCurrentLanguageSpriteForKey(ContentKey);
        }
    }
}
