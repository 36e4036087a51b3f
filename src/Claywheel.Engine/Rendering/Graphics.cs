using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Rendering;

/// <summary>What the window backend does for the engine's immediate drawing calls. Main thread only.</summary>
public interface IGraphicsBackend
{
    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/>, through <paramref name="material"/> when given.</summary>
    void Blit(Texture source, RenderTexture destination, Material? material);

    /// <summary>Fills <paramref name="target"/> with one colour.</summary>
    void Clear(RenderTexture target, Color color);

    /// <summary>Copies what the backend drew into <paramref name="target"/> back into its CPU pixels.</summary>
    void ReadBack(RenderTexture target);

    /// <summary>Frees the backend's copy of a destroyed texture.</summary>
    void Release(Texture texture);

    /// <summary>Frees the backend's copy of a destroyed mesh.</summary>
    void Release(Mesh mesh);
}

/// <summary>
/// A CPU version of a shader for blits, so headless runs and tests can see what a material draws. It reads
/// the material's properties and writes the destination's pixels.
/// </summary>
public interface IBlitProgram
{
    void Run(Texture source, RenderTexture destination, Material material);
}

/// <summary>
/// Immediate drawing: blits into render textures and clears. Calls go to <see cref="Backend"/>, which the window
/// backend replaces; the default works on the CPU pixels.
/// </summary>
public static class Graphics
{
    private static IGraphicsBackend _backend = new HeadlessGraphics();

    /// <summary>The drawing backend; set by the window host before the first frame.</summary>
    public static IGraphicsBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new HeadlessGraphics();
    }

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/>, scaled to fit, through
    /// <paramref name="material"/> when given (its shader reads the source as "_MainTex").
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null)
    {
        if (source is null || destination is null)
        {
            Log.Error("Graphics.Blit needs a source and a destination texture.");
            return;
        }

        if (source.IsDestroyed || destination.IsDestroyed)
        {
            Log.Error($"Graphics.Blit from {source} to {destination} uses a destroyed texture.");
            return;
        }

        _backend.Blit(source, destination, material);
    }

    /// <summary>Fills <paramref name="target"/> (the active render texture when null) with <paramref name="color"/>.</summary>
    public static void Clear(RenderTexture? target, Color color)
    {
        target ??= RenderTexture.Active;
        if (target is null || target.IsDestroyed)
        {
            Log.Error("Graphics.Clear has no render texture to clear.");
            return;
        }

        _backend.Clear(target, color);
    }
}

/// <summary>
/// The backend without a window: works on CPU pixels. A blit without a material copies (nearest sample); with a
/// material it runs the <see cref="IBlitProgram"/> registered for the material's shader, or copies and warns once
/// per shader that has none.
/// </summary>
public sealed class HeadlessGraphics : IGraphicsBackend
{
    private readonly Dictionary<string, IBlitProgram> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Comes with the engine's own blit programs (the brush stamp).</summary>
    public HeadlessGraphics() => RegisterProgram(BrushStamp.ShaderName, new BrushStampProgram());

    public int BlitCount { get; private set; }

    /// <summary>Makes blits through materials of <paramref name="shaderName"/> run <paramref name="program"/>.</summary>
    public void RegisterProgram(string shaderName, IBlitProgram program) => _programs[shaderName] = program;

    public void Blit(Texture source, RenderTexture destination, Material? material)
    {
        BlitCount++;
        if (material is not null)
        {
            if (_programs.TryGetValue(material.ShaderName, out var program))
            {
                program.Run(source, destination, material);
                destination.MarkDrawn();
                return;
            }

            if (_warned.Add(material.ShaderName))
            {
                Log.Warning($"Graphics.Blit: no CPU program for shader \"{material.ShaderName}\"; copying the source instead.");
            }
        }

        Copy(source, destination);
    }

    public void Clear(RenderTexture target, Color color) => target.FillCpu(color);

    /// <summary>Headless drawing already lands in the CPU pixels.</summary>
    public void ReadBack(RenderTexture target)
    {
    }

    public void Release(Texture texture) => texture.BackendData = null;

    public void Release(Mesh mesh) => mesh.BackendData = null;

    /// <summary>Nearest-sample copy of the whole source onto the whole destination.</summary>
    public static void Copy(Texture source, RenderTexture destination)
    {
        var src = source.Pixels;
        var dst = destination.Pixels;
        if (source.Width == destination.Width && source.Height == destination.Height)
        {
            src.CopyTo(dst);
        }
        else
        {
            for (var y = 0; y < destination.Height; y++)
            {
                var sy = y * source.Height / destination.Height;
                for (var x = 0; x < destination.Width; x++)
                {
                    dst[(y * destination.Width) + x] = src[(sy * source.Width) + (x * source.Width / destination.Width)];
                }
            }
        }

        destination.MarkDrawn();
    }
}
