using System.Numerics;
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
/// top-down screen; texts are drawn glyph by glyph from their laid-out lines. Main thread only.
/// </summary>
public sealed class UIRenderer(GpuResources gpu, FontLibrary? fonts, Texture2D white)
{
    private bool _clipping;
    private Claywheel.Engine.Rendering.Rect _clip;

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
                    DrawText(text, height);
                }
                else
                {
                    DrawMesh(graphic, height);
                }
            }
        }

        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(Graphic graphic, int height)
    {
        var mesh = graphic.Mesh;
        if (mesh.IndexCount == 0)
        {
            return;
        }

        var texture = graphic.MainTexture is { IsDestroyed: false } t ? gpu.Texture(t).Texture : white;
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
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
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

    private void DrawText(UIText text, int height)
    {
        if (fonts is null || text.LineCount == 0)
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

        // Glyphs fill a box one font size tall; the line's extra spacing sits evenly above and below it.
        var inset = (text.ResolvedLineHeight - text.ResolvedFontSize) * 0.5f;
        var weight = FontTextMeasurer.WeightOf(text.Font);
        var color = ToRaylib(text.DrawColor);
        var outline = text.OutlineColor;
        outline.A *= text.InheritedAlpha;
        var outlineWidth = text.OutlineWidth * scale;
        if (text.Shadow is { } shadow)
        {
            var c = shadow.EffectColor;
            c.A *= text.InheritedAlpha;
            DrawLines(text, matrix, shadow.EffectDistance, inset, weight, size, ToRaylib(c), default, 0, height);
        }

        DrawLines(text, matrix, Vector2.Zero, inset, weight, size, color, ToRaylib(outline), outlineWidth, height);
    }

    private void DrawLines(UIText text, Matrix4x4 matrix, Vector2 offset, float inset, FontWeight weight, float size, Color color, Color outline, float outlineWidth, int height)
    {
        for (var i = 0; i < text.LineCount; i++)
        {
            var line = text.GetLine(i);
            var corner = Vector2.Transform(new Vector2(line.X, line.Top - inset) + offset, matrix);
            fonts!.DrawLine(text.GetLineText(i), new Vector2(corner.X, height - corner.Y), weight, size, color, outline, outlineWidth);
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
