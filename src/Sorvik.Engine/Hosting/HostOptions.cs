namespace Sorvik.Engine.Hosting;

/// <summary>
/// The command line both hosts take: the host's own options, and the game's, which the game declares and hands to
/// <see cref="Parse(IReadOnlyList{string}, IReadOnlyList{HostOption}?)"/> (the host checks their values and lists them
/// in the help; the game reads what they mean). Every argument (including the game's own single-dash launch
/// arguments) is also handed to the game unchanged.
/// </summary>
public sealed class HostOptions
{
    /// <summary>Run without a window or audio device.</summary>
    public bool Headless { get; set; }

    /// <summary>Quit after this many frames; 0 runs until the game quits.</summary>
    public int Frames { get; set; }

    /// <summary>Quit this many frames after scene <see cref="UntilScene"/> became active (default 30).</summary>
    public int UntilScene { get; set; } = -1;

    public int FramesAfterScene { get; set; } = 30;

    /// <summary>Window host: write the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Window host, with <see cref="ScreenshotPath"/>: also write a numbered PNG every this many frames; 0 for none.</summary>
    public int ScreenshotEvery { get; set; }

    /// <summary>Write a JSON report of the run here at exit.</summary>
    public string? ReportPath { get; set; }

    /// <summary>Use this data folder instead of the platform's.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Replay the keyboard, mouse and gamepad of this script file (see <see cref="InputScript"/>) instead of the devices.</summary>
    public string? InputScriptPath { get; set; }

    /// <summary>Window host: every frame advances 1/60 s, as in the headless host, whatever time the frame took.</summary>
    public bool FixedStep { get; set; }

    /// <summary>Report this text as the operating system (<see cref="Core.Application.OperatingSystem"/>) instead of the machine's.</summary>
    public string? OperatingSystemName { get; set; }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Every argument as given.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = Array.Empty<string>();

    private static int Whole(string[] v) => int.Parse(v[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The host's own options, in the order the help lists them, each with what it sets.</summary>
    private static readonly (HostOption Option, Action<HostOptions, string[]> Apply)[] own =
    [
        (HostOption.Switch("--headless", "run without a window or sound"), static (o, _) => o.Headless = true),
        (HostOption.Whole("--frames", "N", "quit after N frames", min: 1), static (o, v) => o.Frames = Whole(v)),
        (HostOption.Whole("--until-scene", "N", "quit once scene N has been active for --frames-after-scene frames; exit status 3\n"
            + "when it does not come within 300 s or before --frames", min: 0), static (o, v) => o.UntilScene = Whole(v)),
        (HostOption.Whole("--frames-after-scene", "N", "frames scene N runs before --until-scene quits (default 30)", min: 0),
            static (o, v) => o.FramesAfterScene = Whole(v)),
        (HostOption.FilePath("--screenshot", "FILE", "window only: save the last frame as PNG"), static (o, v) => o.ScreenshotPath = v[0]),
        (HostOption.Whole("--screenshot-every", "N", "with --screenshot FILE: also save FILE-NNNNNN.png (the frame number) every N frames",
            min: 1), static (o, v) => o.ScreenshotEvery = Whole(v)),
        (HostOption.FilePath("--report", "FILE", "write a JSON report of the run at exit"), static (o, v) => o.ReportPath = v[0]),
        (HostOption.FolderPath("--data-dir", "DIR", "keep settings, saves and logs in DIR"), static (o, v) => o.DataDirectory = v[0]),
        (HostOption.FilePath("--input-script", "FILE", "replay the keyboard, mouse and gamepad lines of FILE instead of\n"
            + "the devices"),
            static (o, v) => o.InputScriptPath = v[0]),
        (HostOption.Switch("--fixed-step", "window only: every frame advances 1/60 s whatever time it took, so a seeded run\n"
            + "replays frame for frame"), static (o, _) => o.FixedStep = true),
        (HostOption.Text("--os-name", "TEXT", "report TEXT as the operating system instead of the machine's (e.g. \"SteamOS\" to\n"
            + "run as on a handheld)"), static (o, v) => o.OperatingSystemName = v[0]),
        (HostOption.Whole("--width", "W", "window width (default 1280)", min: 320), static (o, v) => o.Width = Whole(v)),
        (HostOption.Whole("--height", "H", "window height (default 720)", min: 240), static (o, v) => o.Height = Whole(v)),
    ];

    /// <summary>The host's own options, in the order the help lists them.</summary>
    public static IReadOnlyList<HostOption> Own { get; } = Array.ConvertAll(own, o => o.Option);

    /// <summary>
    /// Parses the command line, with <paramref name="gameOptions"/> beside the host's own; throws
    /// <see cref="ArgumentException"/> with a readable message on an unknown option or a refused value, and
    /// <see cref="HelpRequestedException"/> for "--help" or "-h".
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IReadOnlyList<HostOption>? gameOptions = null)
    {
        var o = new HostOptions { Arguments = args.ToArray() };
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
            {
                throw new HelpRequestedException();
            }
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                continue;
            }
            int mine = Array.FindIndex(own, e => e.Option.Name == a);
            var option = mine >= 0 ? own[mine].Option : Find(gameOptions, a)
                ?? throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            var values = new string[Math.Min(option.ValueCount, args.Count - 1 - i)];
            for (int k = 0; k < values.Length; k++)
            {
                values[k] = args[i + 1 + k];
            }
            if (values.Length < option.ValueCount)
            {
                throw new ArgumentException(option.MissingRefusal(values));
            }
            if (option.Check(values) is { } refusal)
            {
                throw new ArgumentException(refusal);
            }
            i += values.Length;
            if (mine >= 0)
            {
                own[mine].Apply(o, values);
            }
        }
        if (o.ScreenshotEvery > 0 && o.ScreenshotPath is null)
        {
            throw new ArgumentException("Option '--screenshot-every' needs --screenshot FILE: the numbered screenshots are named after FILE.");
        }
        return o;
    }

    /// <summary>
    /// The numbered screenshot of <paramref name="frame"/> beside <paramref name="screenshotPath"/>: "shot.png" gives
    /// "shot-000300.png" for frame 300 (the ".png" of the name is moved behind the number).
    /// </summary>
    public static string NumberedScreenshotPath(string screenshotPath, int frame)
    {
        string stem = screenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? screenshotPath[..^4] : screenshotPath;
        return stem + "-" + frame.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + ".png";
    }

    private static HostOption? Find(IReadOnlyList<HostOption>? options, string name)
    {
        for (int i = 0; options is not null && i < options.Count; i++)
        {
            if (options[i].Name == name)
            {
                return options[i];
            }
        }
        return null;
    }

    /// <summary>Usage text for --help: the host's options, then <paramref name="gameOptions"/>.</summary>
    public static string Usage(IReadOnlyList<HostOption>? gameOptions = null)
    {
        const int column = 26;
        var text = new System.Text.StringBuilder("Usage: sorvik [options] [launch arguments]\n");
        foreach (var option in Own.Concat(gameOptions ?? []).Append(HostOption.Switch("--help", "print this text")))
        {
            string head = "  " + option.Name + (option.ValueCount > 0 ? " " + option.Values : "");
            var lines = option.Help.Split('\n');
            text.Append(head.Length < column ? head.PadRight(column) : head + "\n" + new string(' ', column)).Append(lines[0]).Append('\n');
            for (int k = 1; k < lines.Length; k++)
            {
                text.Append(new string(' ', column)).Append(lines[k]).Append('\n');
            }
        }
        return text.Append("Launch arguments such as -resetcontrols or -resfix are passed to the game.").ToString();
    }
}

/// <summary>Thrown by <see cref="HostOptions.Parse"/> for --help.</summary>
public sealed class HelpRequestedException : Exception
{
}
