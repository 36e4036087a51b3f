/*
 * Turns the command-line words into a RunOptions and starts what they ask for. Run builds a fresh
 * Cli, parses, and stops with a usage message if a parser or validator has added an error;
 * otherwise an action set on the root command picks an authoring tool, the headless run or the
 * window run. ParseOptions takes the same path through the parser but ends at ToOptions, so it
 * starts nothing. Values are read only after the error check, which is why the checks report
 * through AddError and may return a placeholder.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Claywheel.Engine.Content;
using Claywheel.Engine.Raylib.Hosting;

namespace Claywheel;

/// <summary>The command line: options, their checks, and the choice between the window and the headless run.</summary>
internal sealed class Cli
{
    /// <summary>Exit code of an unknown option or a bad value.</summary>
    public const int UsageExitCode = 2;

    private readonly Option<bool> _headless = new("--headless")
    {
        Description = "Run without a window; with --frames, as fast as the machine allows.",
    };

    /// <summary>
    /// Null means no frame limit, which is different from 0: a headless run with 0 frames never
    /// enters its loop, yet still goes on to its summary and report.
    /// </summary>
    private readonly Option<int?> _frames = new("--frames")
    {
        Description = "Frames to run at 60 frames per second of game time; without it the game runs until stopped.",
        HelpName = "N",
        CustomParser = r => ParseInt(r, 0, "a whole number of frames"),
    };

    private readonly Option<string?> _report = new("--report")
    {
        Description = "Write a JSON run report to FILE when the run ends.",
        HelpName = "FILE",
    };

    private readonly Option<string?> _dataDir = new("--data-dir")
    {
        Description = "Keep the settings and the log in DIR instead of the user's data folder.",
        HelpName = "DIR",
    };

    /// <summary>
    /// With int.MinValue as the minimum the lower range check can never fail, so negative seeds are
    /// accepted. Null means that no seed was given.
    /// </summary>
    private readonly Option<int?> _seed = new("--seed")
    {
        Description = "Seed the game's random generator with N.",
        HelpName = "N",
        CustomParser = r => ParseInt(r, int.MinValue, "a whole number"),
    };

    private readonly Option<string?> _logFile = new("--log-file")
    {
        Description = "Write the log to FILE instead of " + RunSession.LogFileName + " in the data folder.",
        HelpName = "FILE",
    };

    /// <summary>
    /// The default value comes with a result marked Implicit. ToOptions uses that mark to tell a
    /// typed size from the default one, even when the two numbers are equal.
    /// </summary>
    private readonly Option<int> _width = new("--width")
    {
        Description = "Window width in pixels.",
        HelpName = "PIXELS",
        DefaultValueFactory = _ => RunOptions.DefaultWidth,
        CustomParser = r => ParseInt(r, 1, "a number of pixels", WindowOptions.MaxSide),
    };

    private readonly Option<int> _height = new("--height")
    {
        Description = "Window height in pixels.",
        HelpName = "PIXELS",
        DefaultValueFactory = _ => RunOptions.DefaultHeight,
        CustomParser = r => ParseInt(r, 1, "a number of pixels", WindowOptions.MaxSide),
    };

    private readonly Option<bool> _fullscreen = new("--fullscreen")
    {
        Description = "Open the window full screen.",
    };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Write a PNG of the last frame to FILE when the run ends.",
        HelpName = "FILE",
    };

    private readonly Option<string?> _audioCapture = new("--audio-capture")
    {
        Description = "Write the game's mixed sound, in game time, to FILE (16-bit stereo WAV), with or without a sound device.",
        HelpName = "FILE",
    };

    private readonly Option<bool> _demo = new("--demo")
    {
        Description = "Show the window backend's self-test scene instead of the game (window runs).",
    };

    private readonly Option<int?> _startLevel = new("--start-level")
    {
        Description = "Developer option: skip the menu and the tutorial and start at level N (the number the player sees).",
        HelpName = "N",
        CustomParser = r => ParseInt(r, 1, "a level number"),
    };

    /// <summary>
    /// The optional argument gives three cases. Without the option there is no result and both play
    /// flags are false; a bare --autoplay sets only AutoPlay; "--autoplay human" sets AutoPlay and
    /// HumanPlay.
    /// </summary>
    private readonly Option<string?> _autoplay = new("--autoplay")
    {
        Description = "Let the built-in player play: it clicks through the screens and carves every level; "
            + "'human' plays with a person's aim (an offset, jitter, reaction time, sweeps).",
        HelpName = "human",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>
    /// The minimum is 1 because the headless loop runs while fewer than N levels are finished: 0
    /// would end it before the first frame. When --frames is given too, the limit reached first
    /// ends that run.
    /// </summary>
    private readonly Option<int?> _levels = new("--levels")
    {
        Description = "End the run once N levels have been won or lost.",
        HelpName = "N",
        CustomParser = r => ParseInt(r, 1, "a whole number of levels"),
    };

    private readonly Option<string?> _cohort = new("--cohort")
    {
        Description = "Play as a member of the A/B-test cohort NAME, in any case (the README lists them).",
        HelpName = "NAME",
    };

    private readonly Option<bool> _noDevtools = new("--no-devtools")
    {
        Description = "Turn the hidden developer menu off for this run, whatever the build allows.",
    };

    private readonly Option<bool> _openDevtools = new("--open-devtools")
    {
        Description = "Developer option: open the developer menu at the start (for screenshots and checks).",
    };

    /// <summary>
    /// One --authoring takes the words after it as a single array, so "--authoring help" gives
    /// ["help"], and a tool's arguments follow its name in the same array. A word that is itself an
    /// option of this command ends the list.
    /// </summary>
    private readonly Option<string[]> _authoring = new("--authoring")
    {
        Description = "Developer command: run an authoring tool instead of the game (--authoring help lists them).",
        HelpName = "COMMAND ARGS",
        AllowMultipleArgumentsPerToken = true,
        Arity = ArgumentArity.OneOrMore,
    };

    private readonly Option<bool> _noAds = new("--no-ads")
    {
        Description = "Play without ads: rewarded-video buttons are not available and interstitials complete at once.",
    };

    private readonly Option<bool> _uncapped = new("--uncapped")
    {
        Description = "Draw frames as fast as the machine allows, each frame timed whole (window runs, for frame-time measurements).",
    };

    /// <summary>
    /// The accepted words must also be names in the Antialiasing enum, ignoring case, because
    /// ToOptions passes the word to Enum.Parse, which throws on a name it does not know.
    /// </summary>
    private readonly Option<string> _antialiasing = new("--antialiasing")
    {
        Description = "Window runs: multisample the picture (auto: on where the display renders on a graphics card).",
        HelpName = "auto|on|off",
        DefaultValueFactory = _ => "auto",
    };

    private readonly Option<bool> _shop = new("--shop")
    {
        Description = "With --autoplay: in the menu the built-in player first buys, cheapest first, what the wallet pays for.",
    };

    private readonly RootCommand _command;

    private Cli()
    {
        _antialiasing.AcceptOnlyFromAmong("auto", "on", "off");
        _autoplay.AcceptOnlyFromAmong("human");
        // An option is recognised only if it is listed here; a field left out of this list would
        // be rejected as unknown when typed.
        _command = new RootCommand("Claywheel: carve a turning clay cylinder down to the target pot.")
        {
            _headless, _frames, _report, _dataDir, _seed, _logFile, _width, _height, _fullscreen, _screenshot, _demo, _startLevel, _autoplay, _levels, _cohort, _noDevtools, _openDevtools, _authoring, _noAds, _uncapped, _antialiasing, _shop, _audioCapture,
        };
        // Validators run for an option that was typed, so leaving out --report does not bring the
        // "needs a path" error. CheckPath is added before CheckWritable for the same option,
        // because the second stays silent once the first has added an error. The data folder and
        // the log file get only the check of the path's form.
        _report.Validators.Add(CheckPath);
        _dataDir.Validators.Add(CheckPath);
        _logFile.Validators.Add(CheckPath);
        _screenshot.Validators.Add(CheckPath);
        _report.Validators.Add(r => CheckWritable(r, "the run report"));
        _screenshot.Validators.Add(r => CheckWritable(r, "the screenshot"));
        _audioCapture.Validators.Add(CheckPath);
        _audioCapture.Validators.Add(r => CheckWritable(r, "the audio capture"));
    }

    /// <summary>Parses <paramref name="args"/> and runs the game; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var cli = new Cli();
        var parse = cli._command.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Only the first error is printed, followed by the help text.
            error.WriteLine(parse.Errors[0].Message);
            error.WriteLine();
            // Help is produced by parsing "--help" afresh, with both writers set to the error
            // stream, so a usage error leaves nothing on the normal output.
            cli._command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageExitCode;
        }

        // The action may be attached after parsing because it is looked up when the parse result
        // is invoked below.
        cli._command.SetAction(result =>
        {
            // Authoring is tested before the run options are read, so it wins over --headless and
            // the rest. A missing option gives no words and falls through to the game.
            if (result.GetValue(cli._authoring) is { Length: > 0 } authoring)
            {
                return authoring is ["help"] ? Help(output) : AuthoringCommands.Run(authoring, output, error);
            }

            var options = cli.ToOptions(result);
            try
            {
                return options.Headless ? HeadlessRun.Run(options, output, error) : WindowRun.RunWindow(options, output, error);
            }
            catch (ContentException e)
            {
                // Content found broken after the start check (a file changed under a running game): still one line.
                error.WriteLine("Claywheel stopped: " + e.Message);
                // The same code as a headless run whose session could not begin, and distinct from
                // UsageExitCode.
                return 1;
            }
        });

        // Besides the run itself this serves --help and the library's own directives.
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The options <paramref name="args"/> ask for, without running anything; null when they do not parse.</summary>
    internal static RunOptions? ParseOptions(string[] args)
    {
        // No action is set on this command and the result is not invoked, so no game starts. The
        // validators still run, including the writability checks, and an --authoring request is
        // not carried into the returned options.
        var cli = new Cli();
        var parse = cli._command.Parse(args);
        return parse.Errors.Count > 0 ? null : cli.ToOptions(parse);
    }

    private static int Help(TextWriter output)
    {
        output.WriteLine(AuthoringCommands.Usage);
        return 0;
    }

    /// <summary>A whole number from <paramref name="minimum"/> to <paramref name="maximum"/>, with a plain message when it is not.</summary>
    private static int ParseInt(ArgumentResult result, int minimum, string meaning, int maximum = int.MaxValue)
    {
        var name = (result.Parent as OptionResult)?.Option.Name ?? "The value";
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // Only digits with an optional leading sign pass: "-5" is read, while "1,000", "5.0" and "
        // 5" are not. A number too large for an int, such as 3000000000, also fails here and gets
        // this message instead of the range one.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"{name} needs {meaning}, not '{text}'.");
            return minimum;
        }

        // For example, "--width 0" gives "--width must be 1 or more, not 0." The value is still
        // returned, but the added error keeps callers from reading it.
        if (value < minimum)
        {
            result.AddError($"{name} must be {minimum} or more, not {value}.");
        }
        else if (value > maximum)
        {
            result.AddError($"{name} must be {maximum} or less, not {value}.");
        }

        return value;
    }

    private static void CheckPath(OptionResult result)
    {
        var path = result.GetValueOrDefault<string?>();
        if (string.IsNullOrWhiteSpace(path))
        {
            result.AddError($"{result.Option.Name} needs a path.");
        }
        else if (path.Contains('\0', StringComparison.Ordinal))
        {
            // No file system holds such a name, and the path functions would throw on it later.
            result.AddError($"{result.Option.Name} needs a path without a NUL character.");
        }
    }

    /// <summary>A file written at the end of the run must be writable at its start: an hour's run is not lost to a typo.</summary>
    private static void CheckWritable(OptionResult result, string what)
    {
        var path = result.GetValueOrDefault<string?>();
        // A blank path or one with a NUL has already been reported by CheckPath, and
        // Path.GetFullPath would throw on the NUL. Leaving here keeps it to one message per
        // option.
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal) || result.Errors.Any())
        {
            return;
        }

        // Fault gives null when it finds nothing wrong, otherwise the reason that ends the
        // message. The full path is shown so that a relative one reveals which folder it was
        // resolved against.
        if (WritablePath.Fault(path) is { } fault)
        {
            result.AddError($"Cannot write {what} to {Path.GetFullPath(path)}: {fault}.");
        }
    }

    /// <summary>
    /// Call this only on a result without errors. WindowGiven is true when at least one of width,
    /// height or fullscreen was typed, not merely defaulted. An omitted cohort becomes an empty
    /// string, while omitted paths and counts stay null.
    /// </summary>
    private RunOptions ToOptions(ParseResult result) => new()
    {
        Headless = result.GetValue(_headless),
        Frames = result.GetValue(_frames),
        ReportPath = result.GetValue(_report),
        DataDir = result.GetValue(_dataDir),
        Seed = result.GetValue(_seed),
        LogFile = result.GetValue(_logFile),
        Width = result.GetValue(_width),
        Height = result.GetValue(_height),
        Fullscreen = result.GetValue(_fullscreen),
        WindowGiven = result.GetResult(_width) is { Implicit: false } || result.GetResult(_height) is { Implicit: false } || result.GetResult(_fullscreen) is { Implicit: false },
        ScreenshotPath = result.GetValue(_screenshot),
        AudioCapturePath = result.GetValue(_audioCapture),
        Demo = result.GetValue(_demo),
        StartLevel = result.GetValue(_startLevel),
        AutoPlay = result.GetResult(_autoplay) is not null,
        HumanPlay = result.GetValue(_autoplay) == "human",
        Levels = result.GetValue(_levels),
        Cohort = result.GetValue(_cohort) ?? string.Empty,
        NoDevtools = result.GetValue(_noDevtools),
        OpenDevtools = result.GetValue(_openDevtools),
        NoAds = result.GetValue(_noAds),
        Uncapped = result.GetValue(_uncapped),
        Antialiasing = Enum.Parse<Antialiasing>(result.GetValue(_antialiasing)!, ignoreCase: true),
        Shop = result.GetValue(_shop),
    };
}
