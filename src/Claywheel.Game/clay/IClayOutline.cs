namespace Claywheel.Game.clay;

/// <summary>The clay's flat silhouette, rebuilt after every change of the clay.</summary>
public interface IClayOutline
{
    /// <summary>Rebuilds the silhouette from the rings of <paramref name="meshDeform"/>, radii scaled by <paramref name="radius"/>, over <paramref name="height"/> world units.</summary>
    void Create2DMesh(float radius, float height, MeshDeform meshDeform);
}
