using System.Text;
using Claywheel.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// The GLSL 330 programs of content/shaders, loaded once after the window opens, found by the shader name a
/// material carries. Names match without case and with or without the "Claywheel/" prefix; an unknown name
/// draws with the textured program and is reported once. Main thread only.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    public const string Clay = "Claywheel/Clay";
    public const string Unlit = "Claywheel/Unlit";
    public const string TransparentRim = "Claywheel/TransparentRim";
    public const string Textured = "Claywheel/Textured";
    public const string Brush = Claywheel.Engine.Rendering.BrushStamp.ShaderName;

    private const string Prefix = "Claywheel/";
    private const int MaxIncludeDepth = 8;

    private static readonly (string Name, string Fragment)[] Programs =
    [
        (Clay, "clay.fs"),
        (Unlit, "unlit.fs"),
        (TransparentRim, "rim.fs"),
        (Textured, "textured.fs"),
        (Brush, "brush.fs"),
    ];

    private readonly Dictionary<string, ShaderProgram> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly List<ShaderProgram> _loaded = [];

    private ShaderLibrary(ShaderProgram fallback) => Fallback = fallback;

    /// <summary>Drawn for a material whose shader name is unknown.</summary>
    public ShaderProgram Fallback { get; }

    public IReadOnlyList<ShaderProgram> Loaded => _loaded;

    /// <summary>
    /// Compiles every program from <paramref name="folder"/>. A program that fails is logged and left out; null when
    /// not even the textured one compiles, since nothing could be drawn.
    /// </summary>
    public static ShaderLibrary? Load(string folder)
    {
        var vertex = ReadSource(folder, "mesh.vs");
        if (vertex is null)
        {
            return null;
        }

        var compiled = new List<ShaderProgram>();
        foreach (var (name, fragmentFile) in Programs)
        {
            var fragment = ReadSource(folder, fragmentFile);
            var program = fragment is null ? null : Compile(name, vertex, fragment);
            if (program is not null)
            {
                compiled.Add(program);
            }
        }

        ShaderProgram? fallback = null;
        foreach (var p in compiled)
        {
            if (p.Name == Textured)
            {
                fallback = p;
            }
        }

        if (fallback is null)
        {
            foreach (var p in compiled)
            {
                Rl.UnloadShader(p.Shader);
            }

            Log.Error("ShaderLibrary - the textured shader did not compile; the window cannot draw meshes.");
            return null;
        }

        var library = new ShaderLibrary(fallback);
        foreach (var p in compiled)
        {
            library._loaded.Add(p);
            library._byName[p.Name] = p;
            library._byName[p.Name[Prefix.Length..]] = p;
        }

        return library;
    }

    /// <summary>Compiles one program from source text; null (and an error in the log) when it does not compile.</summary>
    public static ShaderProgram? Compile(string name, string vertexSource, string fragmentSource)
    {
        var shader = Rl.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"ShaderLibrary - the shader {name} did not compile.");
            return null;
        }

        return new ShaderProgram(name, shader);
    }

    /// <summary>The program for <paramref name="shaderName"/>, or <see cref="Fallback"/>.</summary>
    public ShaderProgram Get(string? shaderName)
    {
        if (!string.IsNullOrEmpty(shaderName))
        {
            if (_byName.TryGetValue(shaderName, out var program))
            {
                return program;
            }

            if (_reportedUnknown.Add(shaderName))
            {
                Log.Warning($"ShaderLibrary - no shader named \"{shaderName}\"; drawing it textured.");
            }
        }

        return Fallback;
    }

    public void Dispose()
    {
        foreach (var p in _loaded)
        {
            Rl.UnloadShader(p.Shader);
        }

        _loaded.Clear();
        _byName.Clear();
    }

    /// <summary>Reads a shader file and inlines its <c>#include "file"</c> lines (one level, from the same folder).</summary>
    private static string? ReadSource(string folder, string file, int depth = 0)
    {
        var path = Path.Combine(folder, file);
        if (depth > MaxIncludeDepth)
        {
            // A file that includes itself, at any remove, would recurse until the stack ran out.
            Log.Error($"ShaderLibrary - {path} is included more than {MaxIncludeDepth} deep; an include leads back to itself.");
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ShaderLibrary - cannot read {path}: {e.Message}");
            return null;
        }

        // The compiler takes the source up to its first NUL: a damaged file would be compiled cut short, or not text at all.
        if (text.Contains('\0', StringComparison.Ordinal) || text.Contains('\uFFFD', StringComparison.Ordinal))
        {
            Log.Error($"ShaderLibrary - {path} is not shader source text.");
            return null;
        }

        var result = new StringBuilder(text.Length);
        foreach (var line in text.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#include \"", StringComparison.Ordinal) && trimmed.EndsWith('"'))
            {
                var included = trimmed["#include \"".Length..^1];
                if (included.Contains('/') || included.Contains('\\') || included.Contains(".."))
                {
                    Log.Error($"ShaderLibrary - {file} includes {included}, which is not a file of the shader folder.");
                    return null;
                }

                var body = ReadSource(folder, included, depth + 1);
                if (body is null)
                {
                    return null;
                }

                result.Append(body).Append('\n');
            }
            else
            {
                result.Append(line).Append('\n');
            }
        }

        return result.ToString();
    }
}
