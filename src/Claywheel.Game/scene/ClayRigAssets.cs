using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Game.colour;

namespace Claywheel.Game.scene;

/// <summary>
/// The clay rig's procedural art: the clay's shading gradient, its speckle pattern, the wheel's disc and the
/// carving strength. Every call builds new objects, deterministically (no shared random generator).
/// </summary>
public static class ClayRigAssets
{
    public const string ClayShader = "clay";
    public const string UnlitShader = "unlit";
    public const string ColorMultiplyTextureProperty = "_ColorMultiplyTexture";
    public const string PatternTextureProperty = "_PatternTex";
    public const string PatternColorProperty = "_PatternColor";
    public const string HasPatternProperty = "_HasPattern";

    /// <summary>Height of the baked gradient strips, in pixels.</summary>
    public const int GradientSize = 512;

    /// <summary>The clay's colour by height, bottom (0) to top (1): damp terracotta at the foot, drier and lighter toward the rim.</summary>
    public static Gradient ClayGradient()
    {
        var gradient = new Gradient();
        gradient.SetKeys(
        [
            new GradientColorKey(new Color(0.56f, 0.32f, 0.22f), 0f),
            new GradientColorKey(new Color(0.74f, 0.46f, 0.31f), 0.35f),
            new GradientColorKey(new Color(0.84f, 0.58f, 0.41f), 0.8f),
            new GradientColorKey(new Color(0.88f, 0.65f, 0.48f), 1f),
        ],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return gradient;
    }

    /// <summary>The wheel's colour across its side: a cool slate.</summary>
    public static Gradient WheelGradient()
    {
        var gradient = new Gradient();
        gradient.SetKeys(
        [
            new GradientColorKey(new Color(0.30f, 0.33f, 0.38f), 0f),
            new GradientColorKey(new Color(0.52f, 0.56f, 0.62f), 1f),
        ],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return gradient;
    }

    /// <summary>A 1 x <see cref="GradientSize"/> strip of <paramref name="gradient"/>, bottom row at time 0, clamped at its ends.</summary>
    public static Texture2D BakeGradient(Gradient gradient, string name)
    {
        var texture = new Texture2D(1, GradientSize, name) { WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels(gradient.Bake(GradientSize));
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Sparse dark speckles of grog on transparency, tiled over the clay: the grain that shows the clay turning.
    /// About one pixel in twenty is a speckle, drawn darker than the darkest clay tone so it never reads as sand.
    /// </summary>
    public static Texture2D SpecklePattern(int size = 64)
    {
        var texture = new Texture2D(size, size, "ClaySpeckles") { FilterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var h = Hash((uint)x, (uint)y);
                var speckle = (h & 0xFF) < 13;
                var shade = 0.16f + (((h >> 8) & 0xFF) / 255f * 0.12f);
                // Clear pixels keep the speckle colour, so filtering between the two never lightens the clay.
                pixels[(y * size) + x] = new Color(shade, shade * 0.75f, shade * 0.6f, speckle ? 0.3f : 0f);
            }
        }

        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Diagonal warning stripes, <paramref name="light"/> and <paramref name="dark"/> in equal bands, one pair per
    /// texture width; tiles in both directions. Edges are softened over about a pixel so they do not shimmer.
    /// </summary>
    public static Texture2D WarningStripes(Color light, Color dark, int size = 32)
    {
        var texture = new Texture2D(size, size, "WarningStripes") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Phase along the diagonal, 0..1 over one light and one dark band.
                var phase = (((x + y + 1f) / size) % 1f) * 2f;
                var edge = 1f / size;
                var t = Math.Clamp((MathF.Abs(phase - 1f) - 0.5f + edge) / (2f * edge), 0f, 1f);
                pixels[(y * size) + x] = Color.Lerp(dark, light, t);
            }
        }

        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Carving strength by depth inside the tool sphere (0 at its surface, 1 at its centre): even the rim of
    /// the tool takes a little, so the edge of a cut stays soft, and the middle takes the most.
    /// </summary>
    public static Curve CarvingStrength()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0.45f);
        curve.AddKey(0.5f, 0.8f);
        curve.AddKey(1f, 1f);
        return curve;
    }

    /// <summary>
    /// The potter's wheel's outline from the top face's edge down to its foot, as (radius inset, depth) pairs
    /// in units of the wheel's thickness: a bevel onto a rim that stands proud, an undercut into the narrower
    /// side, and a chamfer onto the foot. Each step is its own band of faces, so each keeps its own light.
    /// </summary>
    private static readonly Vector2[] WheelProfile =
    [
        new(0.16f, 0f),
        new(0f, 0.14f),
        new(0f, 1f - WheelShading.RimStart),
        new(0.3f, 1f - WheelShading.LipShadowStart),
        new(0.32f, 1f - WheelShading.SideStart),
        new(0.6f, 1f),
    ];

    /// <summary>
    /// The potter's wheel: a disc of <paramref name="radius"/> whose top face lies at y = 0 and whose side
    /// goes down <paramref name="thickness"/> in the steps of its outline (a bevelled rim standing out over a
    /// narrower side on a chamfered foot), with a top and a bottom face. Side UV u runs around, v from 0
    /// (bottom) to 1 (top); the theme's wheel colours follow the same heights (see <see cref="WheelShading"/>).
    /// </summary>
    public static Mesh WheelDisc(float radius = 1.6f, float thickness = 0.38f, int segments = 64)
    {
        var columns = segments + 1;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        Vector2 At(int k) => new(radius - (WheelProfile[k].X * thickness), -WheelProfile[k].Y * thickness);

        for (var band = 0; band + 1 < WheelProfile.Length; band++)
        {
            // The outward normal of this band's slope in the (radius, height) plane.
            var upper = At(band);
            var lower = At(band + 1);
            var slope = Vector2.Normalize(upper - lower);
            var across = new Vector2(slope.Y, -slope.X);
            var start = vertices.Count;
            foreach (var point in (ReadOnlySpan<Vector2>)[lower, upper])
            {
                for (var c = 0; c < columns; c++)
                {
                    var (sin, cos) = Direction(c, segments);
                    vertices.Add(new Vector3(point.X * sin, point.Y, -point.X * cos));
                    normals.Add(Vector3.Normalize(new Vector3(across.X * sin, across.Y, -across.X * cos)));
                    uv.Add(new Vector2((float)c / segments, 1f + (point.Y / thickness)));
                }
            }

            for (var c = 0; c < segments; c++)
            {
                int a = start + c, b = start + columns + c, d = start + c + 1, e = start + columns + c + 1;
                triangles.AddRange([a, b, d, d, b, e]);
            }
        }

        for (var face = 0; face < 2; face++)
        {
            var edge = At(face == 0 ? WheelProfile.Length - 1 : 0);
            var y = edge.Y;
            var normal = face == 0 ? -Vector3.UnitY : Vector3.UnitY;
            var start = vertices.Count;
            for (var c = 0; c < segments; c++)
            {
                var (sin, cos) = Direction(c, segments);
                vertices.Add(new Vector3(edge.X * sin, y, -edge.X * cos));
                normals.Add(normal);
                uv.Add(new Vector2(0.5f + (0.5f * sin), 0.5f - (0.5f * cos)));
            }

            var centre = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            normals.Add(normal);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (var c = 0; c < segments; c++)
            {
                var here = start + c;
                var next = start + ((c + 1) % segments);
                triangles.AddRange(face == 0 ? [centre, here, next] : [centre, next, here]);
            }
        }

        var mesh = new Mesh("PotteryWheel");
        mesh.SetVertices([.. vertices]);
        mesh.SetNormals([.. normals]);
        mesh.SetUV([.. uv]);
        mesh.Triangles = [.. triangles];
        mesh.RecalculateBounds();
        return mesh;
    }

    // Same angle convention as the clay: column 0 at the back (+z), turning through the left to the near side.
    private static (float Sin, float Cos) Direction(int column, int segments)
    {
        var angle = Math.PI + (2 * Math.PI * column / segments);
        return ((float)Math.Sin(angle), (float)Math.Cos(angle));
    }

    private static uint Hash(uint x, uint y)
    {
        var h = (x * 0x8DA6B343u) ^ (y * 0xD8163841u) ^ 0x9E3779B9u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }
}
