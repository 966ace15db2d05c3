using System.CommandLine;
using System.CommandLine.Parsing;

namespace DerbyNight.Cli;

/// <summary>The program's command line: the options, their checks and the help text.</summary>
public static class CommandLine
{
    public static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window on a simulated clock (fixed 1/60 s frames, no sleeping).",
    };

    public static readonly Option<string?> Prefs = new("--prefs")
    {
        Description = "Keep the player's preferences in this folder instead of the user's configuration folder.",
        HelpName = "DIR",
    };

    /// <summary>
    /// Nullable so that "--seed 0" can be told apart from no seed given.
    /// </summary>
    public static readonly Option<int?> Seed = new("--seed")
    {
        Description = "Seed the shared random source, so a run can be repeated.",
        HelpName = "N",
    };

    public static readonly Option<string?> ScoreServer = new("--score-server")
    {
        Description = "Base address of the score server (default: one started inside the program).",
        HelpName = "URL",
    };

    public static readonly Option<string?> Multiplayer = new("--multiplayer")
    {
        Description = "Base address of the multiplayer service (default: one started inside the program).",
        HelpName = "URL",
    };

    public static readonly Option<string?> Script = new("--script")
    {
        Description = "Run an automation script of player actions and checks; the program exits with its result.",
        HelpName = "FILE",
    };

    public static readonly Option<string?> Scene = new("--scene")
    {
        Description = "Start in this scene instead of the first one of the scene list.",
        HelpName = "NAME",
    };

    public static readonly Option<bool> Fullscreen = new("--fullscreen")
    {
        Description = "Open full screen.",
    };

    /// <summary>
    /// WindowSize is no type the library converts by itself, so ParseWindow does it. Without the
    /// option the value stays null, not WindowSize.Default.
    /// </summary>
    public static readonly Option<WindowSize?> Window = new("--window")
    {
        Description = "Window size (also the virtual screen of a headless run), e.g. 1280x720.",
        HelpName = "WxH",
        CustomParser = ParseWindow,
    };

    public static readonly Option<bool> NoVSync = new("--no-vsync")
    {
        Description = "Do not wait for the display's refresh and do not cap the frame rate.",
    };

    public static readonly Option<bool> FixedStep = new("--fixed-step")
    {
        Description = "Advance the game by 1/60 s every frame, however long drawing takes (a window then replays a seed and script exactly as a headless run).",
    };

    public static readonly Option<bool> RealTime = new("--real-time")
    {
        Description = "With --headless: game time never runs ahead of real time (a headless player against a multiplayer service).",
    };

    /// <summary>
    /// Null means no limit, while 0 is a real limit: the run ends before its first frame.
    /// </summary>
    public static readonly Option<long?> Frames = new("--frames")
    {
        Description = "Stop after this many frames (runs without a script).",
        HelpName = "N",
    };

    public static readonly Option<double?> Seconds = new("--seconds")
    {
        Description = "Stop after this many seconds of game time (runs without a script).",
        HelpName = "S",
    };

    /// <summary>The root command, whose action runs the game with what was parsed.</summary>
    public static RootCommand Create(Func<LaunchOptions, int> run)
    {
        var root = new RootCommand("Derby Night: a casino horse-race betting game.")
        {
            Headless, Prefs, Seed, ScoreServer, Multiplayer, Script, Scene, Fullscreen, Window, NoVSync, FixedStep, RealTime, Frames, Seconds,
        };

        root.Validators.Add(Validate);
        root.SetAction(result => run(Read(result)));
        return root;
    }

    public static LaunchOptions Read(ParseResult result) => new()
    {
        Headless = result.GetValue(Headless),
        PrefsFolder = result.GetValue(Prefs),
        Seed = result.GetValue(Seed),
        ScoreServer = result.GetValue(ScoreServer),
        Multiplayer = result.GetValue(Multiplayer),
        ScriptFile = result.GetValue(Script),
        Scene = result.GetValue(Scene),
        Fullscreen = result.GetValue(Fullscreen),
        Window = result.GetValue(Window),
        NoVSync = result.GetValue(NoVSync),
        FixedStep = result.GetValue(FixedStep),
        RealTime = result.GetValue(RealTime),
        Frames = result.GetValue(Frames),
        Seconds = result.GetValue(Seconds),
    };

    private static WindowSize? ParseWindow(ArgumentResult result)
    {
        // With no token the empty string goes to TryParse, which rejects it with the usual message
        // about the expected form.
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (!WindowSize.TryParse(text, out var size, out var error))
        {
            // The recorded error is what stops the run; the null returned after it only satisfies
            // the signature.
            result.AddError($"--window: {error}");
            return null;
        }

        return size;
    }

    private static void Validate(CommandResult result)
    {
        var frames = result.GetValue(Frames);
        var seconds = result.GetValue(Seconds);
        if (frames is < 0)
        {
            result.AddError("--frames: expected 0 or more frames");
        }

        if (seconds is { } s && (!double.IsFinite(s) || s < 0))
        {
            result.AddError("--seconds: expected 0 or more seconds");
        }

        if (result.GetValue(Script) != null && (frames != null || seconds != null))
        {
            result.AddError("--frames and --seconds are for runs without a script; a script says how long it runs");
        }

        foreach (var option in new[] { ScoreServer, Multiplayer })
        {
            if (result.GetValue(option) is { } url && !ServiceAddress.TryParse(url, out _, out var error))
            {
                result.AddError($"{option.Name}: {error}");
            }
        }

        if (result.GetValue(RealTime) && !result.GetValue(Headless))
        {
            result.AddError("--real-time is for headless runs; a window always runs in real time");
        }

        if (result.GetValue(Prefs) is { } prefs && string.IsNullOrWhiteSpace(prefs))
        {
            result.AddError("--prefs: the folder is empty");
        }
    }
}
