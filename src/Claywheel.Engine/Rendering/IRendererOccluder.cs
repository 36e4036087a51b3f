namespace Claywheel.Engine.Rendering;

/// <summary>
/// Knows when a renderer is hidden behind something else, so a drawing backend can leave it out: a software
/// renderer pays for every triangle sent, seen or not. Asked only by backends that draw, once per renderer and
/// camera each frame; the answer must never hide anything that could show.
/// </summary>
public interface IRendererOccluder
{
    /// <summary>True when nothing of <paramref name="renderer"/> can show to <paramref name="camera"/> this frame.</summary>
    bool Hides(Renderer renderer, Camera camera);
}
