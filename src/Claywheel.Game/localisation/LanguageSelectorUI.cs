/*
 * Steps through the languages and shows the current one by name. A button press only asks the
 * shared LocalizationRuntimeManager to move; the label is rewritten when the manager's change
 * event reaches OnLanguageChanged, which calls Show.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.localisation;

/// <summary>The language control: the current language's own name, in its own font, between a previous and a next button.</summary>
public sealed class LanguageSelectorUI : Component
{
    public Text? NameText;

    public Button? PreviousButton;

    public Button? NextButton;

    /// <summary>
    /// Set on the first enable and kept through disables, so switching the control off and on adds
    /// no second listener.
    /// </summary>
    private bool _subscribed;
    private Action<int, int>? _listener;

    protected override void Awake()
    {
        if (PreviousButton is not null)
        {
            PreviousButton.OnClick += SelectPrevious;
        }

        if (NextButton is not null)
        {
            NextButton.OnClick += SelectNext;
        }
    }

    protected override void OnEnable()
    {
        var manager = LocalizationRuntimeManager.Instance;
        if (!_subscribed)
        {
            _subscribed = true;
            _listener = OnLanguageChanged;
            manager.OnLanguageChanged.AddListener(_listener);
        }

        Show(manager.CurrentLanugageIndex);
    }

    protected override void OnDestroy()
    {
        // A control that was never enabled has no listener to remove.
        if (_subscribed && LocalizationRuntimeManager.HasRawInstance)
        {
            LocalizationRuntimeManager.Instance.OnLanguageChanged.RemoveListener(_listener!);
        }
    }

    public void SelectPrevious() => LocalizationRuntimeManager.Instance.SetPrevLanguage();

    public void SelectNext() => LocalizationRuntimeManager.Instance.SetNextLanguage();

    private void OnLanguageChanged(int previous, int index)
    {
        // The subscription outlives a disable; a change arriving meanwhile is dropped here, and
        // the next OnEnable shows the index current by then.
        if (IsActiveAndEnabled)
        {
            Show(index);
        }
    }

    private void Show(int index)
    {
        if (NameText is null || index < 0)
        {
            return;
        }

        var manager = LocalizationRuntimeManager.Instance;
        var font = manager.GetNativeLanguageFontAssetForIndex(index);
        // An empty font name leaves the label's font, possibly one set for the language shown
        // before.
        if (!string.IsNullOrEmpty(font.FontAsset))
        {
            NameText.Font = font.FontAsset;
        }

        NameText.Value = manager.GetNativeLanguageNameForIndex(index);
    }
}
