using System.Globalization;
using Ironfold.Automation;

namespace Ironfold;

/// <summary>What the command line asked for.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until quit (headless: 600 frames).</summary>
    public int? Frames { get; init; }

    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
    public int? Fps { get; init; }

    /// <summary>The window's size in pixels (--size or --window WIDTHxHEIGHT); null for the last run's size, or 1280x720.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Advance every window frame by a fixed step (1/60 s, or 1/--fps) instead of the real time: scripted runs then play as headless ones do.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Check a PNG for being more than one flat colour instead of running the game.</summary>
    public string? CheckScreenshot { get; init; }

    /// <summary>Check a screenshot of the OrientationTest scene against what it must show.</summary>
    public string? CheckOrientation { get; init; }

    public bool Help { get; init; }

    /// <summary>Record the run into this file, to be played again with --replay.</summary>
    public string? Record { get; init; }

    /// <summary>Play a recorded run again instead of taking input.</summary>
    public string? Replay { get; init; }

    /// <summary>Frames between two logged state hashes (600 by default; 0: only at quit).</summary>
    public int? HashEvery { get; init; }

    /// <summary>A behaviour throws an unrecoverable fault after the first second (tests of the crash report).</summary>
    public bool CrashTest { get; init; }

    /// <summary>Print the game's version and quit.</summary>
    public bool Version { get; init; }

    /// <summary>Start on this level: stored as the selected level before the first scene loads (with --scene GamePlay).</summary>
    public int? Level { get; init; }

    /// <summary>The game plays itself: the bot plays every level that loads and moves on with Next.</summary>
    public bool Bot { get; init; }

    /// <summary>With --bot in the window: pictures of each level's start and its hardest moment go to this folder.</summary>
    public string? BotShots { get; init; }

    /// <summary>With --bot: how well the bot plays ("expert", the default, or "novice").</summary>
    public BotSkill BotSkill { get; init; } = BotSkill.Expert;

    /// <summary>Root address of a promotion feed server for the menu's game strip and pop-up (instead of promo-feed.json).</summary>
    public string? PromoFeed { get; init; }

    public const string Usage = """
        Ironfold [options]
          --headless             run without a window, fixed 1/60 s frames, as fast as possible
          --frames N             quit after N frames
          --scene NAME           start in scene NAME
          --screenshot PATH      write the last frame's picture to PATH at quit (window only)
          --script FILE          run an automation script
          --fps N                frame rate, overriding vsync and the settings' cap (0: unpaced)
          --size WxH             open the window W by H pixels (for example 1920x1080), fitted to the monitor
          --window WxH           the same as --size
          --fixed-step           window frames advance by a fixed step, as headless ones do (scripted runs)
          --check-screenshot PNG exit 0 if the picture has content, 3 if it is one flat colour
          --check-orientation PNG exit 0 if a picture of --scene OrientationTest shows everything where it belongs, 5 if not
          --promo-feed URL       read the menu's game strip and pop-up from the feed server at URL (instead of promo-feed.json)
          --level N              store N as the selected level before the first scene (with --scene GamePlay)
          --bot                  the game plays itself: a bot plays every level that loads, then presses Next
          --record FILE          record the run (input, frame times, the store at the start) into FILE
          --replay FILE          play a recorded run again, headless or in the window (Escape leaves it)
          --hash-every N         log the state hash every N frames (default 600; 0: only at quit)
          --bot-skill SKILL      with --bot: expert (the default) or novice (late, a little off, only what it sees; retries a lost level)
          --bot-shots DIR        with --bot in the window: a picture of each level's start and hardest moment in DIR
          --version              print the game's version and quit
          --crash-test           crash on purpose after the first second (a report is written in the data folder)
        Keys: F11 fullscreen, F12 screenshot to your pictures folder, Escape back.
        """;

    /// <summary>Reads the arguments; unknown or malformed ones are listed in <paramref name="problems"/> and ignored.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out List<string> problems)
    {
        problems = [];
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--help" or "-h":
                    result = result with { Help = true };
                    break;
                case "--crash-test":
                    result = result with { CrashTest = true };
                    break;
                case "--version":
                    result = result with { Version = true };
                    break;
                case "--frames":
                    result = result with { Frames = Number(args, ref i, a, problems, min: 1) ?? result.Frames };
                    break;
                case "--fps":
                    result = result with { Fps = Number(args, ref i, a, problems, min: 0) ?? result.Fps };
                    break;
                case "--size" or "--window":
                    result = result with { Size = WindowSize(args, ref i, a, problems) ?? result.Size };
                    break;
                case "--fixed-step":
                    result = result with { FixedStep = true };
                    break;
                case "--scene":
                    result = result with { Scene = Text(args, ref i, a, problems) ?? result.Scene };
                    break;
                case "--screenshot":
                    result = result with { Screenshot = Text(args, ref i, a, problems) ?? result.Screenshot };
                    break;
                case "--script":
                    result = result with { Script = Text(args, ref i, a, problems) ?? result.Script };
                    break;
                case "--check-orientation":
                    result = result with { CheckOrientation = Text(args, ref i, a, problems) ?? result.CheckOrientation };
                    break;
                case "--check-screenshot":
                    result = result with { CheckScreenshot = Text(args, ref i, a, problems) ?? result.CheckScreenshot };
                    break;
                case "--promo-feed":
                    result = result with { PromoFeed = Text(args, ref i, a, problems) ?? result.PromoFeed };
                    break;
                case "--serve-demo-feed":
                    problems.Add("The demo feed is its own program now: dotnet run --project src/Ironfold.FeedServer (-- --port N); --serve-demo-feed ignored");
                    break;
                case "--level":
                    result = result with { Level = Number(args, ref i, a, problems, min: 1) ?? result.Level };
                    break;
                case "--record":
                    result = result with { Record = Text(args, ref i, a, problems) ?? result.Record };
                    break;
                case "--replay":
                    result = result with { Replay = Text(args, ref i, a, problems) ?? result.Replay };
                    break;
                case "--hash-every":
                    result = result with { HashEvery = Number(args, ref i, a, problems, min: 0) ?? result.HashEvery };
                    break;
                case "--bot":
                    result = result with { Bot = true };
                    break;
                case "--bot-skill":
                    string? skill = Text(args, ref i, a, problems);
                    if (skill is null) break;
                    if (BotSkills.TryParse(skill, out var parsed)) result = result with { BotSkill = parsed };
                    else problems.Add($"Option --bot-skill takes expert or novice, not '{skill}'; expert kept");
                    break;
                case "--bot-shots":
                    result = result with { BotShots = Text(args, ref i, a, problems) ?? result.BotShots };
                    break;
                default:
                    problems.Add($"Unknown option '{a}' ignored (--help lists the options)");
                    break;
            }
        }
        return result;
    }

    private static string? Text(IReadOnlyList<string> args, ref int i, string option, List<string> problems)
    {
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
        problems.Add($"Option {option} needs a value; ignored");
        return null;
    }

    private static (int, int)? WindowSize(IReadOnlyList<string> args, ref int i, string option, List<string> problems)
    {
        string? text = Text(args, ref i, option, problems);
        if (text is null) return null;
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is >= 320 and <= 8192 && h is >= 240 and <= 8192)
            return (w, h);
        problems.Add($"Option {option} needs a size such as 1920x1080 (320x240 to 8192x8192), not '{text}'; ignored");
        return null;
    }

    private static int? Number(IReadOnlyList<string> args, ref int i, string option, List<string> problems, int min)
    {
        string? text = Text(args, ref i, option, problems);
        if (text is null) return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
        problems.Add($"Option {option} needs a whole number of at least {min}, not '{text}'; ignored");
        return null;
    }
}
