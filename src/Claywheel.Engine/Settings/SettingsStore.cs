using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Claywheel.Engine.Logging;

namespace Claywheel.Engine.Settings;

/// <summary>
/// The persistent key-value store: 32-bit integers, floats and strings under string keys. Every change is
/// written at once, durably (temporary file, flush to disk, atomic rename), so a crash leaves either the old or
/// the new file, never a torn one. The writing itself is done by one writer thread, in order, so that a
/// frame that changes a value does not wait for the disk: a change waits only while the change before it is
/// still being written, so at any moment at most the last change is not yet on disk. Reopening a store,
/// <see cref="IsPersisting"/> and <see cref="Flush"/> wait for the write in progress. A damaged file is kept
/// aside, reported once, and the game goes on with defaults for whatever could not be read. Main thread only
/// (but for the writer).
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    internal enum Kind
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Entry(Kind Kind, int I, float F, string? S)
    {
        /// <summary>
        /// Field by field, floats by their bits (so -0 replaces 0). Not the record's own equality: that goes
        /// through <c>EqualityComparer&lt;Kind&gt;.Default</c>, which the runtime builds on first use, on the
        /// caller's thread, the first time a key is set again.
        /// </summary>
        public bool SameAs(in Entry other) =>
            Kind == other.Kind
            && I == other.I
            && BitConverter.SingleToInt32Bits(F) == BitConverter.SingleToInt32Bits(other.F)
            && string.Equals(S, other.S, StringComparison.Ordinal);
    }

    /// <summary>How the journal line of a <see cref="SetAll"/> begins; its changes follow, separated by "; ".</summary>
    public const string BatchJournalPrefix = "SettingsStore - stored together ";

    /// <summary>One value for <see cref="SetAll"/>.</summary>
    public readonly struct Change
    {
        private Change(string key, Entry value)
        {
            Key = key;
            Value = value;
        }

        public string Key { get; }

        internal Entry Value { get; }

        public static Change ForInt(string key, int value) => new(key, new Entry(Kind.Int, value, 0, null));

        public static Change ForFloat(string key, float value) => new(key, new Entry(Kind.Float, 0, value, null));

        public static Change ForString(string key, string value) => new(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));
    }

    /// <summary>A settings file larger than this (bytes) is damage, not progress: it is moved aside unread.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Logged when a change is handed to the writer, when <see cref="JournalChanges"/> is on.</summary>
    public const string WritingLine = "SettingsStore - writing";

    // Stores with changes that wait for the writer to be free; main thread.
    private static readonly List<SettingsStore> Pending = [];

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    // The default handed out for a key whose stored value could not be read as asked; setting that same default
    // back is no change of the player's, and leaves the stored value as it is.
    private readonly Dictionary<string, Entry> _defaultsGiven = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly string? _temporaryPath;

    // Reused by every save: a value that changes while the player carves costs no garbage. Two buffers: the
    // writer thread may still be writing one while the next change is put into the other.
    private ArrayBufferWriter<byte> _text = new(1024);
    private ArrayBufferWriter<byte> _spareText = new(1024);
    private Utf8JsonWriter? _json;
    private bool _writeFailedWarned;

    // Set by the writer thread when a write failed, read and cleared on the main thread once it has waited.
    private string? _writeFailure;
    private bool _typeMismatchReported;

    private SettingsStore(string? path)
    {
        _path = path;
        _temporaryPath = path is null ? null : path + ".tmp";
    }

    /// <summary>The store the game reads and writes; an in-memory one until the host opens the real file.</summary>
    public static SettingsStore Current { get; set; } = InMemory();

    /// <summary>
    /// Log every change of a file-backed store just before the file is written, so the log shows each state the
    /// file went through (after a crash the file holds the last logged state or the one before). For crash
    /// checks; off by default, as it costs a line and its text per change.
    /// </summary>
    public static bool JournalChanges { get; set; }

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>True when the last write reached the disk (always true in memory); waits for the write in progress.</summary>
    public bool IsPersisting
    {
        get
        {
            Flush();
            return _persisting;
        }
    }

    private volatile bool _persisting = true;

    public int Count => _values.Count;

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>.</summary>
    public static SettingsStore Open(string dataFolder)
    {
        // A store opened on a folder another one is still writing reads what that one last stored.
        WaitForWrites();
        var store = new SettingsStore(Path.Combine(dataFolder, FileName));
        store.Load();
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type (reported once per store).</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, new Entry(Kind.Int, defaultValue, 0, null), out var e) ? e.I : defaultValue;

    /// <summary>The float under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type (reported once per store).</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, new Entry(Kind.Float, 0, defaultValue, null), out var e) ? e.F : defaultValue;

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type (reported once per store).</summary>
    public string GetString(string key, string defaultValue = "") =>
        Read(key, new Entry(Kind.String, 0, 0, defaultValue), out var e) ? e.S ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    /// <summary>
    /// Applies every change and writes the file once, so that a crash leaves all of them or none (a purchase and
    /// its payment, say). A key named twice takes its last value; a batch that changes nothing writes nothing.
    /// </summary>
    public void SetAll(params ReadOnlySpan<Change> changes)
    {
        foreach (var change in changes)
        {
            ArgumentNullException.ThrowIfNull(change.Key, nameof(changes));
        }

        var changed = false;
        foreach (var change in changes)
        {
            if (_values.TryGetValue(change.Key, out var old) && old.SameAs(change.Value))
            {
                continue;
            }

            _values[change.Key] = change.Value;
            changed = true;
        }

        if (!changed)
        {
            return;
        }

        if (JournalChanges && _path is not null)
        {
            // One line for the batch: the file then holds the state before the line, or the whole batch.
            Writer.WaitUntilIdle();
            var text = new StringBuilder(BatchJournalPrefix);
            for (var i = 0; i < changes.Length; i++)
            {
                text.Append(i == 0 ? string.Empty : "; ").Append(JsonSerializer.Serialize(changes[i].Key)).Append(" = ").Append(EntryText(changes[i].Value));
            }

            Log.Info(text.ToString());
        }

        Save();
    }

    public void DeleteKey(string key)
    {
        _defaultsGiven.Remove(key);
        if (_values.Remove(key))
        {
            if (JournalChanges && _path is not null)
            {
                Log.Info($"SettingsStore - deleted {JsonSerializer.Serialize(key)}");
            }

            RequestSave();
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        _defaultsGiven.Clear();
        if (JournalChanges && _path is not null)
        {
            Log.Info("SettingsStore - deleted every key");
        }

        RequestSave();
    }

    /// <summary>Writes the whole store now, once the write in progress has ended. Changes already save themselves; this is for callers that ask.</summary>
    public void Save()
    {
        if (_path is null)
        {
            return;
        }

        Writer.WaitUntilIdle();
        Pending.Remove(this);
        _dirty = false;
        HandOver();
    }

    /// <summary>
    /// Hands the changes of every store that waited for the writer to it, once it is free. The hosts call this
    /// after every frame, so that the changes of one frame are written together, and soon.
    /// </summary>
    public static void WritePending()
    {
        while (Pending.Count > 0 && Writer.IsIdle)
        {
            var store = Pending[^1];
            Pending.RemoveAt(Pending.Count - 1);
            store._dirty = false;
            store.HandOver();
        }
    }

    /// <summary>Waits until every change made so far, of whichever store, has reached the disk or failed (each store reports its own at its next <see cref="Flush"/>).</summary>
    public static void WaitForWrites()
    {
        Writer.WaitUntilIdle();
        while (Pending.Count > 0)
        {
            WritePending();
            Writer.WaitUntilIdle();
        }
    }

    /// <summary>Waits until every change made so far is on disk (or failed, which is then reported once).</summary>
    public void Flush()
    {
        if (_path is null)
        {
            return;
        }

        Writer.WaitUntilIdle();
        if (_dirty)
        {
            Pending.Remove(this);
            _dirty = false;
            HandOver();
            Writer.WaitUntilIdle();
        }

        ReportWriteFailure();
    }

    /// <summary>
    /// A change is written at once when the writer is free; else it waits, with any other change made meanwhile,
    /// for the writer to be free (at the latest at the end of the frame): no frame waits for the disk.
    /// </summary>
    private void RequestSave()
    {
        if (_path is null)
        {
            return;
        }

        if (Writer.IsIdle)
        {
            Pending.Remove(this);
            _dirty = false;
            HandOver();
        }
        else if (!_dirty)
        {
            _dirty = true;
            Pending.Add(this);
        }
    }

    /// <summary>Serialises the store and hands it to the writer, which is idle; main thread.</summary>
    private void HandOver()
    {
        ReportWriteFailure();
        var length = Serialize(_spareText);
        if (length > MaxFileBytes)
        {
            // Written, it would be refused as damage at the next start, and everything in it lost with it.
            _persisting = false;
            Log.Error($"SettingsStore - the settings would take {length} bytes, more than {MaxFileBytes}; {_path} keeps its last state and this change lasts for this session only.");
            return;
        }

        (_text, _spareText) = (_spareText, _text);
        if (JournalChanges)
        {
            // The file then holds what was changed up to this line, or up to the one before.
            Log.Info(WritingLine);
        }

        Writer.Start(this);
    }

    private void ReportWriteFailure()
    {
        var failure = _writeFailure;
        if (failure is not null)
        {
            _writeFailure = null;
            if (!_writeFailedWarned)
            {
                _writeFailedWarned = true;
                Log.Notice($"SettingsStore - cannot write {_path} ({failure}); progress is kept for this session only.");
            }
        }
    }

    /// <summary>The write handed to the writer thread; runs there.</summary>
    private void WriteHandedOver()
    {
        try
        {
            try
            {
                WriteDurably(_text.WrittenSpan);
            }
            catch (DirectoryNotFoundException)
            {
                // The data folder went away under the game: make it again and write once more.
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                WriteDurably(_text.WrittenSpan);
            }

            _persisting = true;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the writer thread goes on; the main thread reports it.
            _persisting = false;
            _writeFailure = e.Message;
        }
    }

    private void WriteDurably(ReadOnlySpan<byte> bytes)
    {
        if (Directory.Exists(_path))
        {
            throw new IOException("it is a directory");
        }

        var temporary = UsableTemporaryPath();
        using (var file = CreateTemporary(temporary))
        {
            RandomAccess.Write(file, bytes, 0);
            RandomAccess.FlushToDisk(file);
        }

        File.Move(temporary, _path!, overwrite: true);
    }

    /// <summary>
    /// A new file, never one reached through a link: what a killed write left in its place (a file, or a link
    /// someone put there) is removed first, and making it new refuses a link that appears meanwhile.
    /// </summary>
    private static Microsoft.Win32.SafeHandles.SafeFileHandle CreateTemporary(string temporary)
    {
        try
        {
            return File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (File.Exists(temporary) || DataFolder.IsLink(temporary))
        {
            File.Delete(temporary);
            return File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    /// <summary>
    /// The temporary file's name, with a stale entry of another kind in its place (a folder left there) cleared
    /// when it is empty and stepped around when it is not.
    /// </summary>
    private string UsableTemporaryPath()
    {
        var temporary = _temporaryPath!;
        if (!Directory.Exists(temporary) || DataFolder.IsLink(temporary))
        {
            return temporary;
        }

        try
        {
            Directory.Delete(temporary, recursive: false);
            return temporary;
        }
        catch (IOException)
        {
            // Something is kept in it: not ours to delete.
            var beside = temporary + "2";
            if (Directory.Exists(beside))
            {
                throw new IOException($"{temporary} and {beside} are directories");
            }

            return beside;
        }
    }

    private bool Read(string key, in Entry asked, out Entry entry)
    {
        var kind = asked.Kind;
        if (!_values.TryGetValue(key, out entry))
        {
            return false;
        }

        if (entry.Kind == kind || TryConvert(entry, kind, out entry))
        {
            return true;
        }

        _defaultsGiven[key] = asked;

        // A stored value of another type is a damaged or foreign file: the default stands in, and a copy of the
        // file is kept for whoever wants to look, once, however many keys are off.
        if (!_typeMismatchReported)
        {
            _typeMismatchReported = true;
            var where = _path is null ? "the store in memory" : _path;
            var aside = _path is not null && File.Exists(_path) ? $"; kept a copy as {KeepAside(_path, move: false)}" : string.Empty;
            Log.Error($"SettingsStore - key \"{key}\" in {where} holds a {Describe(entry.Kind)}, not a {Describe(kind)}; went on with the default{aside}.");
        }

        return false;
    }

    /// <summary>A number stored as another kind of number, or written out as text, read as the kind asked for.</summary>
    private static bool TryConvert(in Entry stored, Kind kind, out Entry converted)
    {
        converted = stored;
        switch (kind, stored.Kind)
        {
            case (Kind.Int, Kind.Float) when WholeInt(stored.F) is int whole:
                converted = new Entry(Kind.Int, whole, 0, null);
                return true;
            case (Kind.Int, Kind.String) when int.TryParse(stored.S, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var parsed):
                converted = new Entry(Kind.Int, parsed, 0, null);
                return true;
            case (Kind.Int, Kind.String) when double.TryParse(stored.S, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && WholeInt(number) is int whole:
                converted = new Entry(Kind.Int, whole, 0, null);
                return true;
            case (Kind.Float, Kind.Int):
                converted = new Entry(Kind.Float, 0, stored.I, null);
                return true;
            case (Kind.Float, Kind.String) when float.TryParse(stored.S, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f):
                converted = new Entry(Kind.Float, 0, f, null);
                return true;
            default:
                return false;
        }
    }

    private static int? WholeInt(double value) =>
        double.IsFinite(value) && Math.Floor(value) == value && value >= int.MinValue && value <= int.MaxValue ? (int)value : null;

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Int => "whole number",
        Kind.Float => "number",
        _ => "text",
    };

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.SameAs(entry))
        {
            return;
        }

        if (_defaultsGiven.Remove(key, out var given))
        {
            if (given.SameAs(entry) && old.Kind != entry.Kind)
            {
                // The default the game was given, set back: the value it could not read stays in the file.
                _defaultsGiven[key] = given;
                return;
            }
        }

        _values[key] = entry;
        if (JournalChanges && _path is not null)
        {
            Log.Info($"SettingsStore - stored {JsonSerializer.Serialize(key)} = {EntryText(entry)}");
        }

        RequestSave();
    }

    private static string EntryText(Entry e) => e.Kind switch
    {
        Kind.Int => "int " + e.I.ToString(CultureInfo.InvariantCulture),
        Kind.Float => "float " + e.F.ToString("R", CultureInfo.InvariantCulture),
        _ => "string " + JsonSerializer.Serialize(e.S),
    };

    private int Serialize(ArrayBufferWriter<byte> text)
    {
        text.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true });
        w.Reset(text);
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
        return text.WrittenCount;
    }

    private void Load()
    {
        var path = _path!;
        if (DataFolder.SetAsideLink(path, out var target) is { } linkAside)
        {
            Log.Error($"SettingsStore - {path} is a link to {target}, not a settings file; set it aside as {linkAside} and went on with defaults.");
            return;
        }

        if (!File.Exists(path))
        {
            return;
        }

        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                var movedAside = KeepAside(path, move: true);
                Log.Error($"SettingsStore - {path} is damaged ({length} bytes, more than settings ever take); kept it as {movedAside} and went on with defaults.");
                return;
            }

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

        // Rewrite at once, and wait for it, so the next start reads a sound file holding what was saved.
        Save();
        Flush();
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
        catch (InvalidOperationException e)
        {
            // Text that is not UTF-8 is only found when a name or string is decoded.
            return $"not valid text: {e.Message}";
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

        // A whole number written with a point (28.0) is still the whole number.
        if (v.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number
            && (i.TryGetInt32(out var iv) ? (int?)iv : i.TryGetDouble(out var d) ? WholeInt(d) : null) is int whole)
        {
            entry = new Entry(Kind.Int, whole, 0, null);
            return true;
        }

        // The game writes a float as round-trip text; a plain number is read too.
        if (v.TryGetProperty("float", out var f)
            && ((f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
                || (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out fv) && float.IsFinite(fv))))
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
    public override string ToString()
    {
        // Once no write is in progress neither buffer is in use.
        Writer.WaitUntilIdle();
        Serialize(_spareText);
        return Encoding.UTF8.GetString(_spareText.WrittenSpan);
    }

    /// <summary>
    /// The one thread that writes every store's file, one write at a time. The main thread hands a write over
    /// only once the one before has ended, and waits for that at reopening, at <see cref="Flush"/> and when the
    /// process exits.
    /// </summary>
    private static class Writer
    {
        private static readonly SemaphoreSlim Handed = new(0);
        private static readonly ManualResetEventSlim Idle = new(true);
        private static SettingsStore? _store;
        private static Thread? _thread;

        public static void Start(SettingsStore store)
        {
            Debug.Assert(Idle.IsSet, "a write is handed over only once the one before has ended");
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
                _thread.Start();
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitUntilIdle();
            }

            _store = store;
            Idle.Reset();
            Handed.Release();
        }

        public static void WaitUntilIdle() => Idle.Wait();

        public static bool IsIdle => Idle.IsSet;

        private static void Run()
        {
            while (true)
            {
                Handed.Wait();
                try
                {
                    _store!.WriteHandedOver();
                }
                finally
                {
                    _store = null;
                    Idle.Set();
                }
            }
        }
    }
}
