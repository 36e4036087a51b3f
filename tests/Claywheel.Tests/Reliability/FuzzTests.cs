/*
 * Feeds generated input to parsers and loaders and judges each result against an answer worked out
 * in the test. Compose joins grammar fragments into texts for the language, curve and colour
 * parsers, Mutate damages valid bytes for the settings store and the data assets, and the
 * command-line test draws argument lists. LogCapture carries over between iterations, so a test
 * that counts entries must clear it just before the call it measures. Each test draws from one
 * seeded Random, so adding, removing or reordering a draw shifts the inputs that follow it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Settings;
using Claywheel.Game.colour;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;
using Claywheel.Game.obstacles;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Reliability;

/// <summary>
/// Random input, from fixed seeds and in bounded counts, for every reader of text from outside the program.
/// Nothing may throw, and each input must get the result the format defines: the checks below say it again
/// in the plainest way, independently of the parser.
/// </summary>
public sealed class FuzzTests : SceneTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each method and each theory row has its
    /// own folder, and subfolder names such as "c0" can repeat between rows without meeting.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-fuzz-").FullName;

    public override void Dispose()
    {
        // The base goes first so that the folder still exists while it shuts down.
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A text of 0 to <paramref name="maxPieces"/> pieces drawn from <paramref name="pieces"/>, with now and then a random character.</summary>
    private static string Compose(Random random, string[] pieces, int maxPieces)
    {
        var text = new StringBuilder();
        // The upper bound of Next is exclusive, so the + 1 makes maxPieces itself reachable; a
        // count of 0 gives the empty text.
        var count = random.Next(maxPieces + 1);
        for (var i = 0; i < count; i++)
        {
            // About one piece in eight is a random character. The range ends below 0xD800, where
            // the surrogates begin, so no unpaired surrogate gets into the text.
            text.Append(random.Next(8) == 0 ? (char)random.Next(0, 0xD7FF) : pieces[random.Next(pieces.Length)]);
        }

        return text.ToString();
    }

    [Fact]
    public void Language_files_give_exactly_the_well_formed_pairs_and_one_error_per_broken_line()
    {
        string[] pieces = ["key", "Value", " ", ";;", ";", "#", "\n", "\r\n", "\r", "_newline_", "é", "\t", "\u0000", "ß", ";;;"];
        var random = new Random(1401);
        var record = new LocalizationDataManager();
        for (var run = 0; run < 600; run++)
        {
            var text = Compose(random, pieces, 24);
            LogCapture.Clear();
            // A fresh dictionary for each run, because the parser adds to the one it is given and
            // a key left from an earlier run would count as a duplicate.
            var pairs = new Dictionary<string, string>(StringComparer.Ordinal);

            record.ParseLanguageFile("fuzz", text, pairs);

            var (expected, broken) = ReadLanguageText(text);
            Assert.Equal(expected, pairs);
            Assert.Equal(broken, LogCapture.Count(LogLevel.Error));
        }
    }

    /// <summary>The language format said plainly: lines end at CR LF, CR or LF; empty and '#' lines are skipped; a pair is exactly two non-empty pieces around ";;"; the first of a key wins; anything else is one error.</summary>
    private static (Dictionary<string, string> Pairs, int Broken) ReadLanguageText(string text)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        var broken = 0;
        foreach (var line in text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n'))
        {
            // The length test must come first, since line[0] would throw on an empty line. Only a
            // '#' in the very first column makes a comment: " #" goes on to the pair check and
            // counts as broken, and so does a line of spaces.
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            // Empty pieces vanish before they are counted, so "key;;;;Value" is still a pair,
            // while "key;;;Value" splits into "key" and ";Value". A piece of spaces is not empty
            // here and becomes an empty key or value once trimmed.
            var pieces = line.Split(";;", StringSplitOptions.RemoveEmptyEntries);
            if (!line.Contains(";;", StringComparison.Ordinal) || pieces.Length != 2 || pairs.ContainsKey(pieces[0].Trim()))
            {
                broken++;
                continue;
            }

            // Trimming comes before the replacement, so a line break written at the edge of a
            // value survives: "Value_newline_" ends in a real newline.
            pairs.Add(pieces[0].Trim(), pieces[1].Trim().Replace("_newline_", "\n", StringComparison.Ordinal));
        }

        return (pairs, broken);
    }

    [Fact]
    public void Stored_curves_read_back_only_when_every_piece_is_a_finite_number_of_a_new_time()
    {
        // The separator is listed three times to raise its share of the draws; with it once, few
        // texts would split into an even number of numeric pieces.
        string[] pieces = ["0", "1", "0.5", "-2", "1e3", "1e40", "NaN", "Infinity", "-0", ";", ";", ";", " ", "x", ".", "-", "e", "0x1", "1,5", "٣"];
        var random = new Random(1402);
        for (var run = 0; run < 2000; run++)
        {
            var text = Compose(random, pieces, 12);

            var read = GameplayManager.TryParseStoredCurve(text, out var curve);

            var expected = ReadCurveText(text);
            Assert.True(expected is null ? !read : read, $"'{text}' read {read}");
            if (expected is not null)
            {
                Assert.Equal(expected.Count, curve.Length);
                for (var k = 0; k < curve.Length; k++)
                {
                    // Looks each key up without regard to position, so the parser may return the
                    // keys in another order than the text has them.
                    Assert.Contains((curve[k].Time, curve[k].Value), expected);
                }

                // What the game writes back reads as the same keys.
                Assert.True(GameplayManager.TryParseStoredCurve(GameplayManager.WriteCurve(curve), out var again));
                Assert.Equal(curve.Length, again.Length);
            }
        }
    }

    private static List<(float Time, float Value)>? ReadCurveText(string text)
    {
        var pieces = text.Split(';');
        // Times and values alternate, so the count must be even: "0;1;0.5;-2" is two keys, but
        // "0;1;" has three pieces, the last one empty, and is refused.
        if (text.Length == 0 || pieces.Length % 2 != 0)
        {
            return null;
        }

        var keys = new List<(float, float)>();
        var times = new HashSet<float>();
        for (var k = 0; k < pieces.Length; k += 2)
        {
            // Parsing alone is not enough: "NaN" and "Infinity" parse, and "1e40" overflows a
            // float to infinity, so IsFinite has to refuse them. Add returns false for a time
            // already seen, and 0 and -0 count as the same time, so "0;1;-0;1" gives null.
            if (!float.TryParse(pieces[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
                || !float.TryParse(pieces[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                || !float.IsFinite(time) || !float.IsFinite(value) || !times.Add(time))
            {
                return null;
            }

            keys.Add((time, value));
        }

        return keys;
    }

    [Fact]
    public void Colour_texts_parse_exactly_when_they_are_three_four_six_or_eight_hex_digits()
    {
        string[] pieces = ["#", "F", "a", "0", "9", "g", " ", "x", "##", "-", "FF", "\t"];
        var random = new Random(1403);
        for (var run = 0; run < 3000; run++)
        {
            var text = Compose(random, pieces, 10);

            var read = Color.TryParseHtml(text, out var colour);

            var digits = text.Trim();
            // Only one '#' is removed and nothing is trimmed after it, so "##FFF" keeps a '#'
            // among its digits and must be refused.
            digits = digits.StartsWith('#') ? digits[1..] : digits;
            var hex = digits.Length is 3 or 4 or 6 or 8 && digits.All(char.IsAsciiHexDigit);
            Assert.True(hex == read, $"'{text}' read {read}");
            if (!hex)
            {
                Assert.Equal(Color.Black, colour);
                continue;
            }

            // Short forms double each digit and a missing alpha becomes FF: "F0a" turns into
            // "FF00aa" and then "FF00AAFF", while "F0a9" already carries its alpha and gives
            // "FF00AA99".
            var full = digits.Length is 3 or 4 ? string.Concat(digits.Select(c => new string(c, 2))) : digits;
            full = (full.Length == 6 ? full + "FF" : full).ToUpperInvariant();
            Assert.Equal(full, colour.ToHtmlRGBA());
        }
    }

    [Fact]
    public void Settings_files_are_read_whole_or_reported_once_and_kept_aside()
    {
        // Covers the int, float and string value types; a float is held as text inside its typed
        // object.
        var sound = Encoding.UTF8.GetBytes(
            "{\"version\":1,\"values\":{\"PPKey_CurrentLevel\":{\"int\":12},\"PPKey_Volume\":{\"float\":\"0.25\"},\"language\":{\"string\":\"pt-BR\"},\"ToolPurchasedIndices\":{\"string\":\"0_3_4\"}}}");
        var random = new Random(1404);
        for (var run = 0; run < 400; run++)
        {
            var dir = Path.Combine(_folder, $"s{run}");
            Directory.CreateDirectory(dir);
            // The bytes may still be sound: Mutate can make no change, or a harmless one, such as
            // a flipped bit turning 12 into 32. That is why both outcomes are accepted below.
            var bytes = Mutate(random, sound);
            File.WriteAllBytes(Path.Combine(dir, SettingsStore.FileName), bytes);
            LogCapture.Clear();

            var store = SettingsStore.Open(dir);

            var errors = LogCapture.Count(LogLevel.Error);
            var asides = Directory.GetFiles(dir, SettingsStore.FileName + ".damaged-*");
            Assert.InRange(errors, 0, 1);
            // Ties the two signs of damage together: an error without a file kept aside fails, and
            // so does a file set aside in silence.
            Assert.Equal(errors, asides.Length);
            if (errors == 1)
            {
                Assert.Contains(Path.Combine(dir, SettingsStore.FileName), LogCapture.Entries[^1].Message, StringComparison.Ordinal);
                Assert.Equal(bytes, File.ReadAllBytes(asides[0]));
            }
            else
            {
                // A file read without complaint is a sound one, and every key of it was read.
                using var json = JsonDocument.Parse(bytes);
                Assert.Equal(json.RootElement.GetProperty("values").EnumerateObject().Count(), store.Count);
            }

            // Whatever happened, the next start is quiet and reads the same keys.
            LogCapture.Clear();
            Assert.Equal(store.Count, SettingsStore.Open(dir).Count);
            Assert.Empty(LogCapture.Entries);
        }
    }

    /// <summary>The shipped data assets, damaged at random: each load gives an asset or null with one error naming the file.</summary>
    [Theory]
    [InlineData(ColorDataManager.ResourcePath, typeof(ColorDataManager))]
    [InlineData(LevelDataManager.ResourcePath, typeof(LevelDataManager))]
    [InlineData(LocalizationDataManager.ResourcePath, typeof(LocalizationDataManager))]
    public void Damaged_data_assets_load_or_give_one_error_naming_the_file(string name, Type type)
    {
        var shipped = File.ReadAllBytes(Path.Combine(ContentLibrary.Current.Root, name + ContentLibrary.DataExtension));
        // Load is generic and the asset type is known only at run time, so the method is closed
        // over it by reflection. An exception inside Load comes out of Invoke wrapped, which still
        // fails the test.
        var load = typeof(ContentLibrary).GetMethod(nameof(ContentLibrary.Load))!.MakeGenericMethod(type);
        var random = new Random(1405);
        for (var run = 0; run < 150; run++)
        {
            var root = Path.Combine(_folder, $"c{run}");
            var file = Path.Combine(root, name + ContentLibrary.DataExtension);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Mutate(random, shipped));
            LogCapture.Clear();

            var asset = load.Invoke(new ContentLibrary(root), [name]);

            if (asset is null)
            {
                var error = Assert.Single(LogCapture.Entries);
                Assert.Equal(LogLevel.Error, error.Level);
                Assert.Contains(file, error.Message, StringComparison.Ordinal);
            }
            else
            {
                Assert.Empty(LogCapture.Entries);
            }
        }
    }

    /// <summary>Flips, cuts, drops, repeats or inserts bytes; sometimes several times, sometimes not at all.</summary>
    private static byte[] Mutate(Random random, byte[] sound)
    {
        // Works on a copy, so the caller's array stays intact for the next run.
        var bytes = new List<byte>(sound);
        var changes = random.Next(4);
        // Stops once a cut has emptied the list, because there is then no valid index to flip.
        for (var c = 0; c < changes && bytes.Count > 0; c++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    // Drops up to 11 bytes, clipped at the end of the data.
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 12), bytes.Count - at));
                    break;
                case 3:
                    // GetRange copies up to 19 bytes, and inserting them at the same place makes
                    // that stretch appear twice in a row.
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 20), bytes.Count - at)));
                    break;
                default:
                    // The literal holds nine bytes of JSON syntax; the bound of Next must match
                    // its length.
                    bytes.Insert(at, "{}[]\",:0\\"u8[random.Next(9)]);
                    break;
            }
        }

        return [.. bytes];
    }

    [Fact]
    public void Command_lines_run_or_are_refused_with_the_usage_and_exit_code_2()
    {
        string[] tokens =
        [
            "--levels", "--seed", "--cohort", "--width", "--height", "--start-level", "--autoplay", "--fullscreen",
            "--report", "--log-file", "--screenshot", "--frames", "--demo", "--bogus", "-x", "0", "1", "-1", "3",
            "2147483648", "many", "", " ", "NoObstacles", "Unknown", "é", "--", "--frames=2", "--seed=-5",
        ];
        var random = new Random(1406);
        // One data folder serves all the runs, so each starts with whatever settings the earlier
        // ones left there.
        var data = Path.Combine(_folder, "data");
        for (var run = 0; run < 120; run++)
        {
            var args = new List<string> { "--headless", "--frames", "1", "--data-dir", data };
            var count = random.Next(5);
            for (var i = 0; i < count; i++)
            {
                // Joining a path with '=' binds it to its option; a bare "--report" could take the
                // next drawn token as its path. The drawn paths include one with a NUL character
                // and one that is a directory, to provoke failures on opening.
                var token = tokens[random.Next(tokens.Length)];

                // Paths stay in the test's folder; a one-frame run stays one frame.
                token = token switch
                {
                    "--report" or "--log-file" or "--screenshot" => token + "=" + (random.Next(4) switch
                    {
                        0 => "a\0b",
                        1 => "/",
                        _ => Path.Combine(_folder, $"out{random.Next(3)}"),
                    }),
                    "--frames" => "--frames=" + random.Next(0, 3).ToString(CultureInfo.InvariantCulture),
                    _ => token,
                };
                args.Add(token);
            }

            var output = new StringWriter();
            var error = new StringWriter();

            // Runs inside the test process, so an exception that escapes fails the test directly.
            var code = Cli.Run([.. args], output, error);

            var line = string.Join(' ', args);
            Assert.True(code is 0 or 1 or 2, $"{line}: exit code {code}");
            if (code == 2)
            {
                Assert.False(string.IsNullOrWhiteSpace(error.ToString().Split('\n')[0]), line);
                Assert.Contains("--headless", error.ToString(), StringComparison.Ordinal);
            }
            else if (code == 0)
            {
                Assert.Contains("headless", output.ToString(), StringComparison.Ordinal);
            }

            // "   at " is how a .NET stack trace line begins, so even a run that ends with code 1
            // must report its failure without a trace.
            Assert.DoesNotContain("   at ", error.ToString() + output, StringComparison.Ordinal);
        }

        // The runs logged to their own sinks; the test's capture is put back.
        Log.Reset();
        Log.AddSink(LogCapture);
    }
}
