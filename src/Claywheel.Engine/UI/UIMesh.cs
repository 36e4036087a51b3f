using System.Numerics;

namespace Claywheel.Engine.UI;

/// <summary>One vertex of a graphic's mesh: position in the graphic's own space (reference units) and texture coordinate.</summary>
public struct UIVertex(Vector2 position, Vector2 uv)
{
    public Vector2 Position = position;
    public Vector2 UV = uv;
}

/// <summary>
/// The triangles a graphic is drawn with, in its own rectangle's space. The backend carries the positions
/// through the transform's world matrix (giving screen pixels) and draws them with the graphic's texture and
/// colour. Buffers only grow, so rebuilding allocates nothing in steady state.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => new(_vertices, 0, VertexCount);

    /// <summary>Three per triangle, counter-clockwise as seen on the screen (y up).</summary>
    public ReadOnlySpan<int> Indices => new(_indices, 0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public int AddVertex(Vector2 position, Vector2 uv)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[VertexCount] = new UIVertex(position, uv);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>A quad from min to max with the matching corners of the UV box.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }

        var a = AddVertex(min, uvMin);
        var b = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y));
        var c = AddVertex(max, uvMax);
        var d = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(a, d, c);
        AddTriangle(a, c, b);
    }

    /// <summary>Area of all triangles (reference units squared); for tests and fill checks.</summary>
    public float Area
    {
        get
        {
            var sum = 0f;
            for (var i = 0; i + 2 < IndexCount; i += 3)
            {
                var p0 = _vertices[_indices[i]].Position;
                var p1 = _vertices[_indices[i + 1]].Position;
                var p2 = _vertices[_indices[i + 2]].Position;
                sum += MathF.Abs(((p1.X - p0.X) * (p2.Y - p0.Y)) - ((p2.X - p0.X) * (p1.Y - p0.Y))) * 0.5f;
            }

            return sum;
        }
    }
}
