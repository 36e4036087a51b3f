/*
 * Tests loading JSON assets and text files by name from a content folder. The constructor makes a
 * fresh temporary folder with a content root inside it, Put writes files below that root, and the
 * tests then load them through the library. They cover caching, the errors given for missing or
 * malformed files, the refusal of names that are not plain relative paths, and the search for the
 * root folder. Errors are read from the captured log, where several tests also rely on finding no
 * other entry.
 */
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Content;

/// <summary>
/// The asset type the tests load. It mixes plain fields with a colour, a curve and a gradient, so
/// one file exercises the conversion of each, and its initial values stand wherever a file leaves a
/// field out.
/// </summary>
public sealed class ThemeData
{
    public string Title = string.Empty;
    public Color Tint = Color.White;
    public Curve Fade = new();
    public Gradient Clay = new();
    public List<int> Levels = [];
}

public sealed class ContentLibraryTests : SceneTest
{
    /// <summary>
    /// The content root lies one level below this folder, which leaves room for a file outside the
    /// root that an escaping name could reach. The GUID keeps test runs out of each other's files.
    /// </summary>
    private readonly string _base = Path.Combine(Path.GetTempPath(), "claywheel-content-" + Guid.NewGuid().ToString("N"));
    private readonly ContentLibrary _library;

    public ContentLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(_base, "content"));
        _library = new ContentLibrary(Path.Combine(_base, "content"));
    }

    private string Root => _library.Root;

    public override void Dispose()
    {
        Directory.Delete(_base, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Writes a file below the content root, making its folders first, and returns the full path so
    /// that a test can look for it in a message.
    /// </summary>
    private string Put(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Load_ReadsANamedAssetFromASubFolderAndCachesIt()
    {
        // The comment and the trailing comma after the list are not strict JSON; the load must
        // accept both, since hand-written files contain them.
        Put("Themes/Night.json", """
            {
              // The night theme.
              "Title": "Night",
              "Tint": "#336699",
              "Fade": [[0, 1], [0.25, 0]],
              "Clay": {"Mode": "Blend", "Colors": [["#000000", 0], ["#FFFFFF", 1]]},
              "Levels": [1, 2, 3,],
            }
            """);

        var theme = _library.Load<ThemeData>("Themes/Night");

        Assert.NotNull(theme);
        Assert.Equal("Night", theme.Title);
        // The file gives no alpha, so the colour comes back opaque, with FF at the end.
        Assert.Equal("336699FF", theme.Tint.ToHtmlRGBA());
        // 0.125 is halfway between the keys at 0 and 0.25, and so halfway between their values 1
        // and 0.
        Assert.Equal(0.5f, theme.Fade.Evaluate(0.125f), 1e-6f);
        Assert.Equal(0.5f, theme.Clay.Evaluate(0.5f).G, 1e-6f);
        Assert.Equal([1, 2, 3], theme.Levels);
        Assert.Same(theme, _library.Load<ThemeData>("Themes/Night"));
        Assert.True(_library.Exists("Themes/Night"));
        Assert.Empty(LogCapture.Entries);
    }

    [Fact]
    public void Unload_MakesTheNextLoadReadTheFileAgain()
    {
        var path = Put("Theme.json", "{\"Title\": \"Old\"}");
        var first = _library.Load<ThemeData>("Theme");
        File.WriteAllText(path, "{\"Title\": \"New\"}");

        // The file on disk already says New; getting Old shows that the answer comes from the
        // cache.
        Assert.Equal("Old", _library.Load<ThemeData>("Theme")!.Title);
        Assert.True(_library.Unload("Theme"));
        // Unload reports whether there was something to drop, so a second call gives false.
        Assert.False(_library.Unload("Theme"));
        var second = _library.Load<ThemeData>("Theme");

        Assert.NotSame(first, second);
        Assert.Equal("New", second!.Title);
    }

    [Fact]
    public void Missing_GivesNullAndOneErrorNamingTheFile()
    {
        Assert.Null(_library.Load<ThemeData>("Themes/Nowhere"));
        Assert.False(_library.Exists("Themes/Nowhere"));

        // Load logs the one error. Exists answers false for a well-formed name without logging.
        var error = Assert.Single(LogCapture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal($"ContentLibrary - cannot load {Path.Combine(Root, "Themes", "Nowhere.json")}: the file does not exist.", error.Message);
    }

    /// <summary>
    /// Lines and bytes in the messages count from 1. The first text is 11 bytes long and breaks off
    /// there, so the fault is at byte 12. An unknown field name is a fault too, which catches
    /// misspelt keys, and so is a file that holds only null.
    /// </summary>
    [Theory]
    [InlineData("{ \"Title\": ", "(line 1, byte 12, at $.Title)")]
    [InlineData("{\n  \"Title\": 5}", "could not be converted to System.String (line 2, byte 13, at $.Title).")]
    [InlineData("{\"Tint\": \"#GG0000\"}", "\"#GG0000\" is not a colour")]
    [InlineData("{\"Fade\": [[0, 1], [0, 2]]}", "two keys at time 0 (line 1")]
    [InlineData("{\"Colour\": \"#FFFFFF\"}", "'Colour' could not be mapped")]
    [InlineData("{\"Levels\": [1,\n\n \"two\"]}", "(line 3, byte 7, at $.Levels[1])")]
    [InlineData("null", "the file holds null.")]
    [InlineData("", "(line 1, byte 1, at $)")]
    public void Malformed_GivesNullAndOneErrorNamingTheFileAndTheFault(string text, string fault)
    {
        var path = Put("Broken.json", text);

        Assert.Null(_library.Load<ThemeData>("Broken"));

        var error = Assert.Single(LogCapture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"ContentLibrary - cannot load {path}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        // The JSON library's own exception text ends in a zero-based LineNumber; it must not
        // appear beside the library's one-based position.
        Assert.DoesNotContain("LineNumber", error.Message, StringComparison.Ordinal);
        // A failed load leaves nothing in the cache, so a corrected file can be loaded later
        // without an Unload.
        Assert.Equal(0, _library.CachedCount);
    }

    [Fact]
    public void LoadRequired_ThrowsNamingTheFileAndLogsNothing()
    {
        var path = Put("Broken.json", "{\"Levels\": [1, \"two\"]}");

        // LoadRequired differs from Load in how it fails: it throws with the same kind of detail
        // and leaves the log empty, so the caller decides what to report.
        var bad = Assert.Throws<ContentException>(() => _library.LoadRequired<ThemeData>("Broken"));
        var missing = Assert.Throws<ContentException>(() => _library.LoadRequired<ThemeData>("Gone"));
        var escaping = Assert.Throws<ContentException>(() => _library.LoadRequired<ThemeData>("../Broken"));

        Assert.Contains(path, bad.Message, StringComparison.Ordinal);
        Assert.Contains("Levels", bad.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(Root, "Gone.json"), missing.Message, StringComparison.Ordinal);
        Assert.Contains("does not exist", missing.Message, StringComparison.Ordinal);
        Assert.Contains("\"../Broken\"", escaping.Message, StringComparison.Ordinal);
        Assert.Empty(LogCapture.Entries);

        Put("Good.json", "{\"Title\": \"Fine\"}");
        Assert.Equal("Fine", _library.LoadRequired<ThemeData>("Good").Title);
    }

    /// <summary>
    /// Names use forward slashes and non-empty parts. Parent steps, single dots, doubled or
    /// trailing slashes, a leading slash, backslashes, drive letters, blank names and null
    /// characters are refused on every platform, even where the file system would accept them.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Themes/../../secret")]
    [InlineData("Themes/./Night")]
    [InlineData("Themes//Night")]
    [InlineData("Themes/")]
    [InlineData("/secret")]
    [InlineData("\\secret")]
    [InlineData("C:\\secret")]
    [InlineData("C:secret")]
    [InlineData("Themes\\..\\..\\secret")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("bad\0name")]
    public void EscapingOrMalformedNames_AreRefusedWithAnError(string name)
    {
        // A file the escaping names would reach.
        File.WriteAllText(Path.Combine(_base, "secret.json"), "{\"Title\": \"Secret\"}");
        Put("Themes/Night.json", "{\"Title\": \"Night\"}");

        Assert.Null(_library.Load<ThemeData>(name));
        Assert.False(_library.Exists(name));
        // Even for the empty name the list is empty: the root holds only the Themes folder here,
        // and LoadAllText does not go into subfolders.
        Assert.Empty(_library.LoadAllText(name));
        Assert.Null(_library.ResolveFile(name));

        // An empty folder name is the root for LoadAllText, so that call alone logs nothing for "".
        Assert.Equal(name.Length == 0 ? 3 : 4, LogCapture.Count(LogLevel.Error));
        Assert.All(LogCapture.Entries, e => Assert.Contains("refused", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void AbsolutePathIntoTheRoot_IsRefusedToo()
    {
        var path = Put("Theme.json", "{}");

        // Dropping the extension leaves the name the library would extend with .json, so the file
        // does exist and only the absolute form of the name is at fault.
        Assert.Null(_library.Load<ThemeData>(Path.ChangeExtension(path, null)));
        Assert.Single(LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void LoadAllText_GivesEveryTextFileOfTheFolderInNameOrder()
    {
        Put("Languages/en/b.txt", "Key;;B");
        Put("Languages/en/a.txt", "Key;;A\n# ünïcødé");
        Put("Languages/en/C.json", "{}");
        Put("Languages/en/font.ttf", "binary");
        Put("Languages/en/deeper/d.txt", "not read");

        var texts = _library.LoadAllText("Languages/en");

        // The order is ordinal, which puts the capital C before a and b. The font is skipped
        // because of its type, and d.txt because it lies in a deeper folder.
        Assert.Equal([("C", "{}"), ("a", "Key;;A\n# ünïcødé"), ("b", "Key;;B")], texts);
    }

    [Fact]
    public void LoadAllText_MissingFolderGivesNothingAndOneError()
    {
        Assert.Empty(_library.LoadAllText("Languages/xx"));

        var error = Assert.Single(LogCapture.Entries);
        Assert.Contains(Path.Combine(Root, "Languages", "xx"), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ResolveFile_GivesAPathInsideTheRoot()
    {
        // The file was never written: resolving checks the name and builds the path, but does not
        // ask for the file to exist.
        Assert.Equal(Path.Combine(Root, "Fonts", "Body.ttf"), _library.ResolveFile("Fonts/Body.ttf"));
    }

    [Fact]
    public void LocateRoot_PrefersContentBesideTheProgramThenBesideTheSolutionAbove()
    {
        var bin = Path.Combine(_base, "repo", "tests", "bin", "Debug");
        Directory.CreateDirectory(bin);
        Directory.CreateDirectory(Path.Combine(_base, "repo", "content"));

        // A content folder without the solution beside it is not the repository's.
        Directory.CreateDirectory(Path.Combine(_base, "repo", "tests", "content"));
        // With no solution file anywhere above, the answer is the folder beside the program, even
        // though it does not exist yet.
        Assert.Equal(Path.Combine(bin, "content"), ContentLibrary.LocateRoot(bin));

        File.WriteAllText(Path.Combine(_base, "repo", ContentLibrary.SolutionFileName), string.Empty);
        Assert.Equal(Path.Combine(_base, "repo", "content"), ContentLibrary.LocateRoot(bin));

        // Once content lies beside the program it wins over the repository's, although the
        // solution file is still there.
        Directory.CreateDirectory(Path.Combine(bin, "content"));
        Assert.Equal(Path.Combine(bin, "content"), ContentLibrary.LocateRoot(bin));
    }

    [Fact]
    public void Current_CanBeReplacedByTheHost()
    {
        // Current is static and outlives the test, so the old library is put back in a finally
        // block, even when an assertion fails.
        var previous = ContentLibrary.Current;
        try
        {
            ContentLibrary.Current = _library;
            Put("Theme.json", "{\"Title\": \"Here\"}");

            Assert.Equal("Here", ContentLibrary.Current.Load<ThemeData>("Theme")!.Title);
        }
        finally
        {
            ContentLibrary.Current = previous;
        }
    }
}
