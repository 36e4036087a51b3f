/*
 * Checks how output paths given on the command line are tested before a run. The first test calls
 * Cli.Run inside the test process with one bad path at a time and expects a refusal that names the
 * option's output, the path and the reason. The second calls WritablePath.Fault directly, where
 * null means the path can be written, and checks that asking has no lasting effect on the disk.
 */
namespace Claywheel.Tests.Reliability;

/// <summary>The files a run writes at its end are checked at its start.</summary>
public sealed class OutputPathTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("claywheel-out-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string, string, string> BadOutputs => new()
    {
        // Option, what it writes, the path ("{0}" the test's folder), the reason given.
        { "--report", "the run report", "{0}", "it is a directory" },
        { "--report", "the run report", "/dev/full", "No space left on device" },
        { "--report", "the run report", "{0}/none/r.json", "the folder {0}/none does not exist" },
        { "--screenshot", "the screenshot", "{0}", "it is a directory" },
        { "--screenshot", "the screenshot", "/dev/full", "No space left on device" },
    };

    [Theory]
    [MemberData(nameof(BadOutputs))]
    public void A_path_that_cannot_be_written_is_refused_before_the_run_with_exit_code_2(string option, string what, string path, string reason)
    {
        // The rows are built without an instance and cannot know its folder, so the placeholder is
        // filled in here, in the path and in the reason alike.
        path = string.Format(System.Globalization.CultureInfo.InvariantCulture, path, _folder);
        reason = string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, _folder);
        var data = Path.Combine(_folder, "data");
        var output = new StringWriter();
        var error = new StringWriter();

        // A refusal that came only after the 100000 frames would have created the data folder,
        // which the assertion below rules out.
        var code = Cli.Run(["--headless", "--frames", "100000", "--data-dir", data, option, path], output, error);

        Assert.Equal(2, code);
        // Only the first line of the error text is compared, so further lines may follow it.
        Assert.Equal($"Cannot write {what} to {path}: {reason}.", error.ToString().Split('\n')[0].TrimEnd());
        Assert.False(Directory.Exists(data), "the run did not start");
        Assert.Equal(string.Empty, output.ToString());
    }

    [Fact]
    public void Checking_a_path_leaves_no_file_behind_and_an_existing_file_as_it_was()
    {
        var fresh = Path.Combine(_folder, "fresh.json");
        var kept = Path.Combine(_folder, "kept.json");
        var empty = Path.Combine(_folder, "empty.json");
        File.WriteAllText(kept, "old report");
        File.WriteAllText(empty, string.Empty);

        Assert.Null(WritablePath.Fault(fresh));
        Assert.Null(WritablePath.Fault(kept));
        Assert.Null(WritablePath.Fault(empty));
        Assert.Null(WritablePath.Fault("/dev/null"));

        // The three files stand for the three cases a trial write could spoil: one created by the
        // trial, one truncated or overwritten, and one that was empty already and might be
        // mistaken for a leftover and deleted.
        Assert.False(File.Exists(fresh));
        Assert.Equal("old report", File.ReadAllText(kept));
        Assert.Equal(0, new FileInfo(empty).Length);
    }
}
