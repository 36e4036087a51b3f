using System.Diagnostics;
using System.Text;

namespace Claywheel.Tests.TestSupport;

/// <summary>
/// A program a test starts, its output and error output read as they come (the last of each kept, so a long
/// run cannot fill the pipe or the memory), and what it left behind when it ended: a failure message names
/// the exit code and the end of the error output, which is where a child that died at start says why.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    /// <summary>Characters of each stream kept; far more than a usage text or a stack trace.</summary>
    private const int Kept = 64 * 1024;

    /// <summary>Lines a failure message shows: the first few (an unhandled exception's name and message), and the last.</summary>
    private const int HeadLines = 8;
    private const int TailLines = 30;

    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _error;

    private ChildProcess(Process process)
    {
        _process = process;
        _output = KeepTailAsync(process.StandardOutput);
        _error = KeepTailAsync(process.StandardError);
    }

    /// <summary>Starts <paramref name="start"/> with both output streams redirected to this object.</summary>
    public static ChildProcess Start(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return new ChildProcess(Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start."));
    }

    /// <summary>Starts <paramref name="program"/> with <paramref name="args"/>, each passed as it stands.</summary>
    public static ChildProcess Start(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Start(start);
    }

    /// <summary>The dotnet host the tests run on, for starting the built game's Claywheel.dll.</summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path
        : "dotnet";

    public bool HasExited => _process.HasExited;

    /// <summary>The exit code; waits for the end of both streams first.</summary>
    public int ExitCode
    {
        get
        {
            WaitForExit();
            return _process.ExitCode;
        }
    }

    /// <summary>The output (its last <see cref="Kept"/> characters); waits for the program to end.</summary>
    public string Output
    {
        get
        {
            WaitForExit();
            return _output.Result;
        }
    }

    /// <summary>The error output (its last <see cref="Kept"/> characters); waits for the program to end.</summary>
    public string Error
    {
        get
        {
            WaitForExit();
            return _error.Result;
        }
    }

    /// <summary>True when the program ended within <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>Waits for the program to end and for both its streams to close.</summary>
    public void WaitForExit()
    {
        _process.WaitForExit();
        Task.WaitAll(_output, _error);
    }

    /// <summary>Kills the program (SIGKILL on Unix), and what it started with it when <paramref name="entireTree"/>.</summary>
    public void Kill(bool entireTree = false)
    {
        try
        {
            _process.Kill(entireTree);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own between the check and the kill.
        }
    }

    /// <summary>
    /// How the program ended, for a failure message: its exit code and the last lines of its error output
    /// (of its output when it wrote no error output). Waits for the program to end.
    /// </summary>
    public string Ending(string what)
    {
        WaitForExit();
        var error = _error.Result;
        var text = new StringBuilder($"{what} ended with exit code {_process.ExitCode}");
        if (error.Trim().Length > 0)
        {
            text.Append("; its error output:\n").Append(Excerpt(error));
        }
        else if (_output.Result.Trim().Length > 0)
        {
            text.Append(" and no error output; its output:\n").Append(Excerpt(_output.Result));
        }
        else
        {
            text.Append(" and wrote nothing");
        }

        return text.ToString();
    }

    /// <summary>Kills the program if it still runs, then says how it ended, for a test that gave up on it.</summary>
    public string KilledAfter(string what, TimeSpan timeout)
    {
        Kill(entireTree: true);
        return Ending($"{what} did not end within {timeout} and was killed; it");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill(entireTree: true);
        }

        _process.WaitForExit();
        _process.Dispose();
    }

    /// <summary>The text whole when it is short, else its first and its last lines with the count left out between.</summary>
    internal static string Excerpt(string text)
    {
        var lines = text.TrimEnd().Split('\n');
        if (lines.Length <= HeadLines + TailLines)
        {
            return string.Join('\n', lines);
        }

        return string.Join('\n', lines[..HeadLines]) +
            $"\n[... {lines.Length - HeadLines - TailLines} lines ...]\n" +
            string.Join('\n', lines[^TailLines..]);
    }

    private static async Task<string> KeepTailAsync(StreamReader reader)
    {
        var text = new StringBuilder();
        var buffer = new char[4096];
        int read;
        while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            text.Append(buffer, 0, read);
            if (text.Length > 2 * Kept)
            {
                text.Remove(0, text.Length - Kept);
            }
        }

        if (text.Length > Kept)
        {
            text.Remove(0, text.Length - Kept);
        }

        return text.ToString();
    }
}
