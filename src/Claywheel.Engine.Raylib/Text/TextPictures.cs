using System.Numerics;
using Claywheel.Engine.Raylib.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using TextLine = Claywheel.Engine.UI.TextLine;
using UIText = Claywheel.Engine.UI.Text;

namespace Claywheel.Engine.Raylib.Text;

/// <summary>
/// Keeps each interface text drawn as a picture of its own (shadow, outline and fill together), so that a text
/// that stands still costs one quad a frame instead of a quad per glyph for every outline copy: on a software
/// renderer the outlined texts were a fifth of the frame. A picture is drawn again only when the text's look
/// changes; moving it only moves the quad (to whole pixels). Pictures hold premultiplied colour and are drawn
/// with the text's inherited opacity. A text that changes on consecutive frames is drawn glyph by glyph until it
/// stands still. On a software renderer a picture is drawn in one shared render texture and read back into a
/// plain texture of its own: there a draw that samples a render texture waits until everything sent before it has
/// been rasterised, which would stop the frame in the middle of the interface. A graphics card has no such wait but
/// would stall on the read-back, so there each picture keeps a render texture of its own and is drawn from it.
/// Main thread only, window open.
/// </summary>
public sealed unsafe class TextPictures(bool readBack) : IDisposable
{
    /// <summary>Frames a picture may go undrawn before its texture is let go.</summary>
    public const int IdleFrames = 120;

    /// <summary>Largest picture side in pixels; a bigger text is drawn glyph by glyph.</summary>
    public const int MaxSide = 2048;

    // GL blend factors and equation for drawing into a picture: colour over, alpha accumulated.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<UIText, Picture> _pictures = [];
    private readonly List<UIText> _idle = [];

    // Let-go pictures kept with their textures for the next new text: floating texts come and go all the time.
    // Those are small; a let-go title's texture is not worth keeping.
    private readonly Stack<Picture> _spare = new();
    private const int MaxSpare = 8;
    private const int MaxSpareTexels = 256 * 128;

    // Read back a band of rows at a time: a picture can be a large part of the window.
    private const int ReadBackBytes = 64 * 1024;
    private readonly byte[] _readBack = new byte[ReadBackBytes];
    private RenderTexture2D _scratch;
    private int _frame;

    /// <summary>Pictures drawn anew so far.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Starts a frame: lets go of pictures not drawn for <see cref="IdleFrames"/>.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 30 != 0)
        {
            return;
        }

        foreach (var (text, picture) in _pictures)
        {
            if (_frame - picture.LastUsedFrame > IdleFrames || !Claywheel.Engine.Scenes.Component.Exists(text))
            {
                _idle.Add(text);
            }
        }

        foreach (var text in _idle)
        {
            var picture = _pictures[text];
            _pictures.Remove(text);
            if (_spare.Count < MaxSpare && picture.Texture.Width * picture.Texture.Height <= MaxSpareTexels)
            {
                picture.Reset();
                _spare.Push(picture);
            }
            else
            {
                picture.Release();
            }
        }

        _idle.Clear();
    }

    /// <summary>
    /// Makes sure <paramref name="text"/>'s picture shows its look of this frame, drawing it with
    /// <paramref name="draw"/> (the glyph drawing, shifted by the given screen offset) when it changed; false when
    /// the text is to be drawn glyph by glyph this frame instead.
    /// </summary>
    public bool Prepare(UIText text, in TextLook look, Vector2 anchor, Action<UIText, Vector2> draw)
    {
        if (!_pictures.TryGetValue(text, out var picture))
        {
            picture = _spare.Count > 0 ? _spare.Pop() : new Picture();
            _pictures.Add(text, picture);
        }

        picture.LastUsedFrame = _frame;
        var same = picture.Look.Equals(look) && SameLines(text, picture);
        if (same && picture.Ready)
        {
            return true;
        }

        if (!same)
        {
            // Changing on two frames running: draw it directly, and make the picture once it stands still.
            var changedLastFrame = picture.ChangedFrame == _frame - 1;
            picture.ChangedFrame = _frame;
            picture.Look = look;
            picture.Ready = false;
            KeepLines(text, picture);
            if (changedLastFrame)
            {
                return false;
            }
        }

        if (!look.Fits || !picture.EnsureTexture(look.Width, look.Height, asTarget: !readBack) || (readBack && !EnsureScratch(look.Width, look.Height)))
        {
            return false;
        }

        Render(picture, text, anchor, draw);
        return picture.Ready;
    }

    /// <summary>True when <paramref name="text"/>'s picture is ready to draw this frame.</summary>
    public bool Holds(UIText text) => _pictures.TryGetValue(text, out var picture) && picture.Ready && picture.LastUsedFrame == _frame;

    /// <summary>Draws the picture <see cref="Holds"/> says is ready, with its anchor at <paramref name="anchor"/> (window pixels, y down).</summary>
    public void Draw(UIText text, Vector2 anchor, float opacity)
    {
        var picture = _pictures[text];
        if (opacity <= 0)
        {
            return;
        }

        // Whole-pixel moves keep the glyphs on the pixels they were drawn to.
        var move = anchor - picture.Anchor;
        var x = picture.Corner.X + MathF.Round(move.X);
        var y = picture.Corner.Y + MathF.Round(move.Y);
        var look = picture.Look;
        var textureHeight = picture.Texture.Height;

        // Kept as the render texture drew it, bottom up: the picture's top rows are the texture's last.
        var source = new Rectangle(0, textureHeight - look.Height, look.Width, -look.Height);
        var a = SceneRenderer.ToByte(opacity);
        Rl.DrawTexturePro(picture.Texture, source, new Rectangle(x, y, look.Width, look.Height), Vector2.Zero, 0, new Color(a, a, a, a));
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values)
        {
            picture.Release();
        }

        foreach (var picture in _spare)
        {
            picture.Release();
        }

        _pictures.Clear();
        _spare.Clear();
        if (_scratch.Id != 0)
        {
            Rl.UnloadRenderTexture(_scratch);
            _scratch = default;
        }
    }

    /// <summary>A shared render texture at least this big; false when none can be made.</summary>
    private bool EnsureScratch(int width, int height)
    {
        if (_scratch.Id != 0 && width <= _scratch.Texture.Width && height <= _scratch.Texture.Height)
        {
            return true;
        }

        var newWidth = Math.Max(width, _scratch.Texture.Width);
        var newHeight = Math.Max(height, _scratch.Texture.Height);
        if (_scratch.Id != 0)
        {
            Rl.UnloadRenderTexture(_scratch);
        }

        _scratch = GpuTexture.LoadColorFramebuffer(RoundUp(newWidth), RoundUp(newHeight));
        return _scratch.Id != 0;
    }

    private void Render(Picture picture, UIText text, Vector2 anchor, Action<UIText, Vector2> draw)
    {
        RenderCount++;
        var corner = new Vector2(MathF.Floor(anchor.X) + picture.Look.Left, MathF.Floor(anchor.Y) + picture.Look.Top);
        picture.Anchor = anchor;
        picture.Corner = corner;

        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(readBack ? _scratch : picture.Target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();

        // Over for colour, and alpha that adds up as the screen's would: the picture is premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        draw(text, -corner);
        Rl.EndBlendMode();
        if (!readBack)
        {
            Rl.EndTextureMode();
            picture.Ready = true;
            return;
        }

        // Only the picture's rows, as the render texture holds them (bottom up): the picture is the top of the
        // scratch texture and goes to the top of its own.
        var look = picture.Look;
        var rowsPerBand = Math.Max(1, ReadBackBytes / (look.Width * 4));
        Rlgl.DrawRenderBatchActive();
        var read = true;
        fixed (byte* pixels = _readBack)
        {
            for (var row = 0; row < look.Height && read; row += rowsPerBand)
            {
                var rows = Math.Min(rowsPerBand, look.Height - row);
                read = GlDirect.ReadPixels(0, _scratch.Texture.Height - look.Height + row, look.Width, rows, _readBack);
                if (read)
                {
                    Rl.UpdateTextureRec(picture.Texture, new Rectangle(0, picture.Texture.Height - look.Height + row, look.Width, rows), pixels);
                }
            }
        }

        Rl.EndTextureMode();
        picture.Ready = read;
    }

    private static int RoundUp(int side) => Math.Min(MaxSide, (side + 15) & ~15);

    private static bool SameLines(UIText text, Picture picture)
    {
        if (text.LayoutVersion == picture.LayoutVersion)
        {
            return true;
        }

        // A new layout often lays out the same lines again (a rect that moved, a value set to itself).
        if (text.Value != picture.Value)
        {
            return false;
        }

        var count = text.LineCount;
        if (count != picture.Lines.Count)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            TextLine now = text.GetLine(i), kept = picture.Lines[i];
            if (now.Start != kept.Start || now.Length != kept.Length || now.X != kept.X || now.Top != kept.Top || now.Width != kept.Width)
            {
                return false;
            }
        }

        picture.LayoutVersion = text.LayoutVersion;
        return true;
    }

    private static void KeepLines(UIText text, Picture picture)
    {
        picture.LayoutVersion = text.LayoutVersion;
        picture.Value = text.Value;
        picture.Lines.Clear();
        for (var i = 0; i < text.LineCount; i++)
        {
            picture.Lines.Add(text.GetLine(i));
        }
    }

    private sealed class Picture
    {
        public readonly List<TextLine> Lines = [];
        public Texture2D Texture;
        public RenderTexture2D Target;
        public TextLook Look;
        public string Value = "";
        public int LayoutVersion = -1;
        public int LastUsedFrame;
        public int ChangedFrame = -10;
        public bool Ready;
        public Vector2 Anchor;
        public Vector2 Corner;

        /// <summary>
        /// A texture at least this big (a render texture when <paramref name="asTarget"/>), reused while it is not
        /// far too big; false when none can be made.
        /// </summary>
        public unsafe bool EnsureTexture(int width, int height, bool asTarget)
        {
            if (Texture.Id != 0 && asTarget == (Target.Id != 0) && width <= Texture.Width && height <= Texture.Height &&
                Texture.Width * Texture.Height <= 4 * Math.Max(1, width * height))
            {
                return true;
            }

            Release();

            // Room to grow a little (a score gaining a digit) without a new texture.
            int w = RoundUp(width), h = RoundUp(height);
            if (asTarget)
            {
                Target = GpuTexture.LoadColorFramebuffer(w, h);
                Texture = Target.Texture;
            }
            else
            {
                var id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                Texture = id == 0 ? default : new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }

            if (Texture.Id == 0)
            {
                return false;
            }

            Rl.SetTextureFilter(Texture, TextureFilter.Point);
            return true;
        }

        /// <summary>Forgets the text it showed; keeps the texture.</summary>
        public void Reset()
        {
            Lines.Clear();
            Look = default;
            Value = "";
            LayoutVersion = -1;
            ChangedFrame = -10;
            Ready = false;
        }

        public void Release()
        {
            if (Target.Id != 0)
            {
                Rl.UnloadRenderTexture(Target);
            }
            else if (Texture.Id != 0)
            {
                Rl.UnloadTexture(Texture);
            }

            Target = default;
            Texture = default;

            Ready = false;
        }
    }
}

/// <summary>
/// Everything about a text's drawing but where it stands: sizes in window pixels, colours (packed RGBA) before
/// the inherited opacity, and the picture's extent around the text's anchor (the top left of its first line, y down).
/// </summary>
public readonly record struct TextLook(
    float Size,
    FontWeight Weight,
    uint Fill,
    uint Outline,
    float OutlineWidth,
    uint Shadow,
    Vector2 ShadowOffset,
    Vector4 Scale,
    int Left,
    int Top,
    int Width,
    int Height)
{
    /// <summary>False when the picture would be too big to keep.</summary>
    public bool Fits => Width > 0 && Height > 0 && Width <= TextPictures.MaxSide && Height <= TextPictures.MaxSide;
}
