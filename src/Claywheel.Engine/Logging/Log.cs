using System.Globalization;

namespace Claywheel.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log; <paramref name="ForPlayer"/> marks a warning the player must read on the console.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, bool ForPlayer = false);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's one log. Texts are fixed English lines that tests assert on, so sinks never reformat the
/// message itself; they may only decorate it. Main thread only.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = [];
    private static readonly int[] Counts = new int[3];

    public static int InfoCount => Counts[(int)LogLevel.Info];
    public static int WarningCount => Counts[(int)LogLevel.Warning];
    public static int ErrorCount => Counts[(int)LogLevel.Error];

    public static void AddSink(ILogSink sink)
    {
        if (!Sinks.Contains(sink))
        {
            Sinks.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink) => Sinks.Remove(sink);

    /// <summary>Removes every sink and zeroes the counters (a fresh run or test).</summary>
    public static void Reset()
    {
        foreach (var sink in Sinks)
        {
            (sink as IDisposable)?.Dispose();
        }

        Sinks.Clear();
        Array.Clear(Counts);
    }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>A warning the player must read (their progress is not kept, the game has no sound): it goes to the console too.</summary>
    public static void Notice(string message) => Write(LogLevel.Warning, message, null, forPlayer: true);

    public static void Write(LogLevel level, string message, object? context = null) => Write(level, message, context, forPlayer: false);

    private static void Write(LogLevel level, string message, object? context, bool forPlayer)
    {
        Counts[(int)level]++;
        var entry = new LogEntry(level, message, context, forPlayer);
        for (var i = 0; i < Sinks.Count; i++)
        {
            Sinks[i].Write(entry);
        }
    }
}

/// <summary>Keeps every entry in memory so tests can assert on exact texts.</summary>
public sealed class CaptureLogSink : ILogSink
{
    // Room for a long run up front, so that a test measuring allocations does not see the list grow.
    private readonly List<LogEntry> _entries = new(4096);

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    public int Count(LogLevel level, string message)
    {
        var n = 0;
        foreach (var e in _entries)
        {
            if (e.Level == level && e.Message == message)
            {
                n++;
            }
        }

        return n;
    }

    public int Count(LogLevel level)
    {
        var n = 0;
        foreach (var e in _entries)
        {
            if (e.Level == level)
            {
                n++;
            }
        }

        return n;
    }

    public bool Contains(LogLevel level, string message) => Count(level, message) > 0;
}

/// <summary>
/// Writes to standard error (warnings and errors) or standard output (information): the entries of at least
/// <c>minimum</c>, and the warnings for the player. A fault that repeats (the same text but for its numbers and
/// quoted names) is written the first time and counted after; the counts are written when the sink is disposed.
/// Control characters (of a damaged file quoted in a message) are never sent to the terminal.
/// </summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink, IDisposable
{
    private readonly Dictionary<string, Repeat> _seen = new(StringComparer.Ordinal);

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum && !entry.ForPlayer)
        {
            return;
        }

        var shape = Shape(entry.Level, entry.Message);
        if (_seen.TryGetValue(shape, out var repeat))
        {
            repeat.More++;
            return;
        }

        _seen[shape] = new Repeat(entry);
        WriteLine(entry.Level, Format(entry));
    }

    /// <summary>Writes how often each fault shown once came again.</summary>
    public void Dispose()
    {
        foreach (var repeat in _seen.Values)
        {
            if (repeat.More > 0)
            {
                var first = Format(repeat.First);
                WriteLine(repeat.First.Level, $"{first} ({repeat.More} more like this)");
            }
        }

        _seen.Clear();
    }

    /// <summary>The message with its numbers and quoted or bracketed parts taken out: what a repeat of one fault has in common.</summary>
    internal static string Shape(LogLevel level, string message)
    {
        var shape = new System.Text.StringBuilder(message.Length + 2).Append((int)level).Append(' ');
        char? closing = null;
        foreach (var c in message)
        {
            if (closing is char end)
            {
                if (c == end)
                {
                    closing = null;
                    shape.Append(c);
                }

                continue;
            }

            switch (c)
            {
                case '"':
                    closing = '"';
                    shape.Append(c);
                    break;
                case '[':
                    closing = ']';
                    shape.Append(c);
                    break;
                case >= '0' and <= '9':
                    if (shape[^1] != '#')
                    {
                        shape.Append('#');
                    }

                    break;
                default:
                    shape.Append(c);
                    break;
            }
        }

        return shape.ToString();
    }

    /// <summary><paramref name="text"/> with every control character shown as its code (a line break as a space).</summary>
    public static string Printable(string text)
    {
        var clean = true;
        foreach (var c in text)
        {
            clean &= !char.IsControl(c);
        }

        if (clean)
        {
            return text;
        }

        var printable = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c is '\n' or '\t')
            {
                printable.Append(' ');
            }
            else if (char.IsControl(c))
            {
                printable.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            }
            else
            {
                printable.Append(c);
            }
        }

        return printable.ToString();
    }

    private static void WriteLine(LogLevel level, string line)
    {
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        try
        {
            writer.WriteLine(line);
        }
        catch (IOException)
        {
            // A console that cannot be written (its output sent to a full disk) is no reason to stop either.
        }
    }

    private sealed class Repeat(LogEntry first)
    {
        public LogEntry First { get; } = first;

        public int More { get; set; }
    }

    internal static string Format(in LogEntry entry)
    {
        var tag = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        return Printable(entry.Context is null ? $"[{tag}] {entry.Message}" : $"[{tag}] {entry.Message} ({entry.Context})");
    }
}

/// <summary>
/// Appends every entry to a text file in the data folder; flushed per line so a crash keeps the log. A line is
/// put together in a buffer of its own, so logging while carving allocates nothing. A log that cannot be
/// written (a full disk, a device that refuses writes) is never a reason to stop: it says so once on the
/// console and the game goes on without it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private StreamWriter? _writer;
    // Per component class: its name, or null when the class writes its own text. Kept here because
    // Type.Name is cached by the runtime only weakly: after a collection it makes the string again.
    private readonly Dictionary<Type, string?> _typeNames = [];
    private char[] _line = new char[256];
    private int _length;

    public FileLogSink(string path)
    {
        _path = path;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Unbuffered below the writer: a line that cannot be written fails in its own Write, not later.
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A log file we cannot open must not stop the game; the console still has everything.
            Console.Error.WriteLine($"Cannot open the log file {path}: {e.Message}");
        }
    }

    /// <summary>True once a write to the file failed and the sink stopped writing.</summary>
    public bool Failed { get; private set; }

    /// <summary>Writes "HH:mm:ss.fff [level] message (context)", the context as its text (a component as "object (Type)").</summary>
    public void Write(in LogEntry entry)
    {
        if (_writer is null)
        {
            return;
        }

        _length = 0;
        Span<char> time = stackalloc char[12];
        DateTime.Now.TryFormat(time, out var timeLength, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        Append(time[..timeLength]);
        Append(entry.Level switch
        {
            LogLevel.Info => " [info] ",
            LogLevel.Warning => " [warning] ",
            _ => " [error] ",
        });
        Append(entry.Message);
        if (entry.Context is not null)
        {
            Append(" (");
            switch (entry.Context)
            {
                case Scenes.Component component when TypeNameUnlessOwnText(component) is { } typeName:
                    // As Component.ToString, without making the string.
                    Append(component.GameObject?.Name);
                    Append(" (");
                    Append(typeName);
                    Append(")");
                    break;
                case Scenes.GameObject gameObject:
                    Append(gameObject.Name);
                    break;
                default:
                    Append(entry.Context.ToString());
                    break;
            }

            Append(")");
        }

        // A damaged file quoted in a message brings no control characters into the log.
        for (var i = 0; i < _length; i++)
        {
            if (char.IsControl(_line[i]))
            {
                _line[i] = _line[i] == '\n' || _line[i] == '\t' ? ' ' : '?';
            }
        }

        try
        {
            _writer.WriteLine(_line.AsSpan(0, _length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Stop(e);
        }
    }

    public void Dispose()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // What the writer still held could not reach the file; said once, like any failed write.
            Stop(e);
        }

        _writer = null;
    }

    private void Stop(Exception e)
    {
        var writer = _writer;
        _writer = null;
        try
        {
            // Its buffer holds the line that failed: dropped with the stream, not written again at disposal.
            writer?.BaseStream.Dispose();
        }
        catch (IOException)
        {
        }

        if (!Failed)
        {
            Failed = true;
            Console.Error.WriteLine($"Cannot write the log file {_path}: {e.Message}; the game goes on, with warnings and errors on the console only.");
        }
    }

    // A component class that writes its own text keeps it; looked up once per class.
    private string? TypeNameUnlessOwnText(Scenes.Component component)
    {
        var type = component.GetType();
        if (!_typeNames.TryGetValue(type, out var name))
        {
            var own = type.GetMethod(nameof(ToString), Type.EmptyTypes)?.DeclaringType != typeof(Scenes.Component);
            name = own ? null : type.Name;
            _typeNames[type] = name;
        }

        return name;
    }

    private void Append(ReadOnlySpan<char> text)
    {
        if (_length + text.Length > _line.Length)
        {
            Array.Resize(ref _line, Math.Max(_line.Length * 2, _length + text.Length));
        }

        text.CopyTo(_line.AsSpan(_length));
        _length += text.Length;
    }
}
