namespace Claywheel.Engine.Rendering;

/// <summary>
/// Knows when a renderer is hidden behind something else, so a drawing backend can leave it out: a software
/// renderer pays for every triangle sent, seen or not. Asked only by backends that draw, once per renderer and
/// camera each frame; the answers must never hide anything that could show.
/// </summary>
public interface IRendererOccluder
{
    /// <summary>True when nothing of <paramref name="renderer"/> can show to <paramref name="camera"/> this frame.</summary>
    bool Hides(Renderer renderer, Camera camera);

    /// <summary>
    /// Asked after <see cref="Hides"/> said false: fills <paramref name="bands"/> with the heights, in the
    /// renderer's mesh space, outside which nothing of it can show, lowest first and apart; leaves it empty when
    /// the whole mesh may show. A backend may then send only the triangles that reach into a band.
    /// </summary>
    void ShowingBands(Renderer renderer, Camera camera, List<HeightBand> bands) => bands.Clear();
}

/// <summary>Heights from <see cref="Low"/> to <see cref="High"/> (inclusive) in a mesh's own space.</summary>
public readonly record struct HeightBand(float Low, float High);
