using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Claywheel.Engine.Logging;

namespace Claywheel.Engine.Settings;

/// <summary>
/// The persistent key-value store: 32-bit integers, floats and strings under string keys. Every change is
/// written at once, durably (temporary file, flush to disk, atomic rename), so a crash leaves either the old or
/// the new file, never a torn one. A damaged file is kept aside, reported once, and the game goes on with
/// defaults for whatever could not be read. Main thread only.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly string? _temporaryPath;

    // Reused by every save: a value that changes while the player carves costs no garbage.
    private readonly ArrayBufferWriter<byte> _text = new(1024);
    private Utf8JsonWriter? _json;
    private bool _writeFailedWarned;

    private SettingsStore(string? path)
    {
        _path = path;
        _temporaryPath = path is null ? null : path + ".tmp";
    }

    /// <summary>The store the game reads and writes; an in-memory one until the host opens the real file.</summary>
    public static SettingsStore Current { get; set; } = InMemory();

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>True when the last write reached the disk (always true in memory).</summary>
    public bool IsPersisting { get; private set; } = true;

    public int Count => _values.Count;

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>.</summary>
    public static SettingsStore Open(string dataFolder)
    {
        var store = new SettingsStore(Path.Combine(dataFolder, FileName));
        store.Load();
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    /// <summary>Writes the whole store now. Changes already save themselves; this is for callers that ask.</summary>
    public void Save()
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            try
            {
                WriteDurably();
            }
            catch (DirectoryNotFoundException)
            {
                // The data folder went away under the game: make it again and write once more.
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                WriteDurably();
            }

            IsPersisting = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsPersisting = false;
            if (!_writeFailedWarned)
            {
                _writeFailedWarned = true;
                Log.Warning($"SettingsStore - cannot write {_path} ({e.Message}); progress is kept for this session only.");
            }
        }
    }

    private void WriteDurably()
    {
        var bytes = Serialize();
        using (var file = File.OpenHandle(_temporaryPath!, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(file, bytes, 0);
            RandomAccess.FlushToDisk(file);
        }

        File.Move(_temporaryPath!, _path!, overwrite: true);
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }

        _values[key] = entry;
        Save();
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _text.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        w.Reset(_text);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        Span<char> number = stackalloc char[32];
        foreach (var (key, e) in _values)
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int:
                    w.WriteNumber("int", e.I);
                    break;
                case Kind.Float:
                    // Round-trip text keeps every bit of the float.
                    e.F.TryFormat(number, out var length, "R", CultureInfo.InvariantCulture);
                    w.WriteString("float", number[..length]);
                    break;
                default:
                    w.WriteString("string", e.S);
                    break;
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _text.WrittenSpan;
    }

    private void Load()
    {
        var path = _path!;
        if (!File.Exists(path))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save would replace the file we could not read; move it out of the way first so the
            // player's progress is still on disk for someone to recover.
            var moved = KeepAside(path, move: true);
            Log.Error($"SettingsStore - cannot read {path} ({e.Message}); kept it as {moved} and went on with defaults.");
            return;
        }

        var fault = Parse(bytes);
        if (fault is null)
        {
            return;
        }

        var aside = KeepAside(path, move: false);
        Log.Error($"SettingsStore - {path} is damaged ({fault}); kept it as {aside} and went on with defaults for what could not be read.");

        // Rewrite at once so the next start reads a sound file holding what was saved.
        Save();
    }

    /// <summary>Copies or moves the file to a new timestamped name beside it; gives that name, or why it could not.</summary>
    private static string KeepAside(string path, bool move)
    {
        var stem = $"{path}.damaged-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        var aside = stem;
        for (var n = 1; File.Exists(aside) && n < 100; n++)
        {
            aside = $"{stem}-{n}";
        }

        try
        {
            if (move)
            {
                File.Move(path, aside, overwrite: false);
            }
            else
            {
                File.Copy(path, aside, overwrite: false);
            }

            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(not kept: {e.Message})";
        }
    }

    /// <summary>
    /// Reads what it can, keeping every entry that was read whole before a fault (a file cut short by a full
    /// disk keeps its first keys); returns a description of the first fault, or null for a sound file.
    /// </summary>
    private string? Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes);
        string? fault = null;
        var sawValues = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "no \"values\" object";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isValues = reader.ValueTextEquals("values"u8);
                reader.Read();
                if (!isValues || reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }

                sawValues = true;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    var value = JsonElement.ParseValue(ref reader);
                    if (TryReadEntry(value, out var entry))
                    {
                        _values[key] = entry;
                    }
                    else
                    {
                        fault ??= $"key \"{key}\" has an unreadable value";
                    }
                }
            }

            // Anything after the closing brace is damage too.
            while (reader.Read())
            {
            }
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }

        return sawValues ? fault : "no \"values\" object";
    }

    private static bool TryReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        if (v.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
        {
            entry = new Entry(Kind.Int, iv, 0, null);
            return true;
        }

        if (v.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
            && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
        {
            entry = new Entry(Kind.Float, 0, fv, null);
            return true;
        }

        if (v.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
        {
            entry = new Entry(Kind.String, 0, 0, s.GetString() ?? string.Empty);
            return true;
        }

        return false;
    }

    /// <summary>Text of the whole store, for diagnostics.</summary>
    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
