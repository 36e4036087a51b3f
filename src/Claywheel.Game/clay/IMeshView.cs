using Claywheel.Engine.Rendering;

namespace Claywheel.Game.clay;

/// <summary>
/// Whatever shows a mesh in the scene. The clay only needs to read the authored mesh from it once and hand it
/// the working copy, so this stays a single property that a renderer's mesh component can be adapted to.
/// </summary>
public interface IMeshView
{
    /// <summary>The mesh shown; null when none is set.</summary>
    Mesh? Mesh { get; set; }
}
