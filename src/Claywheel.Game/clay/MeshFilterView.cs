using Claywheel.Engine.Rendering;

namespace Claywheel.Game.clay;

/// <summary>Shows the clay through an engine mesh filter (and so through the renderer on the filter's object).</summary>
public sealed class MeshFilterView(MeshFilter filter) : IMeshView
{
    public MeshFilter Filter { get; } = filter;

    public Mesh? Mesh
    {
        get => Filter.Mesh;
        set => Filter.Mesh = value;
    }
}
