using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;

namespace Claywheel.Game.colour;

/// <summary>
/// A colour typed as six hexadecimal digits (RRGGBB, no "#"): a valid text becomes the current colour, shown
/// in a swatch, with a green field; an invalid one turns the field red and keeps the last valid colour.
/// </summary>
public sealed class ColorInputField : Component
{
    public Image? InputFieldBGImage;
    public Color OkColor = new(0, 1, 0, 1);
    public Color NotOkColor = new(1, 0, 0, 1);
    public TextEntry? InputField;
    public Color CurrentColor = Color.White;
    public Image? ImageToColor;
    public readonly SafeEvent<Color> OnColorChanged = new();

    private TextEntry? _listening;

    /// <summary>Shows <paramref name="c"/> as RRGGBB in the field, which then takes it as typed text.</summary>
    public void SetCurrentColorExternal(Color c)
    {
        var text = c.ToHtmlRGB();
        if (InputField is null)
        {
            OnValueChanged(text);
            return;
        }

        // The entry only reports changes; the same text must still run the step.
        if (InputField.Text == text)
        {
            OnValueChanged(text);
        }
        else
        {
            InputField.Text = text;
        }
    }

    /// <summary>Parses "#" + <paramref name="colorText"/>: a colour becomes current, anything else turns the field red.</summary>
    public void OnValueChanged(string colorText)
    {
        try
        {
            if (Color.TryParseHtml("#" + colorText, out var parsed))
            {
                SetCurrentColor(parsed);
            }
            else if (InputFieldBGImage is not null)
            {
                InputFieldBGImage.Color = NotOkColor;
            }
        }
        catch (Exception e)
        {
            Log.Error("Tov - exception " + e.Message, this);
        }
    }

    public void SetCurrentColor(Color c) => SetCurrentColorInternal(c);

    public void SetCurrentColorInternal(Color c)
    {
        CurrentColor = c;
        if (ImageToColor is not null)
        {
            ImageToColor.Color = c;
        }

        if (InputFieldBGImage is not null)
        {
            InputFieldBGImage.Color = OkColor;
        }

        OnColorChanged.Invoke(c);
    }

    /// <summary>
    /// Leaving the field: the text as typed is read as an HTML colour, where hexadecimal digits count only
    /// after a "#" (which the field does not let anyone type); anything else is written again from the current colour.
    /// </summary>
    public void OnFocusLost()
    {
        var text = InputField?.Text ?? string.Empty;
        if (!HtmlColors.TryParseAsTyped(text, out _))
        {
            SetCurrentColorExternal(CurrentColor);
        }
    }

    protected override void Awake()
    {
        if (InputField is not null)
        {
            _listening = InputField;
            InputField.ContentType = ContentType.Alphanumeric;
            InputField.OnValueChanged += OnValueChanged;
            InputField.OnFocusLost += OnFocusLost;
        }

        SetCurrentColorExternal(CurrentColor);
    }

    protected override void OnDestroy()
    {
        if (_listening is not null)
        {
            _listening.OnValueChanged -= OnValueChanged;
            _listening.OnFocusLost -= OnFocusLost;
        }
    }
}
