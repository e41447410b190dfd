using System.Globalization;

namespace Sorvik.Engine.Hosting;

/// <summary>
/// The command line both hosts take. Options of the hosts start with "--"; every argument (including
/// the game's own single-dash launch arguments) is also handed to the game unchanged.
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

    /// <summary>Write a JSON report of the run here at exit.</summary>
    public string? ReportPath { get; set; }

    /// <summary>Use this data folder instead of the platform's.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Replay the keyboard and mouse of this script file (see <see cref="InputScript"/>) instead of the devices.</summary>
    public string? InputScriptPath { get; set; }

    /// <summary>Seed of the gameplay random stream, or none for the default seed.</summary>
    public int? Seed { get; set; }

    /// <summary>Editor camera pose once the map is open: X, Y, Z (metres), yaw and pitch (degrees); none to keep the map's.</summary>
    public float[]? Camera { get; set; }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Every argument as given.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = Array.Empty<string>();

    /// <summary>Parses the command line; throws <see cref="ArgumentException"/> with a readable message on a bad option.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions { Arguments = args.ToArray() };
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    o.Frames = ReadInt(args, ref i, a, min: 1);
                    break;
                case "--until-scene":
                    o.UntilScene = ReadInt(args, ref i, a, min: 0);
                    break;
                case "--frames-after-scene":
                    o.FramesAfterScene = ReadInt(args, ref i, a, min: 0);
                    break;
                case "--screenshot":
                    o.ScreenshotPath = ReadText(args, ref i, a);
                    break;
                case "--report":
                    o.ReportPath = ReadText(args, ref i, a);
                    break;
                case "--input-script":
                    o.InputScriptPath = ReadText(args, ref i, a);
                    break;
                case "--data-dir":
                    o.DataDirectory = ReadText(args, ref i, a);
                    break;
                case "--width":
                    o.Width = ReadInt(args, ref i, a, min: 320);
                    break;
                case "--height":
                    o.Height = ReadInt(args, ref i, a, min: 240);
                    break;
                case "--map":
                    // Read by the game from the passed-through arguments; only the value is checked here.
                    ReadText(args, ref i, a);
                    break;
                case "--battle":
                    // Read by the game, like --map.
                    ReadText(args, ref i, a);
                    break;
                case "--seed":
                    o.Seed = ReadInt(args, ref i, a, min: int.MinValue);
                    break;
                case "--camera":
                    o.Camera = ReadFloats(args, ref i, a, 5, "X Y Z YAW PITCH");
                    break;
                case "--show-gait":
                    // Read by the game (units show walking at this speed); only the value is checked here.
                    ReadFloats(args, ref i, a, 1, "SPEED");
                    break;
                case "--showcase":
                case "--play":
                    break;
                case "--help":
                case "-h":
                    throw new HelpRequestedException();
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"Unknown option '{a}'. Try --help.");
                    }
                    break;
            }
        }
        return o;
    }

    /// <summary>Usage text for --help.</summary>
    public const string Usage =
        "Usage: sorvik [options] [launch arguments]\n" +
        "  --headless              run without a window or sound\n" +
        "  --frames N              quit after N frames\n" +
        "  --until-scene N         quit once scene N has been active for --frames-after-scene frames; exit status 3\n" +
        "                          when it does not come within 300 s or before --frames\n" +
        "  --frames-after-scene N  frames scene N runs before --until-scene quits (default 30)\n" +
        "  --screenshot FILE       window only: save the last frame as PNG\n" +
        "  --report FILE           write a JSON report of the run at exit\n" +
        "  --data-dir DIR          keep settings, saves and logs in DIR\n" +
        "  --input-script FILE     replay the keyboard and mouse lines of FILE instead of the devices\n" +
        "  --width W --height H    window size (default 1280x720)\n" +
        "  --map NAME              open that built-in map after start-up instead of the main menu\n" +
        "  --showcase              place a line-up of every unit skin with its weapon on the map\n" +
        "  --battle FILE           with --map: restore the battle save text in FILE onto the map\n" +
        "  --play                  with --map: press Play once the map (and its battle) is restored\n" +
        "  --seed N                seed the gameplay random stream (one battle file and one seed play the same)\n" +
        "  --camera X Y Z YAW PITCH  with --map: place the editor camera there once the map is open\n" +
        "  --help                  print this text\n" +
        "Launch arguments such as -resetcontrols or -resfix are passed to the game.";

    private static string ReadText(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"Option '{option}' needs a value.");
        }
        return args[++i];
    }

    private static float[] ReadFloats(IReadOnlyList<string> args, ref int i, string option, int count, string names)
    {
        var values = new float[count];
        for (int k = 0; k < count; k++)
        {
            if (i + 1 >= args.Count || !float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out values[k])
                || !float.IsFinite(values[k]))
            {
                string got = i + 1 < args.Count ? $"'{args[i + 1]}'" : "nothing";
                throw new ArgumentException($"Option '{option}' needs {count} numbers ({names}), not {got}.");
            }
            i++;
        }
        return values;
    }

    private static int ReadInt(IReadOnlyList<string> args, ref int i, string option, int min)
    {
        string text = ReadText(args, ref i, option);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min)
        {
            string least = min == int.MinValue ? "" : $" of at least {min}";
            throw new ArgumentException($"Option '{option}' needs a whole number{least}, not '{text}'.");
        }
        return value;
    }
}

/// <summary>Thrown by <see cref="HostOptions.Parse"/> for --help.</summary>
public sealed class HelpRequestedException : Exception
{
}
