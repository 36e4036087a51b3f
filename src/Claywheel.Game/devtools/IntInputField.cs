/*
 * Typed text and numbers set from code share one route: both reach OnTextChanged, where TryParse
 * decides whether the text counts. Accepted text updates CurrentNumber, the preview and the colour
 * before OnValueChanged is raised, so listeners see the new state. Awake subscribes to the entry
 * first and then sends the starting number down that route.
 */
using System.Globalization;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;

namespace Claywheel.Game.devtools;

/// <summary>
/// A whole number typed into a field: a number in range becomes current (green field), anything else turns the
/// field red and changes nothing; leaving the field with such text puts the current number back.
/// </summary>
public sealed class IntInputField : Component
{
    public Image? InputFieldBGImage;
    public Color OkColor = new(0, 1, 0, 1);
    public Color NotOkColor = new(1, 0, 0, 1);
    public TextEntry? InputField;
    public int CurrentNumber = 1;
    public Text? TextToPreview;
    public readonly SafeEvent<int> OnValueChanged = new();
    public int MinValue = 1;
    public int MaxValue = int.MaxValue;

    /// <summary>
    /// The entry Awake subscribed to, kept so that OnDestroy detaches from that one even if
    /// InputField has been reassigned since.
    /// </summary>
    private TextEntry? _listening;

    /// <summary>Writes <paramref name="number"/> into the field, which then takes it as typed text.</summary>
    public void SetCurrentNumberExternal(int number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        // With no entry, or one already showing this text, the handler is called directly, so
        // applying the number does not depend on the entry reporting a change.
        if (InputField is null || InputField.Text == text)
        {
            OnTextChanged(text);
            return;
        }

        InputField.Text = text;
    }

    public void OnTextChanged(string text)
    {
        try
        {
            if (TryParse(text, out var number))
            {
                // Assigned before the other steps, so an exception further on is logged but the
                // new number stays.
                CurrentNumber = number;
                if (TextToPreview is not null)
                {
                    TextToPreview.Value = number.ToString(CultureInfo.InvariantCulture);
                }

                SetBackground(OkColor);
                OnValueChanged.Invoke(number);
            }
            else
            {
                SetBackground(NotOkColor);
            }
        }
        catch (Exception e)
        {
            Log.Error("Tov - exception " + e.Message, this);
        }
    }

    public void OnFocusLost()
    {
        // Out-of-range text counts as bad here too: with the default MinValue of 1, leaving the
        // field at "0" restores CurrentNumber.
        if (InputField is not null && !TryParse(InputField.Text, out _))
        {
            SetCurrentNumberExternal(CurrentNumber);
        }
    }

    protected override void Awake()
    {
        if (InputField is not null)
        {
            _listening = InputField;
            InputField.ContentType = ContentType.IntegerNumber;
            InputField.OnValueChanged += OnTextChanged;
            InputField.OnFocusLost += OnFocusLost;
        }

        SetCurrentNumberExternal(CurrentNumber);
    }

    protected override void OnDestroy()
    {
        if (_listening is not null)
        {
            _listening.OnValueChanged -= OnTextChanged;
            _listening.OnFocusLost -= OnFocusLost;
        }
    }

    /// <summary>
    /// Only digits with an optional leading sign pass; spaces, separators, null and numbers too big
    /// for an int fail. Both bounds are inclusive.
    /// </summary>
    private bool TryParse(string? text, out int number) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number) && number >= MinValue && number <= MaxValue;

    private void SetBackground(Color color)
    {
        if (InputFieldBGImage is not null)
        {
            InputFieldBGImage.Color = color;
        }
    }
}
