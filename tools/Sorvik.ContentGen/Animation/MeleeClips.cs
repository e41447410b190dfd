using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Animation.MeleeControllerTables;

namespace Sorvik.ContentGen.Animation;

/// <summary>How a melee family holds its weapon.</summary>
internal enum MeleeGrip
{
    TwoHands,
    OneHand,
    Dagger,
    Shield,
}

/// <summary>
/// The melee clips: each family's fight idle and its walk and run cycles with the weapon up in guard, and its
/// swings. A swing is a row of keys (where the sword hand is, where the blade points, how far the chest turns and
/// the body steps in): a wind-up, a short hold, a fast cut through the space in front of the body, a
/// follow-through and the way back to guard. "EnableDamage" falls as the cut leaves the wind-up,
/// "DisableDamage" as it ends, "AttackEnd" as the body settles back.
/// </summary>
internal static class MeleeClips
{
    private const double Tau = DetMath.Pi * 2;

    /// <summary>Fraction of a swing at which it counts as finished (before every family's earliest exit).</summary>
    public const double AttackEndFraction = 0.78;

    /// <summary>One key: sword-hand grip (chest frame), blade direction, chest yaw (degrees, + turns the chest to the weapon side), step (m forward), lean (degrees).</summary>
    internal sealed record Key(double T, DVec3 Hand, DVec3 Blade, double Yaw, double Step, double Lean);

    /// <summary>A swing's path through the cut: wind-up, the moment the blade crosses the front, the end of the cut.</summary>
    internal sealed record Path(DVec3 WindHand, DVec3 WindBlade, DVec3 MidHand, DVec3 MidBlade, DVec3 EndHand, DVec3 EndBlade, double WindYaw, double EndYaw);

    private static DVec3 V(double x, double y, double z) => new(x, y, z);

    // The cuts, seen from the wielder: x right, y up, z forward of the chest.
    internal static readonly Path DiagonalDown = new(V(0.26, 0.26, 0.0), V(0.15, 0.55, -0.8), V(0.05, 0.02, 0.44), V(-0.3, 0.25, 0.92), V(-0.14, -0.3, 0.3), V(-0.7, -0.55, 0.45), 28, -30);
    internal static readonly Path Level = new(V(0.34, 0.1, -0.02), V(0.65, 0.3, -0.7), V(0.1, 0.0, 0.44), V(-0.15, 0.1, 1), V(-0.22, -0.03, 0.3), V(-0.92, 0.0, 0.3), 34, -34);
    internal static readonly Path Backhand = new(V(-0.16, 0.14, 0.16), V(-0.7, 0.45, -0.5), V(0.08, 0.0, 0.44), V(0.25, 0.1, 0.96), V(0.36, -0.05, 0.18), V(0.9, -0.1, 0.05), -28, 30);
    internal static readonly Path Overhead = new(V(0.08, 0.36, 0.04), V(0.0, 0.45, -0.9), V(0.05, 0.12, 0.45), V(0.0, 0.3, 0.95), V(0.05, -0.28, 0.38), V(0.0, -0.75, 0.66), 10, -8);
    internal static readonly Path Thrust = new(V(0.16, -0.1, 0.0), V(0.0, 0.12, 1), V(0.08, -0.02, 0.34), V(0.0, 0.06, 1), V(0.06, 0.0, 0.52), V(0.0, 0.02, 1), 22, -14);
    internal static readonly Path Rising = new(V(-0.12, -0.3, 0.24), V(-0.7, -0.5, 0.4), V(0.1, -0.02, 0.44), V(0.1, 0.3, 0.95), V(0.3, 0.28, 0.16), V(0.45, 0.8, -0.3), -24, 28);
    internal static readonly Path DiagonalDownLeft = new(V(-0.1, 0.28, 0.06), V(-0.3, 0.6, -0.75), V(0.1, 0.02, 0.44), V(0.32, 0.25, 0.9), V(0.32, -0.3, 0.24), V(0.7, -0.55, 0.45), -24, 30);

    /// <summary>Every family's swing paths by clip name.</summary>
    internal static readonly IReadOnlyDictionary<string, (Path Path, double Duration)> Swings = new Dictionary<string, (Path, double)>(StringComparer.Ordinal)
    {
        ["[no_weapon]OrientalSword_SINGLEATTACK07"] = (DiagonalDown, 1.05),
        ["LightAttk1"] = (Level, 0.95),
        ["Light_Attk_4"] = (Overhead, 0.8),
        ["Light_Attk_1"] = (DiagonalDownLeft, 0.95),
        ["Light_Attk_3"] = (Thrust, 0.9),
        ["Dagger-Attack-R1"] = (Level, DaggerSwingSeconds),
        ["Longs_Attack_RD2"] = (DiagonalDown, 1.45),
        ["Longs_Attack_p_RD"] = (DiagonalDown with { MidHand = V(0.05, -0.06, 0.44), MidBlade = V(-0.35, 0.05, 0.94) }, 1.3),
        ["Longs_Attack_p_R"] = (Level, 1.3),
        ["Longs_Attack_LD"] = (DiagonalDownLeft, 1.4),
        ["Longs_Attack_L2"] = (Backhand, 1.3),
        ["Longs_Attack_D2"] = (Overhead, 1.5),
        ["Longs_Attack_Thrust2"] = (Thrust, 1.25),
        ["Sword-Attack-R1"] = (Overhead, 0.95),
        ["Sword-Attack-R2"] = (DiagonalDownLeft, 0.9),
        ["Sword-Attack-R3"] = (Level, 0.85),
        ["Sword-Attack-R4"] = (Thrust, 0.85),
        ["Sword-Attack-R5"] = (Backhand, 0.9),
        ["Sword-Attack-R6"] = (Rising, 0.9),
        ["Sword-Attack-R7"] = (DiagonalDown, 0.9),
        ["Attack_Move_slow_L_1"] = (Backhand, 1.3),
        ["Attack_Move_slow_Lup"] = (Rising, 1.3),
        ["Attack_Move_slow_Rdown_1"] = (DiagonalDown, 1.35),
    };

    /// <summary>Which grip a family's clips are made for.</summary>
    public static MeleeGrip GripOf(Family f) =>
        f == Katana || f == LongSword ? MeleeGrip.TwoHands : f == MeleeControllerTables.Dagger ? MeleeGrip.Dagger : f == ShieldSword2 ? MeleeGrip.Shield : MeleeGrip.OneHand;

    /// <summary>The guard: sword hand and blade direction in the chest frame.</summary>
    public static (DVec3 Hand, DVec3 Blade) Guard(MeleeGrip grip) => grip switch
    {
        MeleeGrip.TwoHands => (V(0.07, -0.17, 0.32), V(0.05, 0.66, 0.75).Normalized()),
        MeleeGrip.Dagger => (V(0.16, -0.2, 0.3), V(0.0, 0.45, 0.9).Normalized()),
        MeleeGrip.Shield => (V(0.22, -0.16, 0.16), V(0.1, 0.8, 0.55).Normalized()),
        _ => (V(0.2, -0.22, 0.24), V(0.05, 0.72, 0.7).Normalized()),
    };

    /// <summary>Names of the clips the swings share between families (made once, with a free left hand forward).</summary>
    public static IEnumerable<ClipSpec> All()
    {
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in SharedOneHandLocomotion())
        {
            made.Add(clip.Reference);
            yield return clip.Spec;
        }
        foreach (var f in Families)
        {
            var grip = GripOf(f);
            var m = f.Moves;
            if (made.Add(m.Idle))
            {
                yield return new ClipSpec(m.Idle, 2.4, true, t => Idle(grip, t), []);
            }
            var dirs = new[] { V(0, 0, 1), V(0, 0, -1), V(-1, 0, 0), V(1, 0, 0) };
            double[] walk = [1.05, 1.1, 1.05, 1.05], run = [0.7, 0.75, 0.72, 0.72];
            for (int i = 0; i < 4; i++)
            {
                var dir = dirs[i];
                if (made.Add(m.Walk[i]))
                {
                    yield return new ClipSpec(m.Walk[i], walk[i], true, t => Move(grip, false, dir, t), []);
                }
                if (made.Add(m.Run[i]))
                {
                    yield return new ClipSpec(m.Run[i], run[i], true, t => Move(grip, true, dir, t), []);
                }
            }
            foreach (var a in f.Attacks)
            {
                if (made.Add(a.Clip))
                {
                    var (path, duration) = Swings[a.Clip];
                    yield return Swing(a.Clip, duration, grip == MeleeGrip.Shield ? MeleeGrip.OneHand : grip, path);
                }
            }
        }
        yield return Block();
    }

    /// <summary>
    /// The one-handed families' shared locomotion set, with a one-handed guard: the idle and the walk backwards are
    /// single takes of one name, the walks and the runs come from one file each.
    /// </summary>
    private static IEnumerable<(string Reference, ClipSpec Spec)> SharedOneHandLocomotion()
    {
        const MeleeGrip grip = MeleeGrip.OneHand;
        var set = SharedOneHand;
        yield return (set.Idle, new ClipSpec(ClipSources.TakeName, 2.4, true, t => Idle(grip, t), [])
        {
            Guid = ClipSources.IdleTake.Guid,
            LocalId = ClipSources.IdleTake.LocalId,
        });
        var dirs = new[] { V(0, 0, 1), V(0, 0, -1), V(-1, 0, 0), V(1, 0, 0) };
        double[] walk = [1.05, 1.1, 1.05, 1.05], run = [0.7, 0.75, 0.72, 0.72];
        for (int i = 0; i < 4; i++)
        {
            var dir = dirs[i];
            var walkClip = new ClipSpec(set.Walk[i], walk[i], true, t => Move(grip, false, dir, t), []);
            if (set.Walk[i] == ClipSources.WalkBackTakeKey)
            {
                walkClip = walkClip with { Name = ClipSources.TakeName, Guid = ClipSources.WalkBackTake.Guid, LocalId = ClipSources.WalkBackTake.LocalId };
            }
            yield return (set.Walk[i], walkClip);
            yield return (set.Run[i], new ClipSpec(set.Run[i], run[i], true, t => Move(grip, true, dir, t), []));
        }
    }

    // ----- holds -----

    /// <summary>Both hands, or the sword hand and the free or shield hand, for a sword hand at <paramref name="hand"/> with the blade along <paramref name="blade"/>.</summary>
    private static void HoldBlade(BodyPose pose, MeleeGrip grip, DVec3 hand, DVec3 blade, DVec3 edgeHint, double shieldLift = 0)
    {
        blade = blade.Normalized();
        var edge = edgeHint - DVec3.Dot(edgeHint, blade) * blade;
        if (edge.Length < 1e-4)
        {
            edge = V(0, 0, 1) - DVec3.Dot(V(0, 0, 1), blade) * blade;
            if (edge.Length < 1e-4)
            {
                edge = V(0, 1, 0) - DVec3.Dot(V(0, 1, 0), blade) * blade;
            }
        }
        edge = edge.Normalized();
        // Weapon +Z (the edge) is the holder's "barrel"; weapon +Y (the blade) its top.
        var hold = (hand, edge, blade);
        pose.RightGrip = hold;
        ClipLibrary.CurlFingers(pose, "R", 85);
        switch (grip)
        {
            case MeleeGrip.TwoHands:
                // The left hand below the right on the long grip.
                pose.LeftHold = (ClipLibrary.OnWeapon(hold, V(0, -0.13, 0)), edge, DVec3.Cross(blade, edge));
                ClipLibrary.CurlFingers(pose, "L", 85);
                break;
            case MeleeGrip.Shield:
                // The shield arm across the front of the body, higher when blocking.
                pose.LeftHold = (V(-0.14, -0.12 + shieldLift, 0.3 + shieldLift * 0.3), V(0.15, 1, 0.1), V(1, 0, 0.3));
                ClipLibrary.CurlFingers(pose, "L", 80);
                break;
            default:
                // The free hand forward and out, balancing the body.
                pose.LeftHold = (V(-0.24, -0.2, 0.22), V(0.2, 0.5, 1), V(1, 0, 0));
                ClipLibrary.CurlFingers(pose, "L", 40);
                break;
        }
    }

    private static readonly DVec3 GuardEdge = V(0, -0.6, 1);

    public static BodyPose Idle(MeleeGrip grip, double f)
    {
        var pose = ClipLibrary.Idle(Grip.Unarmed, f);
        double breath = DetMath.Sin(f * Tau);
        // A fighter's stance: knees bent, the weapon side a little back.
        pose.HipsOffset += V(0, -0.03, 0);
        pose.Turn("Spine_01", ClipLibrary.Deg(DVec3.UnitY, 10));
        pose.Turn("Spine_02", ClipLibrary.Deg(DVec3.UnitX, 5));
        pose.Turn("Neck", ClipLibrary.Deg(DVec3.UnitY, -10));
        var (hand, blade) = Guard(grip);
        HoldBlade(pose, grip, hand + V(0, 0.008 * breath, 0), blade, GuardEdge);
        return pose;
    }

    public static BodyPose Move(MeleeGrip grip, bool run, DVec3 direction, double f)
    {
        var pose = ClipLibrary.Locomotion(Grip.Unarmed, run, direction, f);
        double p = f * Tau;
        pose.Turn("Spine_01", ClipLibrary.Deg(DVec3.UnitY, 8));
        var (hand, blade) = Guard(grip);
        // The guard rides the steps; running carries the weapon a little lower and closer.
        hand += V(0.006 * DetMath.Sin(p), 0.01 * DetMath.Cos(2 * p) + (run ? -0.04 : 0), run ? -0.05 : 0);
        if (run)
        {
            blade = (blade + V(0, 0, -0.25)).Normalized();
        }
        HoldBlade(pose, grip, hand, blade, GuardEdge);
        return pose;
    }

    // ----- swings -----

    /// <summary>The keys of a swing from guard through <paramref name="path"/> and back.</summary>
    internal static Key[] Keys(MeleeGrip grip, Path path)
    {
        var (gh, gb) = Guard(grip);
        var back = path.WindHand + V(0, 0.02, -0.04);
        var backBlade = (path.WindBlade + V(0, 0.08, -0.1)).Normalized();
        return
        [
            new(0, gh, gb, 0, 0, 0),
            new(0.26, path.WindHand, path.WindBlade.Normalized(), path.WindYaw, -0.02, -2),
            new(0.36, back, backBlade, path.WindYaw * 1.1, -0.03, -3),
            new(0.44, path.MidHand, path.MidBlade.Normalized(), path.WindYaw * 0.2, 0.1, 8),
            new(0.52, path.EndHand, path.EndBlade.Normalized(), path.EndYaw, 0.16, 12),
            new(0.62, path.EndHand + V(0, -0.02, -0.02), (path.EndBlade.Normalized() + V(0, -0.05, -0.05)).Normalized(), path.EndYaw * 1.1, 0.17, 11),
            new(0.86, gh, gb, 0, 0.04, 2),
            new(1, gh, gb, 0, 0, 0),
        ];
    }

    /// <summary>The damage window of a swing: from leaving the wind-up to the end of the cut.</summary>
    public const double EnableFraction = 0.37, DisableFraction = 0.53;

    /// <summary>Length of the dagger's swing: long enough that its fixed attack end comes before either exit.</summary>
    public const double DaggerSwingSeconds = 1.3;

    /// <summary>Swings whose events stand at fixed times (seconds): "EnableDamage", "DisableDamage", "AttackEnd".</summary>
    public static readonly IReadOnlyDictionary<string, (float Enable, float Disable, float End)> FixedEventSeconds =
        new Dictionary<string, (float, float, float)>(StringComparer.Ordinal)
        {
            ["Dagger-Attack-R1"] = (0.42004773f, 0.5584726f, 1.0f),
        };

    private static ClipSpec Swing(string name, double duration, MeleeGrip grip, Path path)
    {
        var keys = Keys(grip, path);
        if (FixedEventSeconds.TryGetValue(name, out var at))
        {
            // The swing's moments move to the fixed times: wind-up to the opening, the cut to the closing, the
            // settle to the end; the keys between follow piece by piece.
            double open = at.Enable / duration, close = at.Disable / duration, end = at.End / duration;
            return new ClipSpec(name, duration, false, f => SwingPose(grip, keys, Warp(f, open, close, end)),
                [(open, "EnableDamage", 0f), (close, "DisableDamage", 0f), (end, "AttackEnd", 0f)]);
        }
        return new ClipSpec(name, duration, false, f => SwingPose(grip, keys, f),
            [(EnableFraction, "EnableDamage", 0f), (DisableFraction, "DisableDamage", 0f), (AttackEndFraction, "AttackEnd", 0f)]);
    }

    /// <summary>The standard swing's fraction at fraction <paramref name="f"/> of a swing whose events stand at <paramref name="open"/>, <paramref name="close"/> and <paramref name="end"/>.</summary>
    internal static double Warp(double f, double open, double close, double end)
    {
        ReadOnlySpan<double> from = [0, open, close, end, 1];
        ReadOnlySpan<double> to = [0, EnableFraction, DisableFraction, AttackEndFraction, 1];
        for (int i = 0; i < 4; i++)
        {
            if (f <= from[i + 1] || i == 3)
            {
                double t = Math.Clamp((f - from[i]) / (from[i + 1] - from[i]), 0, 1);
                return to[i] + (to[i + 1] - to[i]) * t;
            }
        }
        return f;
    }

    /// <summary>The pose at fraction <paramref name="f"/> of a swing: keys eased in and out, the cut itself driven hard through its middle.</summary>
    internal static BodyPose SwingPose(MeleeGrip grip, Key[] keys, double f)
    {
        int i = 0;
        while (i < keys.Length - 2 && f > keys[i + 1].T)
        {
            i++;
        }
        var a = keys[i];
        var b = keys[i + 1];
        double t = Math.Clamp((f - a.T) / (b.T - a.T), 0, 1);
        bool cut = a.T >= 0.36 && b.T <= 0.52;
        // Through the cut the blade keeps its speed; elsewhere it eases.
        t = cut ? t : t * t * (3 - 2 * t);
        double yaw = Lerp(a.Yaw, b.Yaw, t), step = Lerp(a.Step, b.Step, t), lean = Lerp(a.Lean, b.Lean, t);
        var pose = ClipLibrary.Idle(Grip.Unarmed, 0.2);
        // The front foot steps in with the cut; the hips drop into it.
        pose.HipsOffset += V(0, -0.04 - 0.2 * Math.Abs(step) * 0.4, step);
        pose.Turn("UpperLeg_L", ClipLibrary.Deg(DVec3.UnitX, -step * 120));
        pose.Turn("LowerLeg_L", ClipLibrary.Deg(DVec3.UnitX, step * 60));
        pose.Turn("UpperLeg_R", ClipLibrary.Deg(DVec3.UnitX, step * 70));
        pose.Turn("Spine_01", ClipLibrary.Deg(DVec3.UnitY, yaw * 0.45) * ClipLibrary.Deg(DVec3.UnitX, lean * 0.5));
        pose.Turn("Spine_02", ClipLibrary.Deg(DVec3.UnitY, yaw * 0.35) * ClipLibrary.Deg(DVec3.UnitX, lean * 0.5));
        pose.Turn("Neck", ClipLibrary.Deg(DVec3.UnitY, -yaw * 0.7));
        var hand = DVec3.Lerp(a.Hand, b.Hand, t);
        var blade = DVec3.Lerp(a.Blade, b.Blade, t).Normalized();
        // The edge leads: it faces the way the blade's tip travels between the neighbouring keys.
        var edge = Tip(b) - Tip(a);
        if (edge.Length < 1e-3)
        {
            edge = GuardEdge;
        }
        HoldBlade(pose, grip, hand, blade, edge);
        return pose;
    }

    private static DVec3 Tip(Key k) => k.Hand + k.Blade * 0.7;

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>The shield raised in front of the face and held; its one event marks it as finished.</summary>
    private static ClipSpec Block()
    {
        BodyPose At(double f)
        {
            double up = DetMath.Sin(DetMath.Pi * Math.Clamp(f / 0.3, 0, 1) * 0.5);
            double down = f > 0.8 ? (f - 0.8) / 0.2 : 0;
            double lift = 0.22 * up * (1 - down * down * (3 - 2 * down));
            var pose = ClipLibrary.Idle(Grip.Unarmed, 0.3 + f * 0.2);
            pose.HipsOffset += V(0, -0.05, -0.02);
            pose.Turn("Spine_01", ClipLibrary.Deg(DVec3.UnitY, -12 * lift / 0.22) * ClipLibrary.Deg(DVec3.UnitX, 6));
            var (hand, blade) = Guard(MeleeGrip.Shield);
            HoldBlade(pose, MeleeGrip.Shield, hand + V(0.02, 0.05 * lift, -0.06 * lift), blade, GuardEdge, lift);
            return pose;
        }
        return new ClipSpec(BlockState, 1.2, false, At, [(AttackEndFraction, "AttackEnd", 0f)]);
    }
}
