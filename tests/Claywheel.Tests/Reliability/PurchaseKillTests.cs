/*
 * Starts the program many times with a wallet of coins, kills it shortly after its first purchase
 * is logged, and audits the settings file left behind. KillAfter runs and kills one process;
 * JournalOf then parses its log into a list of changes, and Apply replays them over the starting
 * values. The replay shows how many changes reached the file, and that number tells Earned how far
 * to count income. Spent prices the items the file holds, so that coins, income and spending can
 * be balanced. The final counts make sure the kills came at useful moments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Claywheel.Engine.Settings;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;
using static Claywheel.Tests.Reliability.SettingsFileState;

namespace Claywheel.Tests.Reliability;

/// <summary>
/// The real program, shopping with a full wallet before it plays, killed without warning at random moments of
/// the shopping. Whatever moment the kill comes, the file's wallet must be what the player had, plus what the
/// journal shows was earned, less the price of every item the file holds as bought: a purchase and its payment
/// are on disk together or not at all. The file must also be the state of the last logged change or the one
/// before, a purchase being one change.
/// </summary>
public sealed class PurchaseKillTests : IDisposable
{
    private const int Kills = 40;
    /// <summary>
    /// Fixes the sequence of waits before the kills; the moment each kill lands still varies with
    /// the machine.
    /// </summary>
    private const int Seed = 2718;
    /// <summary>
    /// The settings text written in the test repeats this number as a literal, so both must be
    /// changed together.
    /// </summary>
    private const int Wallet = 5000;
    private const string StoredPrefix = "SettingsStore - stored ";


    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-purchase-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_kill_in_the_middle_of_shopping_never_keeps_an_item_without_its_payment_or_a_payment_without_its_item()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Claywheel.dll");
        Assert.True(File.Exists(program), $"the program is built beside the tests: {program}");
        var content = ShopContent.Instance;
        var random = new Random(Seed);
        // Counts runs, not items: bought is the runs with any purchase on disk, midShopping those
        // among them that were caught with more still to buy.
        var (midShopping, bought) = (0, 0);

        for (var run = 0; run < Kills; run++)
        {
            var data = Path.Combine(_folder, $"data-{run}");
            Directory.CreateDirectory(data);
            // The same values as the JSON below, in the text form that ReadStrictly produces, so
            // that replayed and real states can be compared as strings.
            var start = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [ScoreManager.PPKey_Coins] = "int " + Wallet.ToString(CultureInfo.InvariantCulture),
                ["PPKey_DidPlayTutorial"] = "int 1",
                ["PPKey_CurrentLevel"] = "int 1",
            };
            File.WriteAllText(Path.Combine(data, SettingsStore.FileName), """{"version":1,"values":{"PPKey_Coins":{"int":5000},"PPKey_DidPlayTutorial":{"int":1},"PPKey_CurrentLevel":{"int":1}}}""");
            var log = Path.Combine(_folder, $"run-{run}.log");
            KillAfter(program, data, log, run, TimeSpan.FromMilliseconds(random.Next(0, 10)));

            // Without a log there are no changes to replay, and the file must then equal the
            // starting state.
            var lines = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
            Assert.DoesNotContain("[error]", lines, StringComparison.Ordinal);
            var changes = JournalOf(lines);
            // Parsing throws on a half-written file, so this line also checks that the kill left
            // whole JSON.
            var now = ReadStrictly(Path.Combine(data, SettingsStore.FileName));
            var states = Math.Max(0, changes.Count - 1);
            // Holds the number of logged changes that are on disk. With 7 logged, the file may
            // match the state after 7 or after 6, since the kill can fall between logging a change
            // and storing it; anything else gives -1 and fails.
            var matched = Same(now, Apply(start, changes, changes.Count)) ? changes.Count : Same(now, Apply(start, changes, states)) ? states : -1;
            Assert.True(matched >= 0, $"run {run}: the file holds neither the last logged state nor the one before: {Show(now)}");

            var spent = Spent(now, ToolManager.PPKeyPurchasedIndices, content.Tools.ConvertAll(t => t.Price)) + Spent(now, SkinManager.PPKeyPurchasedIndices, content.Skins.ConvertAll(s => s.Price));
            var coins = int.Parse(now[ScoreManager.PPKey_Coins]["int ".Length..], CultureInfo.InvariantCulture);
            // Counts income only up to the matched change; a payment that was logged but never
            // stored would otherwise upset the balance.
            var earned = Earned(changes, matched);
            Assert.True(coins == Wallet + earned - spent, $"run {run}: {coins} coins after spending {spent} of {Wallet} and earning {earned}: {Show(now)}");
            if (spent > 0)
            {
                bought++;
                if (earned == 0 && StillAffordable(now, content, coins))
                {
                    // Some bought and more still affordable: killed while shopping.
                    midShopping++;
                }
            }
        }

        // The harness proves nothing unless many kills came after some purchases and before the last.
        Assert.True(bought >= Kills / 2, $"only {bought} of {Kills} kills came after a purchase");
        Assert.True(midShopping >= Kills / 4, $"only {midShopping} of {Kills} kills came in the middle of the shopping");
    }

    /// <summary>
    /// Returns only once the process is gone, so the caller can read files that nobody is writing
    /// any more.
    /// </summary>
    private static void KillAfter(string program, string data, string log, int run, TimeSpan wait)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["CLAYWHEEL_SETTINGS_JOURNAL"] = "1";
        foreach (var arg in new[] { program, "--headless", "--autoplay", "--shop", "--frames", "10000000", "--data-dir", data, "--log-file", log, "--seed", run.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and would
        // block the program.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        // Polls every millisecond for the first logged batch, which marks the first purchase. An
        // early exit or 20 seconds also end the wait, so a broken program cannot hang the test.
        while (!Contains(log, SettingsStore.BatchJournalPrefix) && !process.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
        }

        // Adds the random 0 to 9 milliseconds that spread the kills over the purchases that
        // follow.
        Thread.Sleep(wait);

        // Process.Kill is SIGKILL on Unix: no handler, no flush, no finally block runs.
        process.Kill();
        process.WaitForExit();
    }

    private static bool Contains(string log, string text)
    {
        try
        {
            // The sharing flags allow for the game holding the log open for writing while it is
            // read here.
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // A log that does not exist yet counts as one without the text, so the caller keeps
            // polling.
            return false;
        }
    }

    /// <summary>The store's changes in the order logged, a batch as one change; a line cut short by the kill was not acted on yet.</summary>
    private static List<List<(string Key, string Value)>> JournalOf(string text)
    {
        var changes = new List<List<(string, string)>>();
        // With no line break at all this is -1, the slice below is empty and no change is found.
        var complete = text.LastIndexOf('\n');
        foreach (var line in text[..(complete + 1)].Split('\n'))
        {
            // The prefix is searched for inside the line, so whatever the log puts before it is
            // dropped.
            var at = line.IndexOf(StoredPrefix, StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            var entry = line[at..].TrimEnd('\r');
            // A batch entry begins with the plain prefix too, or the search above would miss it,
            // so the more specific prefix is tested before choosing how much to cut off.
            var batch = entry.StartsWith(SettingsStore.BatchJournalPrefix, StringComparison.Ordinal);
            var rest = entry[(batch ? SettingsStore.BatchJournalPrefix : StoredPrefix).Length..];
            var change = new List<(string, string)>();
            foreach (var part in batch ? rest.Split("; \"", StringSplitOptions.None) : [rest])
            {
                // Splitting a batch swallows the opening quote of each part but the first, and
                // this puts it back: "a" = int 1; "b" = int 2 yields b" = int 2 as its second
                // part.
                var text1 = part.StartsWith('"') ? part : "\"" + part;
                var split = text1.IndexOf("\" = ", StringComparison.Ordinal);
                // The key keeps both quotes and is decoded as JSON; the value starts four
                // characters after the closing quote's position. For "a" = int 1 the split is at
                // 2, giving "a" and int 1.
                change.Add((JsonSerializer.Deserialize<string>(text1[..(split + 1)])!, text1[(split + 4)..]));
            }

            changes.Add(change);
        }

        return changes;
    }

    private static Dictionary<string, string> Apply(Dictionary<string, string> start, List<List<(string Key, string Value)>> changes, int count)
    {
        // Works on a copy, because the caller may replay from the same start twice with different
        // counts.
        var state = new Dictionary<string, string>(start, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            foreach (var (key, value) in changes[i])
            {
                state[key] = value;
            }
        }

        return state;
    }

    /// <summary>Coins paid in by the first <paramref name="count"/> changes: the wallet's rises outside purchases.</summary>
    private static int Earned(List<List<(string Key, string Value)>> changes, int count)
    {
        var (earned, wallet) = (0, Wallet);
        for (var i = 0; i < count; i++)
        {
            foreach (var (key, value) in changes[i])
            {
                if (key == ScoreManager.PPKey_Coins)
                {
                    var next = int.Parse(value["int ".Length..], CultureInfo.InvariantCulture);
                    // Only a change that stands alone can be income; coins inside a batch are a
                    // payment. From 5000, a batch setting 4800 earns nothing, and a lone 4850
                    // after it earns 50. The wallet follows both kinds, or the next rise would be
                    // measured from the wrong base.
                    earned += changes[i].Count == 1 ? Math.Max(0, next - wallet) : 0;
                    wallet = next;
                }
            }
        }

        return earned;
    }

    /// <summary>
    /// True while some item is neither prepurchased nor bought and costs no more than the coins
    /// left, meaning the shopping was not finished.
    /// </summary>
    private static bool StillAffordable(Dictionary<string, string> state, ShopContent content, int coins)
    {
        for (var i = 0; i < content.Tools.Count; i++)
        {
            if (!content.Tools[i].IsPrepurchased && content.Tools[i].Price <= coins && !Bought(state, ToolManager.PPKeyPurchasedIndices, i))
            {
                return true;
            }
        }

        for (var i = 0; i < content.Skins.Count; i++)
        {
            if (!content.Skins[i].IsPrepurchased && content.Skins[i].Price <= coins && !Bought(state, SkinManager.PPKeyPurchasedIndices, i))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Compares whole indices between underscores, so looking for 1 does not match a stored 10. A
    /// missing key means nothing was bought.
    /// </summary>
    private static bool Bought(Dictionary<string, string> state, string key, int index) =>
        state.TryGetValue(key, out var text) && JsonSerializer.Deserialize<string>(text["string ".Length..])!.Split('_').Contains(index.ToString(CultureInfo.InvariantCulture));

    private static int Spent(Dictionary<string, string> state, string key, List<int> prices)
    {
        if (!state.TryGetValue(key, out var text))
        {
            return 0;
        }

        var indices = JsonSerializer.Deserialize<string>(text["string ".Length..])!;
        var spent = 0;
        // Each index selects its price by position, so the list must be in shop order: "0_3" costs
        // prices[0] + prices[3]. Empty pieces are dropped, which makes an empty list cost nothing.
        foreach (var index in indices.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            spent += prices[int.Parse(index, CultureInfo.InvariantCulture)];
        }

        return spent;
    }
}
