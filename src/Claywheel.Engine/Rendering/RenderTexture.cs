using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// A texture that is drawn into (by <see cref="Graphics.Blit"/> or a camera). It keeps a CPU pixel buffer so that
/// headless code and tests can read what was drawn. A GPU backend draws into its own copy; call
/// <see cref="ReadPixels"/> before reading <see cref="Texture.Pixels"/> to bring that copy back.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = [];
    private bool _isTemporaryInUse;

    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(name, width, height)
    {
    }

    /// <summary>The target that drawing goes to when none is named; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>True for textures handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>Brings what the backend drew into the CPU pixels (nothing to do headless).</summary>
    public void ReadPixels()
    {
        if (!IsDestroyed)
        {
            Graphics.Backend.ReadBack(this);
        }
    }

    /// <summary>Marks the pixels as drawn (after a write by the engine or a backend read-back).</summary>
    public void MarkDrawn() => Version++;

    /// <summary>
    /// A render texture of that size from the shared pool (made only when none is free), cleared to transparent
    /// black. Give it back with <see cref="ReleaseTemporary"/> in the same frame.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        for (var i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var rt = FreeTemporaries[i];
            if (rt.Width == width && rt.Height == height && !rt.IsDestroyed)
            {
                FreeTemporaries.RemoveAt(i);
                rt._isTemporaryInUse = true;
                rt.Pixels.Clear();
                rt.Version++;
                return rt;
            }
        }

        return new RenderTexture(width, height, "TemporaryRenderTexture") { IsTemporary = true, _isTemporaryInUse = true };
    }

    /// <summary>Returns a texture from <see cref="GetTemporary"/> to the pool; anything else is ignored with an error.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null)
        {
            return;
        }

        if (!rt.IsTemporary || !rt._isTemporaryInUse)
        {
            Logging.Log.Error($"RenderTexture {rt.Name} released as temporary but it was not taken from the pool.");
            return;
        }

        rt._isTemporaryInUse = false;
        if (Active == rt)
        {
            Active = null;
        }

        FreeTemporaries.Add(rt);
    }

    /// <summary>Number of pooled textures waiting to be reused (for tests and reports).</summary>
    public static int FreeTemporaryCount => FreeTemporaries.Count;

    /// <summary>Fills the CPU pixels with one colour.</summary>
    internal void FillCpu(Color color)
    {
        Pixels.Fill(Color32.FromColor(color));
        Version++;
    }
}
