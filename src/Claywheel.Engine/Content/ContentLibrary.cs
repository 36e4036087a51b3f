using System.Text.Json;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Serialization;

namespace Claywheel.Engine.Content;

/// <summary>
/// The packaged resources under one root folder ("content"). Data assets are JSON files loaded by name: the
/// name "Themes/ColorDataManager" is the file content/Themes/ColorDataManager.json, read with
/// <see cref="JsonSetup.Options"/> and cached per name and type until <see cref="Unload"/>. Names use '/' between
/// folders and must stay inside the root: empty, rooted or absolute names, "..", "." and empty segments, '\' and
/// ':' are refused. Failures are logged (one error naming the file and the fault) and give null; only
/// <see cref="LoadRequired{T}"/> throws. Main thread only.
/// </summary>
public sealed class ContentLibrary
{
    public const string FolderName = "content";
    public const string SolutionFileName = "Claywheel.sln";
    public const string DataExtension = ".json";

    private static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".xml", ".yaml", ".yml", ".md"];
    private static ContentLibrary? _current;

    private readonly Dictionary<(string Name, Type Type), object> _cache = [];

    /// <summary>A library reading from <paramref name="root"/> (made absolute; it need not exist yet).</summary>
    public ContentLibrary(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>
    /// The library the game loads from. Until set, the first read locates the root with <see cref="LocateRoot"/>
    /// (and warns once when no content folder exists); hosts and tests may set their own.
    /// </summary>
    public static ContentLibrary Current
    {
        get
        {
            if (_current is null)
            {
                var root = LocateRoot(AppContext.BaseDirectory);
                if (!Directory.Exists(root))
                {
                    Log.Warning($"ContentLibrary - no {FolderName} folder beside the executable or beside {SolutionFileName} above it; looked in {root}.");
                }

                _current = new ContentLibrary(root);
            }

            return _current;
        }

        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Full path of the content root, without a trailing separator.</summary>
    public string Root { get; }

    /// <summary>Number of cached assets.</summary>
    public int CachedCount => _cache.Count;

    /// <summary>
    /// The content folder for a program started in <paramref name="startDirectory"/>: "content" beside it when
    /// present (a packaged build), else the "content" folder beside <see cref="SolutionFileName"/> in the nearest
    /// folder above (a run from the repository or the tests), else the one beside it, which then does not exist.
    /// </summary>
    public static string LocateRoot(string startDirectory)
    {
        var beside = Path.Combine(startDirectory, FolderName);
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(startDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(dir.FullName, SolutionFileName)) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return beside;
    }

    /// <summary>The data asset <paramref name="name"/>, from the cache or read now; null (with one error logged) when it cannot be had.</summary>
    public T? Load<T>(string name)
        where T : class
    {
        if (!TryResolve(name, DataExtension, out var path, out var fault))
        {
            Log.Error($"ContentLibrary - refused the content name \"{name}\": {fault}.");
            return null;
        }

        if (_cache.TryGetValue((name, typeof(T)), out var cached))
        {
            return (T)cached;
        }

        if (!TryRead<T>(path, out var value, out fault))
        {
            Log.Error($"ContentLibrary - cannot load {path}: {fault}.");
            return null;
        }

        _cache[(name, typeof(T))] = value;
        return value;
    }

    /// <summary>As <see cref="Load{T}"/>, but a failure throws a <see cref="ContentException"/> naming the file and the fault (and logs nothing).</summary>
    public T LoadRequired<T>(string name)
        where T : class
    {
        if (!TryResolve(name, DataExtension, out var path, out var fault))
        {
            throw new ContentException($"Refused the content name \"{name}\": {fault}.");
        }

        if (_cache.TryGetValue((name, typeof(T)), out var cached))
        {
            return (T)cached;
        }

        if (!TryRead<T>(path, out var value, out fault))
        {
            throw new ContentException($"Cannot load {path}: {fault}.");
        }

        _cache[(name, typeof(T))] = value;
        return value;
    }

    /// <summary>True when the data asset file of <paramref name="name"/> exists (a refused name logs an error and gives false).</summary>
    public bool Exists(string name)
    {
        if (!TryResolve(name, DataExtension, out var path, out var fault))
        {
            Log.Error($"ContentLibrary - refused the content name \"{name}\": {fault}.");
            return false;
        }

        return File.Exists(path);
    }

    /// <summary>Forgets the cached assets of <paramref name="name"/> (of every type); the next load reads the file again. False when none was cached.</summary>
    public bool Unload(string name)
    {
        List<(string, Type)>? drop = null;
        foreach (var key in _cache.Keys)
        {
            if (key.Name == name)
            {
                (drop ??= []).Add(key);
            }
        }

        if (drop is null)
        {
            return false;
        }

        foreach (var key in drop)
        {
            _cache.Remove(key);
        }

        return true;
    }

    /// <summary>Forgets every cached asset.</summary>
    public void UnloadAll() => _cache.Clear();

    /// <summary>
    /// Every text file directly in <paramref name="folder"/> (".txt", ".json", ".csv", ".xml", ".yaml", ".yml",
    /// ".md"; sub-folders are not read), as its name without the extension and its text (UTF-8 unless a byte
    /// order mark says otherwise), in ordinal order of the file names. An empty folder name is the root. A
    /// refused name or a missing folder logs an error and gives an empty list; an unreadable file is logged and
    /// left out. Not cached.
    /// </summary>
    public IReadOnlyList<(string Name, string Text)> LoadAllText(string folder)
    {
        string dir;
        if (folder.Length == 0)
        {
            dir = Root;
        }
        else if (!TryResolve(folder, string.Empty, out dir, out var fault))
        {
            Log.Error($"ContentLibrary - refused the content folder \"{folder}\": {fault}.");
            return [];
        }

        if (!Directory.Exists(dir))
        {
            Log.Error($"ContentLibrary - cannot load the texts of {dir}: the folder does not exist.");
            return [];
        }

        string[] files;
        try
        {
            files = Directory.GetFiles(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ContentLibrary - cannot list {dir}: {e.Message}.");
            return [];
        }

        Array.Sort(files, StringComparer.Ordinal);
        var result = new List<(string, string)>(files.Length);
        foreach (var file in files)
        {
            if (Array.IndexOf(TextExtensions, Path.GetExtension(file).ToLowerInvariant()) < 0)
            {
                continue;
            }

            try
            {
                result.Add((Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"ContentLibrary - cannot read {file}: {e.Message}.");
            }
        }

        return result;
    }

    /// <summary>
    /// Full path of a packaged file given with its extension ("Fonts/Body.ttf"), for resources read by other
    /// means (fonts, textures, sounds); null, with an error logged, for a refused name. The file may not exist.
    /// </summary>
    public string? ResolveFile(string relativePath)
    {
        if (!TryResolve(relativePath, string.Empty, out var path, out var fault))
        {
            Log.Error($"ContentLibrary - refused the content name \"{relativePath}\": {fault}.");
            return null;
        }

        return path;
    }

    private bool TryResolve(string? name, string extension, out string path, out string fault)
    {
        path = string.Empty;
        fault = NameFault(name) ?? string.Empty;
        if (fault.Length > 0)
        {
            return false;
        }

        var full = Path.GetFullPath(Path.Combine(Root, name! + extension));

        // The segment rules already keep names inside; this guards against anything they missed.
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            fault = "it leads outside the content folder";
            return false;
        }

        path = full;
        return true;
    }

    private static string? NameFault(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "the name is empty";
        }

        if (Path.IsPathRooted(name) || name[0] == '/')
        {
            return "absolute or rooted names are not allowed";
        }

        if (name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal))
        {
            return "names use '/' between folders and hold no '\\' or ':'";
        }

        var invalid = Path.GetInvalidFileNameChars();
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return "empty, \".\" and \"..\" folder names are not allowed";
            }

            if (segment.IndexOfAny(invalid) >= 0)
            {
                return "the name holds a character not allowed in file names";
            }
        }

        return null;
    }

    private static bool TryRead<T>(string path, out T value, out string fault)
        where T : class
    {
        value = null!;
        if (!File.Exists(path))
        {
            fault = "the file does not exist";
            return false;
        }

        try
        {
            using var stream = File.OpenRead(path);
            var read = JsonSerializer.Deserialize<T>(stream, JsonSetup.Options);
            if (read is null)
            {
                fault = "the file holds null";
                return false;
            }

            value = read;
            fault = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            fault = Describe(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"cannot read it ({e.Message})";
        }
        catch (Exception e)
        {
            // A data type that throws while being filled is a content fault too; keep the game going.
            fault = $"{e.GetType().Name}: {e.Message}";
        }

        return false;
    }

    private static string Describe(JsonException e)
    {
        var message = e.Message;

        // The serializer's own texts end in " Path: $.x | LineNumber: 0 | ..." counted from 0; say it once, from 1.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0 && message.IndexOf("LineNumber:", cut, StringComparison.Ordinal) > 0)
        {
            message = message[..cut];
        }

        message = message.TrimEnd('.', ' ');
        if (e.LineNumber is { } line)
        {
            message += $" (line {line + 1}, byte {e.BytePositionInLine + 1}, at {e.Path})";
        }

        return $"not valid: {message}";
    }
}
