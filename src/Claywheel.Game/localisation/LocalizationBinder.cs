using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.localisation;

/// <summary>
/// Common part of the components that fill one interface element with the current language's text, font or
/// image. Switched on, a binder fills its element (when <see cref="ShouldSubscribeAndSetupInEnable"/>) and
/// subscribes once to <see cref="LocalizationRuntimeManager.OnLanguageChanged"/>; a change refreshes it only
/// while it is enabled and only when the language differs from the one it was last filled for, so a binder
/// switched off during a change catches up when it is switched on again.
/// </summary>
public abstract class LocalizationBinder : Component
{
    /// <summary>Font slot to ask for; -1 is the language's main font.</summary>
    public int FontIndex = -1;

    public bool ShouldSubscribeAndSetupInEnable = true;

    /// <summary>Subscribe on the first call of the binder's external set-up instead.</summary>
    public bool ShouldSubscribeAndSetupOnFirstExternalSetup;

    public int LastLanguageIndexAssigned = -1;

    private bool _didFirstEnable;
    private Action<int, int>? _listener;

    /// <summary>True once the binder listens to language changes.</summary>
    public bool IsSubscribed => _didFirstEnable;

    protected static LocalizationRuntimeManager Manager => LocalizationRuntimeManager.Instance;

    /// <summary>Whether switching the binder on fills it and subscribes; the image binder always does.</summary>
    protected virtual bool SetsUpInEnable => ShouldSubscribeAndSetupInEnable;

    protected override void OnEnable()
    {
        BeforeEnableSetup();
        if (SetsUpInEnable)
        {
            OnLanguageChangedListener(LastLanguageIndexAssigned, Manager.CurrentLanugageIndex);
            Subscribe();
        }
    }

    protected override void OnDestroy()
    {
        if (_didFirstEnable && LocalizationRuntimeManager.HasRawInstance)
        {
            LocalizationRuntimeManager.Instance.OnLanguageChanged.RemoveListener(_listener!);
        }
    }

    /// <summary>Work done on every switch-on before the fill (the text binders count their parameters).</summary>
    protected virtual void BeforeEnableSetup()
    {
    }

    /// <summary>Fills the element for the current language.</summary>
    protected abstract void Refresh();

    protected void Subscribe()
    {
        if (_didFirstEnable)
        {
            return;
        }

        _didFirstEnable = true;
        _listener = OnLanguageChangedListener;
        Manager.OnLanguageChanged.AddListener(_listener);
    }

    /// <summary>The external set-up's tail: subscribe now if the binder waits for it.</summary>
    protected void SubscribeAfterExternalSetup()
    {
        if (ShouldSubscribeAndSetupOnFirstExternalSetup)
        {
            Subscribe();
        }
    }

    /// <summary>Gives <paramref name="text"/> the font of the current language's slot, unless it has it already.</summary>
    protected void ApplyFont(Text? text) => ApplyFont(text, Manager.GetCurrentLanguageFontAsset(FontIndex));

    protected static void ApplyFont(Text? text, LanguageFontData font)
    {
        if (text is null || string.IsNullOrEmpty(font.FontAsset) || text.Font == font.FontAsset)
        {
            return;
        }

        text.Font = font.FontAsset;
        if (font.Material is not null)
        {
            text.Material = font.Material;
        }
    }

    /// <summary>The value of <paramref name="key"/> formatted with the first <paramref name="count"/> of <paramref name="parameters"/> (translated first when <paramref name="localize"/>); false leaves the element as it is.</summary>
    protected bool TryBuildText(string key, string[] parameters, int count, bool localize, out string text)
    {
        var manager = Manager;
        count = Math.Min(count, parameters.Length);
        if (count <= 0)
        {
            text = manager.GetCurrentLanguageValueForKey(key, this);
            return true;
        }

        var args = new string[count];
        for (var i = 0; i < count; i++)
        {
            args[i] = localize ? manager.GetCurrentLanguageValueForKey(parameters[i], this) : parameters[i];
        }

        return manager.TryGetCurrentLanguageValueForKey(key, this, args, out text);
    }

    private void OnLanguageChangedListener(int previous, int index)
    {
        if (IsActiveAndEnabled && index != LastLanguageIndexAssigned)
        {
            LastLanguageIndexAssigned = index;
            Refresh();
        }
    }
}
