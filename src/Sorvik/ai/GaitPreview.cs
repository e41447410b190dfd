using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;

namespace Sorvik.Ai;

/// <summary>
/// A look-at tool: "--show-gait SPEED" (metres per second) makes every unit in battle show walking forward at that
/// speed, on the spot, so the walk and run cycles can be judged without the unit walking off. Read once.
/// </summary>
public static class GaitPreview
{
    /// <summary>"--show-gait SPEED".</summary>
    public static readonly HostOption Option = HostOption.Numbers("--show-gait", "SPEED",
        "in battle, every unit shows walking forward on the spot at SPEED metres per second");

    private static bool argumentsRead;
    private static float? speed;

    /// <summary>The speed asked for, or none.</summary>
    public static float? Speed
    {
        get
        {
            if (!argumentsRead)
            {
                argumentsRead = true;
                speed = Parse(Application.CommandLineArgs);
            }
            return speed;
        }
    }

    /// <summary>The speed of "--show-gait" in <paramref name="args"/>; none when absent or not a finite number (logged).</summary>
    public static float? Parse(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] != "--show-gait")
            {
                continue;
            }
            if (i + 1 < args.Count && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
            {
                return v;
            }
            Log.Error("The option --show-gait needs a speed in metres per second.");
            return null;
        }
        return null;
    }
}
