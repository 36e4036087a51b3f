using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Tests.TestSupport;

/// <summary>Where the drawn pot lies on the screen, from its mesh as the camera projects it.</summary>
internal static class PotOnScreen
{
    /// <summary>The clay's drawn mesh in the real scene.</summary>
    public static MeshFilter Pot(Scene scene) => scene.FindObject("ClayModel")!.GetComponent<MeshFilter>()!;

    /// <summary>The screen box (pixels) around every vertex of <paramref name="pot"/> seen by <paramref name="camera"/>.</summary>
    public static Rect Rect(Camera camera, MeshFilter pot)
    {
        var world = pot.Transform.LocalToWorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in pot.Mesh!.Vertices)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(v, world));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return global::Claywheel.Engine.Rendering.Rect.FromMinMax(min, max);
    }
}
