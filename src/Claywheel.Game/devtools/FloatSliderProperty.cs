using System.Globalization;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;

namespace Claywheel.Game.devtools;

/// <summary>A slider with a value label and a reset button; every value it takes is announced at once.</summary>
public sealed class FloatSliderProperty : Component
{
    public Slider? Slider;
    public Button? ResetButton;

    /// <summary>The label; may be absent.</summary>
    public Text? ValueText;

    public float CurrentValue;
    public float ResetValue;

    /// <summary>Number format of the label.</summary>
    public string Format = "0";

    /// <summary>Label by the rounded value from <see cref="TextValueList"/> instead of the number.</summary>
    public bool UseTextValueList;

    public List<string> TextValueList = [];

    public readonly SafeEvent<float> OnCurrentValueChanged = new();

    private Slider? _listeningSlider;
    private Button? _listeningReset;

    /// <summary>Stores both values, moves the slider to <paramref name="currentValue"/> and announces it.</summary>
    public void Apply(float resetValue, float currentValue)
    {
        ResetValue = resetValue;
        CurrentValue = currentValue;
        Slider?.SetValueWithoutNotify(currentValue);
        ChangeValueInternal(currentValue);
    }

    /// <summary>Moves the slider, which applies the value through its own change.</summary>
    public void ChangeValueExternal(float value)
    {
        if (Slider is null)
        {
            ChangeValueInternal(value);
            return;
        }

        Slider.Value = value;
    }

    public void ChangeValueInternal(float value)
    {
        CurrentValue = value;
        ShowValue(value);
        OnCurrentValueChanged.Invoke(value);
    }

    /// <summary>Moves the slider and the label without announcing the value.</summary>
    public void ShowValueWithoutNotify(float value)
    {
        CurrentValue = value;
        Slider?.SetValueWithoutNotify(value);
        ShowValue(value);
    }

    public void ResetToResetValue() => ChangeValueExternal(ResetValue);

    protected override void Awake()
    {
        if (Slider is not null)
        {
            _listeningSlider = Slider;
            Slider.OnValueChanged += ChangeValueInternal;
        }

        if (ResetButton is not null)
        {
            _listeningReset = ResetButton;
            ResetButton.OnClick += ResetToResetValue;
        }
    }

    protected override void OnDestroy()
    {
        if (_listeningSlider is not null)
        {
            _listeningSlider.OnValueChanged -= ChangeValueInternal;
        }

        if (_listeningReset is not null)
        {
            _listeningReset.OnClick -= ResetToResetValue;
        }
    }

    private void ShowValue(float value)
    {
        if (ValueText is null)
        {
            return;
        }

        if (UseTextValueList)
        {
            ValueText.Value = TextValueList.Count == 0
                ? string.Empty
                : TextValueList[Math.Clamp((int)MathF.Round(value), 0, TextValueList.Count - 1)];
        }
        else
        {
            ValueText.Value = value.ToString(Format, CultureInfo.InvariantCulture);
        }
    }
}
