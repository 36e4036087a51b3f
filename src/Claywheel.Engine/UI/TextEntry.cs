using Claywheel.Engine.Input;

namespace Claywheel.Engine.UI;

public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with one leading minus sign.</summary>
    DecimalNumber,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, single spaces between words and apostrophes inside words; each word starts with a capital.</summary>
    Name,
}

/// <summary>
/// A one-line text field. A press on it gives it the focus (the event system's selection); a press elsewhere,
/// Enter or Escape takes it away. While focused, the characters typed this frame (<see cref="Input.Input.TypedText"/>)
/// are added at the end if <see cref="ContentType"/> and <see cref="CharacterLimit"/> allow them, and Backspace
/// removes the last one (repeating while held). <see cref="OnValueChanged"/> follows every change of the text,
/// typed or set by code; <see cref="OnEndEdit"/> is raised when the focus goes.
/// </summary>
public sealed class TextEntry : Selectable, ISelectHandler, IDeselectHandler
{
    /// <summary>Seconds Backspace is held before it repeats, then seconds between repeats.</summary>
    public const float RepeatDelay = 0.5f;
    public const float RepeatInterval = 0.05f;

    private char[] _buffer = new char[32];
    private int _length;
    private string _text = string.Empty;
    private ContentType _contentType;
    private double _backspaceNextRepeat;

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, true);
    }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, true);
        }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows the text; updated on every change.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Raised with the new text on every change.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when the entry loses the focus.</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>Raised with the text when Enter is pressed (before the focus goes).</summary>
    public event Action<string>? OnSubmit;

    public event Action? OnFocusGained;

    public event Action? OnFocusLost;

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    /// <summary>Gives the entry the focus from code.</summary>
    public void Focus()
    {
        if (IsInteractable())
        {
            EventSystem.For(Scene).SetSelected(GameObject);
        }
    }

    /// <summary>Takes the focus away (ending the edit).</summary>
    public void Unfocus()
    {
        var es = EventSystem.For(Scene);
        if (es.Selected == GameObject)
        {
            es.SetSelected(null);
        }
    }

    public void OnSelect()
    {
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        IsFocused = true;
        Raise(OnFocusGained, "OnFocusGained");
    }

    public void OnDeselect()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Raise(OnEndEdit, _text, "OnEndEdit");
        Raise(OnFocusLost, "OnFocusLost");
    }

    /// <summary>
    /// The character to insert when <paramref name="c"/> is typed at the end of <paramref name="current"/> under
    /// <paramref name="type"/> (possibly changed in case), or null when it is refused.
    /// </summary>
    public static char? Validate(ContentType type, ReadOnlySpan<char> current, char c)
    {
        if (char.IsControl(c))
        {
            return null;
        }

        switch (type)
        {
            case ContentType.IntegerNumber:
                if (c is >= '0' and <= '9')
                {
                    return c;
                }

                return c == '-' && current.Length == 0 ? c : null;
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9')
                {
                    return c;
                }

                if (c == '-')
                {
                    return current.Length == 0 ? c : null;
                }

                return c == '.' && !current.Contains('.') ? c : null;
            case ContentType.Alphanumeric:
                return c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ? c : null;
            case ContentType.Name:
                return ValidateName(current, c);
            default:
                return c;
        }
    }

    protected internal override void OnDisable()
    {
        Unfocus();
        base.OnDisable();
    }

    /// <summary>Takes this frame's typing; called by the event system while focused.</summary>
    internal void ProcessKeyboard()
    {
        var typed = Input.Input.TypedText;
        if (typed.Length > 0)
        {
            _length = 0;
            Append(_text, validate: false);
            Append(typed, validate: true);
            if (_length != _text.Length)
            {
                SetText(new string(_buffer, 0, _length), true);
            }
        }

        var now = Timing.Time.RealtimeSinceStartup;
        if (Input.Input.GetKeyDown(Key.Backspace))
        {
            RemoveLast();
            _backspaceNextRepeat = now + RepeatDelay;
        }
        else if (Input.Input.GetKey(Key.Backspace) && now >= _backspaceNextRepeat)
        {
            RemoveLast();
            _backspaceNextRepeat = now + RepeatInterval;
        }

        if (Input.Input.GetKeyDown(Key.Enter))
        {
            Raise(OnSubmit, _text, "OnSubmit");
            Unfocus();
        }
        else if (Input.Input.GetKeyDown(Key.Escape))
        {
            Unfocus();
        }
    }

    private static char? ValidateName(ReadOnlySpan<char> current, char c)
    {
        var last = current.Length > 0 ? current[^1] : '\0';
        if (char.IsLetter(c))
        {
            var wordStart = current.Length == 0 || last == ' ';
            return wordStart ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
        }

        if (c == ' ')
        {
            return current.Length > 0 && last != ' ' && last != '\'' ? c : null;
        }

        if (c == '\'')
        {
            return char.IsLetter(last) && !current.Contains('\'') ? c : null;
        }

        return null;
    }

    private void RemoveLast()
    {
        if (_text.Length > 0)
        {
            SetText(_text[..^1], true);
        }
    }

    private void SetText(string value, bool notify)
    {
        var cleaned = Clean(value);
        if (cleaned == _text)
        {
            UpdateDisplay();
            return;
        }

        _text = cleaned;
        UpdateDisplay();
        if (notify)
        {
            Raise(OnValueChanged, _text, "OnValueChanged");
        }
    }

    /// <summary>Text set by code passes the same rules as typing, so the field never holds what it would refuse.</summary>
    private string Clean(string value)
    {
        if (_contentType == ContentType.Standard && (CharacterLimit <= 0 || value.Length <= CharacterLimit) && !HasControl(value))
        {
            return value;
        }

        _length = 0;
        Append(value, validate: true);
        var result = _buffer.AsSpan(0, _length);
        return result.SequenceEqual(value) ? value : new string(result);
    }

    private void Append(ReadOnlySpan<char> chars, bool validate)
    {
        foreach (var c in chars)
        {
            if (CharacterLimit > 0 && _length >= CharacterLimit)
            {
                return;
            }

            var accepted = validate ? Validate(_contentType, _buffer.AsSpan(0, _length), c) : c;
            if (accepted is null)
            {
                continue;
            }

            if (_length == _buffer.Length)
            {
                Array.Resize(ref _buffer, _buffer.Length * 2);
            }

            _buffer[_length++] = accepted.Value;
        }
    }

    private static bool HasControl(string s)
    {
        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateDisplay()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = _text;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
