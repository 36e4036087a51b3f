/*
 * Either plots a WAV file to a PNG or produces the game's sound set, as the arguments decide. For
 * the sound set, Main settles the folder first, then encodes each sound from SoundBank in memory
 * and writes the bytes or compares them with the file on disk. The exit code is 0 on success, 1
 * for a failed plot or a differing file, and 2 when no folder is found.
 */
namespace SoundGen;

/// <summary>
/// Writes every sound of the game into content/sounds (or the folder given), or with --check compares the files
/// there with what the generator makes and exits 1 when any differs.
/// </summary>
public static class Program
{
    public const string SoundsFolder = "content/sounds";

    public static int Main(string[] args)
    {
        // Matches exactly three arguments; with any other count, "plot" is read as a folder name
        // below.
        if (args is ["plot", var wav, var png])
        {
            var fault = CapturePlot.Plot(wav, png);
            Console.Error.WriteLine(fault is null ? $"drew {png}" : $"SoundGen plot: {fault}");
            return fault is null ? 0 : 1;
        }

        var check = Array.IndexOf(args, "--check") >= 0;
        string? folder = null;
        foreach (var arg in args)
        {
            if (arg == "--help" || arg == "-h")
            {
                Console.WriteLine("usage: SoundGen [--check] [output-folder]   (default: content/sounds of the repository)");
                Console.WriteLine("       SoundGen plot FILE.wav FILE.png       level plot and spectrogram of a 16-bit WAV");
                return 0;
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                // The last such argument wins.
                folder = arg;
            }
        }

        folder ??= DefaultFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("SoundGen: no Claywheel.sln above the current folder; give the output folder.");
            return 2;
        }

        var differing = 0;
        Directory.CreateDirectory(folder);
        foreach (var sound in SoundBank.GenerateAll())
        {
            var bytes = WavWriter.Encode(sound.Samples, Track.SampleRate);
            var path = Path.Combine(folder, sound.FileName);
            if (check)
            {
                // A missing file counts as differing, and the existence test keeps ReadAllBytes
                // from throwing on it.
                var same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
                Console.WriteLine($"{(same ? "same" : "DIFFERS")}  {sound.FileName}");
                differing += same ? 0 : 1;
            }
            else
            {
                File.WriteAllBytes(path, bytes);
                Console.WriteLine($"wrote {sound.FileName} ({sound.Samples.Length / (double)Track.SampleRate:0.00} s, {bytes.Length} bytes)");
            }
        }

        // Without --check the count stays 0, so a completed write returns 0.
        return differing == 0 ? 0 : 1;
    }

    private static string? DefaultFolder()
    {
        // Climbs until Parent is null at the root; started in tools/SoundGen, it reaches the
        // solution's folder two levels up.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Claywheel.sln")))
            {
                return Path.Combine(dir.FullName, SoundsFolder);
            }
        }

        return null;
    }
}
