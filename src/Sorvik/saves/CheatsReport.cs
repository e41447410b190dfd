using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Physics;

namespace Sorvik.Saves;

/// <summary>
/// The cheats and the battle scale in the exit report: each cheat's session value, the median world scale and
/// visual head scale of living units, the controlled soldier's scale and the physics gravity. Read once at exit.
/// </summary>
public static class CheatsReport
{
    private static readonly List<Health> scratch = new();

    public static void Register()
    {
        HostReport.Register("cheats", static () => DescribeCheats());
        HostReport.Register("unitScaleMedian", static () => Median(static h => h.Transform.Root.LossyScale.Y));
        HostReport.Register("headScaleMedian", static () => Median(static h => BigHeadCheats.MeasureVisualHeadScale(h)));
        HostReport.Register("playerScale", static () => PlayerScale());
        HostReport.Register("gravity", static () =>
        {
            var g = Physics.Gravity;
            return new[] { MathF.Round(g.X, 3), MathF.Round(g.Y, 3), MathF.Round(g.Z, 3) };
        });
    }

    private static Dictionary<string, float> DescribeCheats()
    {
        var values = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var key in CheatSettings.Keys)
        {
            values[key] = CheatSettings.GetSessionValue(key);
        }
        return values;
    }

    private static object? PlayerScale()
    {
        var player = CheatSettings.BoundPlayerAI;
        return player is not null && player ? MathF.Round(player.Transform.Root.LossyScale.Y, 3) : null;
    }

    // Median over living units (unit AI or player soldier); null when there are none.
    private static object? Median(Func<Health, float> measure)
    {
        LoadedScenes.CollectComponents(scratch, includeInactive: false);
        try
        {
            var values = new List<float>(scratch.Count);
            foreach (var h in scratch)
            {
                if ((h.ai is not null || h.pai is not null) && !h.isDead())
                {
                    values.Add(measure(h));
                }
            }
            if (values.Count == 0)
            {
                return null;
            }
            values.Sort();
            int mid = values.Count / 2;
            float median = values.Count % 2 == 1 ? values[mid] : 0.5f * (values[mid - 1] + values[mid]);
            return MathF.Round(median, 3);
        }
        finally
        {
            scratch.Clear();
        }
    }
}
