/*
 * Checks the text that the file log sink writes and that writing it costs no memory. Each test
 * opens a sink on a file in its own temporary folder and passes it entries whose context is a game
 * object, a component, a plain value or nothing. The two allocation tests call the sink once
 * before measuring, so that work done only on the first write stays out of the figure.
 */
using System.Text.RegularExpressions;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Logging;

public sealed partial class FileLogSinkTests : SceneTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-log-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class Named : Component
    {
        public override string ToString() => "its own text";
    }

    /// <summary>
    /// Has no ToString of its own, so the sink's text for it is the object's name with the class
    /// name in brackets: Vibration (Plain).
    /// </summary>
    private sealed class Plain : Component
    {
    }

    /// <summary>
    /// Twelve characters of time and one space, 13 in all, which is why the test below cuts each
    /// line at 13.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d\d ")]
    private static partial Regex Stamp();

    [Fact]
    public void Lines_carry_the_time_the_level_the_message_and_the_context_as_its_text()
    {
        var path = Path.Combine(_folder, "log.txt");
        var go = NewObject("Vibration");
        var plain = go.AddComponent<Plain>();
        var named = go.AddComponent<Named>();
        // The sink is disposed before the file is read, so all its lines are on disk and the file
        // is free.
        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Info, "pulse", plain));
            sink.Write(new LogEntry(LogLevel.Warning, "two", go));
            sink.Write(new LogEntry(LogLevel.Error, "three", named));
            // A message of 600 characters must arrive uncut, and a context that is no engine
            // object is written as its value.
            sink.Write(new LogEntry(LogLevel.Info, new string('x', 600), 42));
            sink.Write(new LogEntry(LogLevel.Info, "none", null));
        }

        var lines = File.ReadAllLines(path);
        Assert.All(lines, l => Assert.Matches(Stamp(), l));
        Assert.Equal(
            ["[info] pulse (Vibration (Plain))", "[warning] two (Vibration)", "[error] three (its own text)", $"[info] {new string('x', 600)} (42)", "[info] none"],
            lines.Select(l => l[13..]));
    }

    [Fact]
    public void Writing_a_line_allocates_nothing()
    {
        var go = NewObject("Vibration");
        var context = go.AddComponent<Plain>();
        using var sink = new FileLogSink(Path.Combine(_folder, "log.txt"));
        sink.Write(new LogEntry(LogLevel.Info, "HAPTICS - start carving vibration", context));

        // The entry is built inside the measured call, so its own cost would count as well.
        var bytes = Allocations.Quietest(_ => sink.Write(new LogEntry(LogLevel.Info, "HAPTICS - start carving vibration", context)), 200);

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_first_line_after_a_collection_allocates_nothing()
    {
        // The runtime keeps a class's name only weakly, and makes it again after a collection.
        var go = NewObject("Vibration");
        var context = go.AddComponent<Plain>();
        using var sink = new FileLogSink(Path.Combine(_folder, "log.txt"));
        sink.Write(new LogEntry(LogLevel.Info, "HAPTICS - start carving vibration", context));
        // The second collection frees what finalizers still held during the first, so weakly held
        // names are really gone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Measured once and by hand: only the first write after a collection could show the cost,
        // and repeating the call would hide it. The counter covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        sink.Write(new LogEntry(LogLevel.Info, "HAPTICS - start carving vibration", context));

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
