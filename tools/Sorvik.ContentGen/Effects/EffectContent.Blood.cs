using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Effects;

// The flesh impact at each "blood" level from 1 to 6: more spray and more drops the higher the level; from 4 on
// some drops fall to the surfaces below and leave droplet marks. Level 3 is the plain flesh impact itself.
internal static partial class EffectContent
{
    private const string BloodDark = "#5A0606F2";
    private const string BloodLight = "#7E1410EA";

    private static readonly int[] Levels = { 1, 2, 4, 5, 6 };

    /// <summary>Name of the flesh impact of a blood level (1 to 6).</summary>
    internal static string BloodLevelImpact(int level) => "impact_flesh_" + level;

    private static IEnumerable<Impact> BloodLevels()
    {
        foreach (int level in Levels)
        {
            var emitters = new List<Emitter>
            {
                Dust(BloodDark, BloodLight, 2 + level, 0.16 + 0.03 * level, cone: 40, life: 0.45 + 0.06 * level, speed: 1.1 + 0.15 * level) with { Drag = 3.5, Gravity = 0.05 },
                Drops(BloodDark, BloodLight, 2 + 3 * level, 1.0, 2.4 + 0.4 * level, 45, 0.03 + 0.004 * level),
            };
            if (level >= 4)
            {
                emitters.Add(Dust(BloodLight, BloodLight, level - 1, 0.3 + 0.03 * level, cone: 30, life: 0.8, speed: 0.7) with { ColorA = Alpha(BloodLight, 0x88), ColorB = Alpha(BloodDark, 0x77) });
            }
            if (level >= 4)
            {
                // Heavy drops thrown out and down that live long enough to reach the ground and mark it.
                emitters.Add(Drops(BloodDark, BloodDark, 3 * (level - 2), 0.8, 1.6 + 0.3 * level, 55, 0.035) with
                {
                    Life = (2.5, 3.0),
                    Drag = 0.2,
                    ColorCurve = new[] { (0.0, "#FFFFFFFF"), (0.9, "#FFFFFFFF"), (1.0, "#FFFFFF00") },
                    GroundFade = 0,
                    Marks = true,
                });
            }
            yield return new Impact(BloodLevelImpact(level), "Flesh", "impact_flesh_0", emitters.ToArray(), MaxScale: 2);
        }
    }

    private static void WriteBloodLevelVariants(JsonText json)
    {
        var w = json.Writer;
        foreach (int level in Levels)
        {
            w.WriteStartObject();
            json.Num("value", level);
            w.WriteString("fx", BloodLevelImpact(level));
            w.WriteEndObject();
        }
    }
}
