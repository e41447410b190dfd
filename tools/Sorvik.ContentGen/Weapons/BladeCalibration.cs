using Sorvik.ContentGen.Animation;
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Rig;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// The calibrated reach of the melee weapons: per attack style the band of distances in front of the wielder at
/// which that swing hits. The bands are measured here: each style's swing clip is played on the canonical rig
/// standing at the origin facing +Z, and the edge between the corners is swept through the damage window
/// ("EnableDamage" to "DisableDamage"), the corners being those of the weapon's statistics. Every edge point in front of the body (within 55° of forward, between
/// knee and head height) is a place a body can be struck; a body whose root stands at distance d (the distance
/// the AI measures to its enemy) is struck when such a point lies within a body's radius of d.
/// </summary>
internal static class BladeCalibration
{
    /// <summary>The calibration these bands follow.</summary>
    public const int CalibrationVersion = 2;

    /// <summary>Radius of a struck body: a point this far before or past its root still meets it.</summary>
    public const double BodyRadius = 0.2;

    /// <summary>
    /// The nearest a struck body's root stands: two bodies' radii and the half metre from the wielder's root to its
    /// hands. Nearer, the edge points the sweep finds are the hilt and the blade behind the enemy's body, not a cut.
    /// </summary>
    public const double NearestStrike = 2 * BodyRadius + 0.5;

    /// <summary>The narrowest band the AI plans an approach into.</summary>
    private const double PlannableWidth = 0.2;

    private const double FrontCos = 0.5735764, LowY = 0.45, HighY = 1.95;

    /// <summary>A blade's edge ends in weapon space: the corners its weapon statistics give it.</summary>
    internal sealed record Blade(DVec3 MinCorner, DVec3 MaxCorner);

    public static Blade For(WeaponDef d)
    {
        var (min, max) = WeaponStatsTable.EdgeOf(d);
        return new Blade(min, max);
    }

    /// <summary>One style's measured hit band, in distance from the wielder's root.</summary>
    internal sealed record StyleBand(int Style, double Near, double Far);

    /// <summary>
    /// The hit band of every attack style of <paramref name="family"/> below <paramref name="styleCount"/> (all of
    /// them when it is null) swung with <paramref name="blade"/>.
    /// </summary>
    public static IReadOnlyList<StyleBand> Measure(PoseSolver solver, IReadOnlyDictionary<string, ClipSpec> clips, MeleeControllerTables.Family family, Blade blade,
        bool rightHand = true, int? styleCount = null)
    {
        int holder = solver.IndexOf(rightHand ? "WeaponHolder_R" : "WeaponHolder_L");
        var bands = new List<StyleBand>();
        foreach (var attack in family.Attacks.Where(a => styleCount is not { } n || a.Style < n).OrderBy(a => a.Style))
        {
            var clip = clips[attack.Clip];
            double open = clip.Events.First(e => e.Function == "EnableDamage").Fraction;
            double close = clip.Events.First(e => e.Function == "DisableDamage").Fraction;
            double near = double.MaxValue, far = double.MinValue;
            const int Steps = 48, Along = 12;
            for (int s = 0; s <= Steps; s++)
            {
                var (local, position) = solver.Solve(clip.At(open + (close - open) * s / Steps));
                var (wp, wr) = solver.World(local, position);
                var a = wp[holder] + wr[holder].Rotate(blade.MinCorner);
                var b = wp[holder] + wr[holder].Rotate(blade.MaxCorner);
                for (int k = 0; k <= Along; k++)
                {
                    var p = DVec3.Lerp(a, b, k / (double)Along);
                    double r = Math.Sqrt(p.X * p.X + p.Z * p.Z);
                    if (r < 1e-6 || p.Z / r < FrontCos || p.Y < LowY || p.Y > HighY)
                    {
                        continue;
                    }
                    near = Math.Min(near, r);
                    far = Math.Max(far, r);
                }
            }
            if (far < near)
            {
                throw new InvalidOperationException($"Clip '{attack.Clip}' never brings the blade in front of the body.");
            }
            // A short blade keeps a band the AI can walk into (0.2 m) and so reaches a little nearer.
            double outer = far + BodyRadius;
            double inner = Math.Max(near - BodyRadius, Math.Min(NearestStrike, outer - PlannableWidth));
            bands.Add(new StyleBand(attack.Style, Math.Round(Math.Max(0, inner), 3), Math.Round(outer, 3)));
        }
        return bands;
    }

    /// <summary>
    /// The least stretch of a hit band, from its near end, that the weapon's attack range must reach. The AI
    /// swings only while its enemy's aim point (the "Spine_02" bone, at chest height) lies within the attack range,
    /// measured in a straight line from the wielder's root; bands are measured along the ground. A weapon whose
    /// range leaves every band out of reach of a standing enemy's chest walks up to its enemies and never swings.
    /// </summary>
    public const double ReachableBandStretch = 0.1;

    /// <summary>The height of a standing body's aim point above its root: the "Spine_02" bone of the canonical rig.</summary>
    public static double AimHeight(PoseSolver solver) => solver.Rig[solver.IndexOf("Spine_02")].BindPosition.Y;

    /// <summary>
    /// The farthest distance along the ground from which an attack range of <paramref name="attackRange"/> reaches
    /// the aim point of a standing enemy; negative when it never does.
    /// </summary>
    public static double GroundReach(double attackRange, double aimHeight) =>
        attackRange > aimHeight ? Math.Sqrt(attackRange * attackRange - aimHeight * aimHeight) : -1;

    /// <summary>Throws when no style's hit band lies within reach of a standing enemy's aim point for <see cref="ReachableBandStretch"/>.</summary>
    public static void CheckReach(string key, double attackRange, IReadOnlyList<StyleBand> bands, double aimHeight)
    {
        double reach = GroundReach(attackRange, aimHeight);
        if (!bands.Any(b => Math.Min(b.Far, reach) - b.Near >= ReachableBandStretch))
        {
            throw new InvalidOperationException(
                $"Melee weapon '{key}': its attack range of {attackRange} m reaches a standing enemy's chest only from {Math.Max(reach, 0):0.###} m, short of its hit bands.");
        }
    }

    /// <summary>The melee file ("sorvik.melee", version 1): per melee weapon its calibration and each attack style's bands.</summary>
    public static byte[] Write(IReadOnlyList<WeaponDef> weapons)
    {
        var solver = new PoseSolver(CanonicalRigBuilder.Build());
        var clips = ClipLibrary.ByReference();
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.melee");
        w.WriteNumber("version", 1);
        w.WriteStartArray("weapons");
        // A banner only poses with its family: it has no reach to calibrate.
        // A zombie's attacks strike with the hand that holds them, through their own controller.
        foreach (var d in weapons.Where(d => !d.Ranged && (d.Family is not null || ZombieControllerTables.Find(d.Controller) is not null) && d.FlagPole is null))
        {
            var family = d.Family is not null ? MeleeControllerTables.Families.First(f => f.Name == d.Family) : ZombieControllerTables.Find(d.Controller)!;
            var blade = For(d);
            w.WriteStartObject();
            w.WriteString("key", d.Key);
            w.WriteNumber("calibrationVersion", CalibrationVersion);
            w.WriteStartArray("styles");
            // A weapon swings the styles it rolls (at least style 0): the calibrated list holds those and no others.
            var bands = Measure(solver, clips, family, blade, d.RightHand, Math.Max(WeaponStatsTable.For(d.Key).RndAttack, 1));
            CheckReach(d.Key, WeaponStatsTable.For(d.Key).AttackRange, bands, AimHeight(solver));
            foreach (var band in bands)
            {
                w.WriteStartObject();
                w.WriteNumber("style", band.Style);
                w.WriteStartArray("hitBands");
                w.WriteStartArray();
                w.WriteRawValue(JsonText.Number(band.Near));
                w.WriteRawValue(JsonText.Number(band.Far));
                w.WriteEndArray();
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }
}
