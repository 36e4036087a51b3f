using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Raylib.Text;
using Claywheel.Engine.UI;
using Raylib_cs;
using EngineColor = Claywheel.Engine.Maths.Color;
using Rl = Raylib_cs.Raylib;
using UIText = Claywheel.Engine.UI.Text;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// Draws the interface over the 3D scene: each canvas layer in sort order, each graphic in the layer's draw
/// order with its drop shadow first, clipped by its masks. Graphics arrive as triangles in their rectangle's
/// space, carried to screen pixels by their world matrix (origin bottom left, y up) and flipped into raylib's
/// top-down screen; texts are drawn from their kept pictures (<see cref="TextPictures"/>), or glyph by glyph from their
/// laid-out lines while they have none. Main thread only.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    private readonly GpuResources _gpu;
    private readonly FontLibrary? _fonts;
    private readonly Texture2D _white;
    private readonly TextPictures _pictures;
    private readonly Action<UIText, Vector2> _drawForPicture;
    private bool _clipping;
    private bool _premultiplied;
    private Claywheel.Engine.Rendering.Rect _clip;

    public UIRenderer(GpuResources gpu, FontLibrary? fonts, Texture2D white)
    {
        _gpu = gpu;
        _fonts = fonts;
        _white = white;
        var software = GlDirect.IsSoftwareRenderer();
        _pictures = new TextPictures(readBack: software);
        if (software)
        {
            Log.Info("UIRenderer - OpenGL is drawn by the CPU: text pictures are read back into plain textures.");
        }

        _drawForPicture = (text, shift) => DrawText(text, Rl.GetScreenHeight(), shift, 1f);
    }

    /// <summary>The kept text pictures (see <see cref="TextPictures"/>).</summary>
    public TextPictures Pictures => _pictures;

    /// <summary>
    /// Brings the text pictures up to this frame's texts. Called before the scene's cameras draw, so that the
    /// few pictures drawn anew do not switch targets in the middle of the screen's drawing.
    /// </summary>
    public void Prepare(UIWorld world)
    {
        _pictures.BeginFrame();
        if (_fonts is null)
        {
            return;
        }

        var height = Rl.GetScreenHeight();
        foreach (var layer in world.Layers)
        {
            foreach (var graphic in layer.DrawList)
            {
                if (graphic is UIText text && Measure(text, height, out var look, out var anchor))
                {
                    _pictures.Prepare(text, look, anchor, _drawForPicture);
                }
            }
        }
    }

    public void Draw(UIWorld world)
    {
        var height = Rl.GetScreenHeight();
        Rlgl.DisableBackfaceCulling();
        foreach (var layer in world.Layers)
        {
            foreach (var graphic in layer.DrawList)
            {
                SetClip(graphic);
                if (graphic is UIText text)
                {
                    DrawTextOrPicture(text, height);
                }
                else
                {
                    UsePremultiplied(false);
                    DrawMesh(graphic, height);
                }
            }
        }

        SetClip(null);
        UsePremultiplied(false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => _pictures.Dispose();

    private void DrawTextOrPicture(UIText text, int height)
    {
        if (_fonts is null || text.LineCount == 0)
        {
            return;
        }

        if (_pictures.Holds(text))
        {
            UsePremultiplied(true);
            _pictures.Draw(text, LineCorner(text, 0, text.Transform.LocalToWorldMatrix, Inset(text), Vector2.Zero, height), text.InheritedAlpha);
            return;
        }

        UsePremultiplied(false);
        DrawText(text, height, Vector2.Zero, text.InheritedAlpha);
    }

    /// <summary>Pictures are premultiplied; everything else blends by its alpha. A change flushes the batch, so it is made only when needed.</summary>
    private void UsePremultiplied(bool on)
    {
        if (on == _premultiplied)
        {
            return;
        }

        _premultiplied = on;
        if (on)
        {
            Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        else
        {
            Rl.EndBlendMode();
        }
    }

    /// <summary>The look of <paramref name="text"/> and where its first line starts (window pixels, y down); false when it draws nothing.</summary>
    private bool Measure(UIText text, int height, out TextLook look, out Vector2 anchor)
    {
        look = default;
        anchor = default;
        if (text.LineCount == 0)
        {
            return false;
        }

        var matrix = text.Transform.LocalToWorldMatrix;
        var scale = new Vector2(matrix.M11, matrix.M12).Length();
        var size = text.ResolvedFontSize * scale;
        if (size < 1)
        {
            return false;
        }

        var inset = Inset(text);
        anchor = LineCorner(text, 0, matrix, inset, Vector2.Zero, height);
        var shadowOffset = Vector2.Zero;
        uint shadowColor = 0;
        if (text.Shadow is { } shadow)
        {
            shadowOffset = LineCorner(text, 0, matrix, inset, shadow.EffectDistance, height) - anchor;
            shadowColor = Pack(shadow.EffectColor);
        }

        // The lines' boxes, the shadow's copy of them, and room for glyphs that reach out of their box.
        float minX = 0, minY = 0, maxX = 0, maxY = 0;
        for (var i = 0; i < text.LineCount; i++)
        {
            var corner = LineCorner(text, i, matrix, inset, Vector2.Zero, height) - anchor;
            var far = corner + new Vector2(text.GetLine(i).Width * scale, size);
            minX = MathF.Min(minX, MathF.Min(corner.X, corner.X + shadowOffset.X));
            minY = MathF.Min(minY, MathF.Min(corner.Y, corner.Y + shadowOffset.Y));
            maxX = MathF.Max(maxX, MathF.Max(far.X, far.X + shadowOffset.X));
            maxY = MathF.Max(maxY, MathF.Max(far.Y, far.Y + shadowOffset.Y));
        }

        var outlineWidth = text.OutlineColor.A > 0 ? text.OutlineWidth * scale : 0;
        var pad = (int)MathF.Ceiling(outlineWidth + (size * 0.3f)) + 2;
        var left = (int)MathF.Floor(minX) - pad;
        var top = (int)MathF.Floor(minY) - pad;

        // One pixel more each way for the anchor's fraction, which the picture keeps.
        var width = (int)MathF.Ceiling(maxX) - left + pad + 1;
        var lookHeight = (int)MathF.Ceiling(maxY) - top + pad + 1;
        look = new TextLook(size, FontTextMeasurer.WeightOf(text.Font), Pack(text.Color * text.TintColor), Pack(text.OutlineColor), outlineWidth,
            shadowColor, shadowOffset, new Vector4(matrix.M11, matrix.M12, matrix.M21, matrix.M22), left, top, width, lookHeight);
        return true;
    }

    /// <summary>Glyphs fill a box one font size tall; the line's extra spacing sits evenly above and below it.</summary>
    private static float Inset(UIText text) => (text.ResolvedLineHeight - text.ResolvedFontSize) * 0.5f;

    /// <summary>Window pixels (y down) of the top left of line <paramref name="index"/>'s glyph box, moved by <paramref name="offset"/> in the text's units.</summary>
    private static Vector2 LineCorner(UIText text, int index, Matrix4x4 matrix, float inset, Vector2 offset, int height)
    {
        var line = text.GetLine(index);
        var corner = Vector2.Transform(new Vector2(line.X, line.Top - inset) + offset, matrix);
        return new Vector2(corner.X, height - corner.Y);
    }

    private static uint Pack(EngineColor c) =>
        (uint)SceneRenderer.ToByte(c.R) | ((uint)SceneRenderer.ToByte(c.G) << 8) | ((uint)SceneRenderer.ToByte(c.B) << 16) | ((uint)SceneRenderer.ToByte(c.A) << 24);

    private void DrawMesh(Graphic graphic, int height)
    {
        var mesh = graphic.Mesh;
        if (mesh.IndexCount == 0)
        {
            return;
        }

        var texture = graphic.MainTexture is { IsDestroyed: false } t ? _gpu.Texture(t).Texture : _white;
        var matrix = graphic.Transform.LocalToWorldMatrix;
        if (graphic.Shadow is { } shadow)
        {
            var c = shadow.EffectColor;
            c.A *= graphic.InheritedAlpha;
            Triangles(mesh, texture, matrix, shadow.EffectDistance, c, height);
        }

        Triangles(mesh, texture, matrix, Vector2.Zero, graphic.DrawColor, height);
    }

    private static void Triangles(UIMesh mesh, Texture2D texture, Matrix4x4 matrix, Vector2 offset, EngineColor color, int height)
    {
        if (color.A <= 0)
        {
            return;
        }

        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        // Set before Begin, so that a new batch entry gets this mode; and again after it, because a change
        // of mode starts the entry with the default texture.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(SceneRenderer.ToByte(color.R), SceneRenderer.ToByte(color.G), SceneRenderer.ToByte(color.B), SceneRenderer.ToByte(color.A));
        for (var i = 0; i < indices.Length; i++)
        {
            var v = vertices[indices[i]];
            var p = Vector2.Transform(v.Position + offset, matrix);
            Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
            Rlgl.Vertex2f(p.X, height - p.Y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws the text glyph by glyph, moved by <paramref name="shift"/> window pixels, with its colours' alpha times <paramref name="opacity"/>.</summary>
    private void DrawText(UIText text, int height, Vector2 shift, float opacity)
    {
        if (_fonts is null || text.LineCount == 0)
        {
            return;
        }

        var matrix = text.Transform.LocalToWorldMatrix;
        var scale = new Vector2(matrix.M11, matrix.M12).Length();
        var size = text.ResolvedFontSize * scale;
        if (size < 1)
        {
            return;
        }

        var inset = Inset(text);
        var weight = FontTextMeasurer.WeightOf(text.Font);
        var fill = text.Color * text.TintColor;
        fill.A *= opacity;
        var outline = text.OutlineColor;
        outline.A *= opacity;
        var outlineWidth = text.OutlineWidth * scale;
        if (text.Shadow is { } shadow)
        {
            var c = shadow.EffectColor;
            c.A *= opacity;
            DrawLines(text, matrix, shadow.EffectDistance, shift, inset, weight, size, ToRaylib(c), default, 0, height);
        }

        DrawLines(text, matrix, Vector2.Zero, shift, inset, weight, size, ToRaylib(fill), ToRaylib(outline), outlineWidth, height);
    }

    private void DrawLines(UIText text, Matrix4x4 matrix, Vector2 offset, Vector2 shift, float inset, FontWeight weight, float size, Color color, Color outline, float outlineWidth, int height)
    {
        for (var i = 0; i < text.LineCount; i++)
        {
            _fonts!.DrawLine(text.GetLineText(i), LineCorner(text, i, matrix, inset, offset, height) + shift, weight, size, color, outline, outlineWidth);
        }
    }

    private void SetClip(Graphic? graphic)
    {
        var wanted = graphic is { IsClipped: true };
        if (!wanted && !_clipping)
        {
            return;
        }

        var rect = wanted ? graphic!.ClipRect : default;
        if (wanted && _clipping && rect == _clip)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (wanted)
        {
            // Scissor boxes are in framebuffer pixels with the origin at the bottom left, as the clip rectangle is.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }

        _clipping = wanted;
        _clip = rect;
    }

    private static Color ToRaylib(EngineColor c) =>
        new(SceneRenderer.ToByte(c.R), SceneRenderer.ToByte(c.G), SceneRenderer.ToByte(c.B), SceneRenderer.ToByte(c.A));
}
