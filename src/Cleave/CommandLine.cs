using System.Globalization;

namespace Cleave;

/// <summary>
/// The program's options, read and checked before anything runs. Each option is one row of <see cref="Rows"/>: its
/// name, the value it takes (shown in the usage line), how the value is read, and the rules under which the option
/// means something in the chosen mode. A bad value names the option and the value; an option that would do nothing
/// in the chosen mode is an error, and so is an option given twice. To add an option: a property here and a row.
/// </summary>
public sealed class CommandLine
{
    /// <summary>The most frames a run may ask for.</summary>
    public const int MaxFrames = 10_000_000;

    private static readonly Row[] Rows =
    [
        Flag("--sandbox", o => o.Sandbox = true),
        Flag("--demo", o => o.Demo = true, (o => o.Sandbox, "works only with --sandbox")),
        Value("--level", "N", "a level number from 1", (o, v) => WholeNumber(v, 1, int.MaxValue, n => o.Level = n),
            (o => !o.Sandbox, "plays the game; drop --sandbox")),
        Flag("--autoplay", o => o.Autoplay = true, (o => !o.Sandbox, "plays the game; drop --sandbox")),
        Value("--levels", "A-B", "a range of level numbers A-B with 1 <= A <= B, or one number", (o, v) => LevelRange(v, o),
            (o => o.Autoplay, "works only with --autoplay"), (o => o.Level == null, "and --level cannot be given together")),
        Flag("--headless", o => o.Headless = true),
        Value("--frames", "N", $"a whole number from 1 to {MaxFrames}", (o, v) => WholeNumber(v, 1, MaxFrames, n => o.Frames = n)),
        Value("--seed", "S", "a whole number", (o, v) => o._seedGiven = WholeNumber(v, int.MinValue, int.MaxValue, n => o.Seed = n),
            (o => o.Headless || o.Screenshot != null, "works only with --headless or --screenshot (play in the window is not seeded)")),
        Value("--screenshot", "PATH", "a file name", (o, v) => { o.Screenshot = v; return v.Length > 0; },
            (o => !o.Headless, "needs the window; drop --headless"), (o => o.Frames != null, "needs --frames N")),
        Flag("--dev", o => o.Dev = true, (o => !o.Sandbox, "plays the game; drop --sandbox")),
        Value("--size", "WxH", "a window size WxH, each from 64 to 8192 pixels", WindowSize, (o => !o.Headless, "needs the window; drop --headless")),
        Flag("--verbose", o => o.Verbose = true),
        Flag("--counts", o => o.Counts = true, (o => o.Autoplay, "works only with --autoplay")),
        Value("--data", "DIR", "a folder", (o, v) => { o.Data = v; return v.Length > 0; }),
        Value("--level-file", "PATH", "a file name", (o, v) => { o.LevelFile = v; return v.Length > 0; },
            (o => !o.Sandbox, "plays the game; drop --sandbox"), (o => o._firstLevel == null, "plays one level: give its number with --level N, not --levels"),
            (o => o.Data == null, "plays in a data folder of its own (your record is never changed); drop --data")),
        Value("--record", "FILE", "a file name", (o, v) => { o.Record = v; return v.Length > 0; },
            (o => !o.Sandbox, "records the game; drop --sandbox"), (o => o.Screenshot == null, "and --screenshot cannot be given together")),
        Value("--replay", "FILE", "a file name", (o, v) => { o.Replay = v; return v.Length > 0; },
            (o => !o.Sandbox && !o.Autoplay && o.Level == null && o._firstLevel == null && o.LevelFile == null && !o.Dev && !o._seedGiven
                  && o.Record == null && o.Frames == null && o.Screenshot == null && !o._sizeGiven && o.Data == null,
             "plays a recorded run as it was (at its own screen size): only --headless and --verbose go with it")),
        Flag("--help", o => o.Help = true),
    ];

    private CommandLine() { }

    /// <summary>The line that shows every option.</summary>
    public static string Usage { get; } =
        "usage: Cleave " + string.Join(' ', Rows.Select(r => r.Value == null ? $"[{r.Name}]" : $"[{r.Name} {r.Value}]"));

    public bool Headless { get; private set; }
    public bool Sandbox { get; private set; }
    public bool Demo { get; private set; }

    /// <summary>The level to play (stored as the player's level before the scene starts); null plays the stored one.</summary>
    public int? Level { get; private set; }

    /// <summary>The built-in player plays.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>
    /// The first level played: <c>--levels</c>' first number, else <c>--level</c>, else 1 with <c>--level-file</c>;
    /// null plays the stored one.
    /// </summary>
    public int? FirstLevel => _firstLevel ?? Level ?? (LevelFile != null ? 1 : null);

    /// <summary>The last level the built-in player plays; null plays on without end.</summary>
    public int? LastLevel => _lastLevel ?? FirstLevel;

    private int? _firstLevel, _lastLevel;
    private bool _seedGiven, _sizeGiven;

    /// <summary>A level file played in place of level <see cref="FirstLevel"/>, in a data folder of its own.</summary>
    public string? LevelFile { get; private set; }

    /// <summary>The file the run is recorded to.</summary>
    public string? Record { get; private set; }

    /// <summary>The recording played back.</summary>
    public string? Replay { get; private set; }

    /// <summary>Frames to run; null leaves it to the mode (the window runs until closed).</summary>
    public int? Frames { get; private set; }

    public int Seed { get; private set; } = 1;
    public string? Screenshot { get; private set; }

    /// <summary>The developer panel can be opened (Tab); it overwrites the stored level.</summary>
    public bool Dev { get; private set; }

    /// <summary>The window's size in pixels.</summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>Shows the system's own log lines (debug and up) on the console, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The built-in player reports the scene's object, body and task counts each time a level has gone.</summary>
    public bool Counts { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The data folder to play in, for any mode (over <c>CLEAVE_DATA_DIR</c>, and the built-in player's own folder); null: the usual one.</summary>
    public string? Data { get; private set; }

    /// <summary>One line saying what is wrong with the options; null when they are good.</summary>
    public string? Error { get; private set; }

    /// <summary>Reads the arguments. Never throws: a fault is reported in <see cref="Error"/>.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLine();
        var given = new List<Row>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "-h") arg = "--help";
            var row = Array.Find(Rows, r => r.Name == arg);
            if (row == null) return options.Fail($"Unknown option {Excerpt.Quote(args[i])}.");
            if (given.Contains(row)) return options.Fail($"{row.Name} is given twice.");
            if (row.Value == null)
            {
                row.Apply(options, "");
            }
            else
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return options.Fail($"{row.Name} needs a value ({row.Value}: {row.Expected}).");
                var value = args[++i];
                if (!row.Apply(options, value)) return options.Fail($"{row.Name} takes {row.Expected}, not {Excerpt.Quote(value)}.");
            }
            if (options.Help) return options;
            given.Add(row);
        }
        foreach (var row in given)
            foreach (var (holds, otherwise) in row.Rules)
                if (!holds(options)) return options.Fail($"{row.Name} {otherwise}.");
        return options;
    }

    private CommandLine Fail(string error)
    {
        Error = error;
        return this;
    }

    private static bool WholeNumber(string text, int min, int max, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max) return false;
        set(n);
        return true;
    }

    /// <summary>Reads "A-B" with 1 ≤ A ≤ B, or a single level "A".</summary>
    private static bool LevelRange(string text, CommandLine options)
    {
        var parts = text.Split('-');
        int first = 0, last = 0;
        if (parts.Length > 2 || !WholeNumber(parts[0], 1, int.MaxValue, n => first = n)) return false;
        if (parts.Length == 1) last = first;
        else if (!WholeNumber(parts[1], first, int.MaxValue, n => last = n)) return false;
        (options._firstLevel, options._lastLevel) = (first, last);
        return true;
    }

    private static bool WindowSize(CommandLine o, string text)
    {
        var parts = text.Split('x');
        return o._sizeGiven = parts.Length == 2 && WholeNumber(parts[0], 64, 8192, n => o.Width = n) && WholeNumber(parts[1], 64, 8192, n => o.Height = n);
    }

    private static Row Flag(string name, Action<CommandLine> set, params (Func<CommandLine, bool>, string)[] rules) =>
        new(name, null, "", (o, _) => { set(o); return true; }, rules);

    private static Row Value(string name, string value, string expected, Func<CommandLine, string, bool> apply,
        params (Func<CommandLine, bool>, string)[] rules) => new(name, value, expected, apply, rules);

    /// <param name="Value">The value's placeholder in the usage line; null for a flag.</param>
    /// <param name="Expected">What a good value is, for the message about a bad one.</param>
    /// <param name="Apply">Reads the value into the options; false when it is not a good one.</param>
    /// <param name="Rules">Conditions on all the options under which this one means something, each with the text
    /// that completes "option ..." when it does not hold.</param>
    private sealed record Row(string Name, string? Value, string Expected, Func<CommandLine, string, bool> Apply,
        (Func<CommandLine, bool> Holds, string Otherwise)[] Rules);
}
