using System.Diagnostics;
using System.Text;

namespace Claywheel.Tests.Reliability;

/// <summary>The built program in a process of its own, for faults that only show at the process level.</summary>
internal sealed class GameProcess : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Claywheel.dll");

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public string Error
    {
        get
        {
            lock (_error)
            {
                return _error.ToString();
            }
        }
    }

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>What a window run is started under: nothing on a display, else xvfb-run; null when neither is there.</summary>
    public static string[]? WindowLauncher()
    {
        if (Claywheel.Engine.Raylib.Hosting.DisplayCheck.HasDisplay())
        {
            return [];
        }

        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        return xvfb is null ? null : [xvfb, "-a", "-s", "-screen 0 1280x1024x24"];
    }

    public static GameProcess Start(params string[] args) => Start([], args);

    public static GameProcess Start(string[] launcher, params string[] args) => Start(launcher, Program, args);

    /// <summary>Starts <paramref name="program"/> (a copy of the built one) under <paramref name="launcher"/>.</summary>
    public static GameProcess Start(string[] launcher, string program, string[] args)
    {
        Assert.True(File.Exists(program), $"the program is built beside the tests: {program}");
        var start = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (launcher.Length > 0)
        {
            foreach (var a in launcher[1..])
            {
                start.ArgumentList.Add(a);
            }

            start.ArgumentList.Add(Dotnet);
        }

        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new GameProcess(Process.Start(start)!);
    }

    /// <summary>Runs the program to its end; its exit code and what it printed.</summary>
    public static (int Code, string Output, string Error) Run(params string[] args) => Run([], args);

    public static (int Code, string Output, string Error) Run(string[] launcher, params string[] args) => Run(launcher, Program, args);

    public static (int Code, string Output, string Error) Run(string[] launcher, string program, string[] args)
    {
        using var game = Start(launcher, program, args);
        var code = game.WaitForExit(TimeSpan.FromMinutes(2));
        return (code, game.Output, game.Error);
    }

    /// <summary>The exit code; fails the test (and kills the process) when it runs past <paramref name="limit"/>.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the program ran past {limit}; it printed:\n{Output}\n{Error}");
        }

        // The parameterless wait also drains the redirected streams.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends <paramref name="signal"/> to the process itself (not to a launcher around it when <paramref name="pid"/> names the game).</summary>
    public void Signal(int signal, int? pid = null) => Assert.Equal(0, SendSignal(pid ?? _process.Id, signal));

    /// <summary>
    /// The id of the game itself, started under a launcher: the process running the program whose command line
    /// holds <paramref name="token"/> (a path of the test's own); null when there is none.
    /// </summary>
    public static int? GameId(string token)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }

            string[] args;
            try
            {
                args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
            }
            catch (IOException)
            {
                continue;
            }

            if (args.Length > 2 && Path.GetFileNameWithoutExtension(args[0]) == "dotnet" && args[1].EndsWith("Claywheel.dll", StringComparison.Ordinal) && args.Contains(token))
            {
                return pid;
            }
        }

        return null;
    }

    /// <summary>Waits until <paramref name="condition"/> holds of what the program printed; false when it exited or the time ran out first.</summary>
    public bool WaitFor(Func<GameProcess, bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!condition(this))
        {
            if (_process.HasExited || watch.Elapsed > limit)
            {
                return condition(this);
            }

            Thread.Sleep(20);
        }

        return true;
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }

    private static int SendSignal(int pid, int signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", $"{pid}"]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (to)
        {
            to.AppendLine(line);
        }
    }
}
