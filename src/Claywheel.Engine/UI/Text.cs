using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Engine.UI;

/// <summary>Where content sits in its box; used by texts and layout groups.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>One laid-out line of a <see cref="Text"/>: a range of its string and where it goes in the rectangle's space.</summary>
public readonly struct TextLine(int start, int length, float x, float top, float width)
{
    /// <summary>Index of the line's first character in the string.</summary>
    public int Start { get; } = start;

    public int Length { get; } = length;

    /// <summary>Left edge, in the rectangle's space (reference units, relative to the pivot).</summary>
    public float X { get; } = x;

    /// <summary>Top edge (y up), in the rectangle's space.</summary>
    public float Top { get; } = top;

    public float Width { get; } = width;
}

/// <summary>
/// A string drawn in a font at a size (reference units), aligned in the rectangle, optionally wrapped at
/// spaces and shrunk to fit (<see cref="AutoSize"/>). The backend draws the glyphs of each <see cref="TextLine"/>;
/// layout is cached until the string, the font settings, the rectangle or the measurer changes.
/// </summary>
public sealed class Text : Graphic
{
    // Room for one line from the start: most texts are one line, and one first laid out in play (a title
    // shown with its level) then allocates nothing.
    private readonly List<TextLine> _lines = new(1);
    private string _value = string.Empty;
    private string _font = "default";
    private float _fontSize = 32f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private bool _autoSize;
    private float _minSize = 10f;
    private float _maxSize = 64f;
    private float _lineSpacing = 1f;
    private bool _layoutDirty = true;
    private int _rectVersionSeen = -1;
    private int _measurerVersionSeen = -1;
    private float _resolvedSize;
    private float _lineHeight;
    private int _layoutVersion;

    /// <summary>The string shown; null is taken as empty.</summary>
    public string Value
    {
        get => _value;
        set => SetLayoutInput(ref _value, value ?? string.Empty);
    }

    /// <summary>Font name the backend resolves; "default" is the game's main font.</summary>
    public string Font
    {
        get => _font;
        set => SetLayoutInput(ref _font, value ?? "default");
    }

    /// <summary>Size in reference units (the height of a line before <see cref="LineSpacing"/>).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetLayoutInput(ref _fontSize, MathF.Max(0, value));
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetLayoutInput(ref _alignment, value);
    }

    /// <summary>Breaks lines at spaces to fit the width; explicit line breaks always break.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => SetLayoutInput(ref _wrap, value);
    }

    /// <summary>Picks the largest whole size in <see cref="MinSize"/>..<see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool AutoSize
    {
        get => _autoSize;
        set => SetLayoutInput(ref _autoSize, value);
    }

    public float MinSize
    {
        get => _minSize;
        set => SetLayoutInput(ref _minSize, MathF.Max(1, value));
    }

    public float MaxSize
    {
        get => _maxSize;
        set => SetLayoutInput(ref _maxSize, MathF.Max(1, value));
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLayoutInput(ref _lineSpacing, value);
    }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in reference units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The size the text is drawn at (the chosen one with <see cref="AutoSize"/>).</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureTextLayout();
            return _resolvedSize;
        }
    }

    /// <summary>Baseline distance at the drawn size, reference units.</summary>
    public float ResolvedLineHeight
    {
        get
        {
            EnsureTextLayout();
            return _lineHeight;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureTextLayout();
            return _lines.Count;
        }
    }

    /// <summary>Bumped whenever the lines change, so the backend can keep per-line strings between frames.</summary>
    public int LayoutVersion
    {
        get
        {
            EnsureTextLayout();
            return _layoutVersion;
        }
    }

    public TextLine GetLine(int index)
    {
        EnsureTextLayout();
        return _lines[index];
    }

    /// <summary>The characters of line <paramref name="index"/>.</summary>
    public ReadOnlySpan<char> GetLineText(int index)
    {
        var line = GetLine(index);
        return _value.AsSpan(line.Start, line.Length);
    }

    /// <summary>Width of the widest line and height of all lines, at the drawn size, in reference units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            EnsureTextLayout();
            var w = 0f;
            foreach (var l in _lines)
            {
                w = MathF.Max(w, l.Width);
            }

            return new Vector2(w, _lines.Count * _lineHeight);
        }
    }

    protected override void PopulateMesh(UIMesh mesh, Rect rect)
    {
        // Glyphs are drawn by the backend from the laid-out lines.
    }

    private void SetLayoutInput<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _layoutDirty = true;
            UIWorld.NoteChange();
        }
    }

    private void EnsureTextLayout()
    {
        var rt = RectTransform;
        var rectVersion = rt.RectVersion;
        if (!_layoutDirty && rectVersion == _rectVersionSeen && TextMeasurer.Version == _measurerVersionSeen)
        {
            return;
        }

        var rect = rt.Rect;
        var measurer = TextMeasurer.Current;
        if (_autoSize)
        {
            // Largest whole size that fits: fitting only gets easier as the size shrinks.
            int lo = (int)MathF.Ceiling(MathF.Min(_minSize, _maxSize)), hi = (int)MathF.Floor(MathF.Max(_minSize, _maxSize));
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(measurer, rect, mid))
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            _resolvedSize = best;
        }
        else
        {
            _resolvedSize = _fontSize;
        }

        BreakLines(measurer, rect.Width, _resolvedSize);
        Place(rect);
        _layoutDirty = false;
        _rectVersionSeen = rectVersion;
        _measurerVersionSeen = TextMeasurer.Version;
        _layoutVersion++;
    }

    private bool Fits(ITextMeasurer measurer, Rect rect, float size)
    {
        BreakLines(measurer, rect.Width, size);
        if (_lines.Count * _lineHeight > rect.Height + 1e-3f)
        {
            return false;
        }

        foreach (var l in _lines)
        {
            if (l.Width > rect.Width + 1e-3f)
            {
                return false;
            }
        }

        return true;
    }

    private void BreakLines(ITextMeasurer measurer, float maxWidth, float size)
    {
        _lines.Clear();
        _lineHeight = measurer.LineHeight(_font, size) * _lineSpacing;
        var text = _value.AsSpan();
        var lineStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }

            BreakParagraph(measurer, text, lineStart, i, maxWidth, size);
            lineStart = i + 1;
        }
    }

    private void BreakParagraph(ITextMeasurer measurer, ReadOnlySpan<char> text, int start, int end, float maxWidth, float size)
    {
        if (end > start && text[end - 1] == '\r')
        {
            end--;
        }

        if (!_wrap || maxWidth <= 0)
        {
            AddLine(measurer, text, start, end, size);
            return;
        }

        var lineStart = start;
        var lastBreak = -1;
        var i = start;
        while (i < end)
        {
            if (text[i] == ' ')
            {
                lastBreak = i;
            }

            var width = measurer.MeasureWidth(text[lineStart..(i + 1)].TrimEnd(' '), _font, size);
            if (width > maxWidth && lastBreak > lineStart)
            {
                AddLine(measurer, text, lineStart, lastBreak, size);
                lineStart = lastBreak + 1;
                while (lineStart < end && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                lastBreak = -1;
                i = lineStart;
                continue;
            }

            i++;
        }

        AddLine(measurer, text, lineStart, end, size);
    }

    private void AddLine(ITextMeasurer measurer, ReadOnlySpan<char> text, int start, int end, float size)
    {
        var len = text[start..end].TrimEnd(' ').Length;
        var width = measurer.MeasureWidth(text.Slice(start, len), _font, size);
        _lines.Add(new TextLine(start, len, 0, 0, width));
    }

    private void Place(Rect rect)
    {
        var column = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        var total = _lines.Count * _lineHeight;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (total * 0.5f),
            _ => rect.YMin + total,
        };
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            var x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - (l.Width * 0.5f),
                _ => rect.XMax - l.Width,
            };
            _lines[i] = new TextLine(l.Start, l.Length, x, top - (i * _lineHeight), l.Width);
        }
    }
}
