using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The zombie clips: a hunched, swaying idle and a shambling walk and lurching run with both arms reaching
/// forward, claws half curled; and the attacks of the zombie punches. An attack is a row of keys for both hands
/// (where each claw is, where its fingers point, which way its palm faces), the chest's turn, the lunge of the
/// body and the thrust of the head: a wind-up, a short hold, a fast strike, a follow-through and the way back.
/// "EnableDamage" falls as the strike leaves the wind-up, "DisableDamage" as it ends, "AttackEnd" as the body
/// settles back (the melee swings' timings).
/// </summary>
internal static class ZombieClips
{
    private const double Tau = DetMath.Pi * 2;

    /// <summary>One hand: the weapon holder's point, the fingers' direction and the palm's (chest frame).</summary>
    internal readonly record struct Hand(DVec3 At, DVec3 Fingers, DVec3 Palm);

    /// <summary>One key: both hands, chest yaw (degrees, + to the right hand's side), lunge (m forward), lean and head thrust (degrees forward).</summary>
    internal sealed record Key(double T, Hand Right, Hand Left, double Yaw, double Step, double Lean, double Head);

    private static DVec3 V(double x, double y, double z) => new(x, y, z);

    private static Hand H(double x, double y, double z, DVec3 fingers, DVec3 palm) => new(V(x, y, z), fingers, palm);

    private static readonly DVec3 Down = V(0, -1, 0.1);

    /// <summary>The reaching guard: both arms out before the chest, claws a little down, palms down.</summary>
    internal static readonly Hand GuardRight = H(0.17, 0.02, 0.45, V(0.05, -0.25, 1), Down);

    internal static readonly Hand GuardLeft = H(-0.17, 0.02, 0.45, V(-0.05, -0.25, 1), Down);

    /// <summary>The attacks by clip name: their keys from wind-up to follow-through (guard before and after is added) and duration in seconds.</summary>
    internal static readonly IReadOnlyDictionary<string, (Key[] Strike, double Duration)> Attacks = BuildAttacks();

    private static Dictionary<string, (Key[] Strike, double Duration)> BuildAttacks()
    {
        var attacks = new Dictionary<string, (Key[] Strike, double Duration)>(StringComparer.Ordinal)
        {
        // The right claw raised high behind the shoulder, then raked down across the body with a lunge.
        ["Zombie_ClawLunge_R"] = (
        [
            new(0.26, H(0.3, 0.3, 0.05, V(0.2, 0.6, 0.6), V(0.3, 0, 1)), GuardLeft, 24, -0.02, -4, -6),
            new(0.36, H(0.33, 0.35, 0.0, V(0.2, 0.7, 0.5), V(0.3, 0, 1)), GuardLeft, 28, -0.03, -6, -8),
            new(0.44, H(0.08, 0.1, 0.55, V(-0.2, -0.3, 1), V(0, -0.3, 1)), H(-0.2, -0.05, 0.35, V(-0.1, -0.4, 1), Down), 0, 0.22, 18, 8),
            new(0.52, H(-0.12, -0.22, 0.42, V(-0.5, -0.7, 0.5), V(-0.3, -0.2, 0.4)), H(-0.22, -0.1, 0.3, V(-0.1, -0.4, 1), Down), -20, 0.28, 22, 12),
            new(0.62, H(-0.14, -0.25, 0.4, V(-0.5, -0.8, 0.4), V(-0.3, -0.2, 0.4)), H(-0.22, -0.1, 0.3, V(-0.1, -0.4, 1), Down), -22, 0.29, 21, 10),
        ], 1.15),
        // A flat backhand rake of the right claw at head height, from the right side across to the left.
        ["Zombie_ClawRake_R"] = (
        [
            new(0.26, H(0.42, 0.16, 0.1, V(0.6, 0.3, 0.7), V(0.2, -1, 0)), GuardLeft, 30, 0, -2, -4),
            new(0.36, H(0.45, 0.18, 0.05, V(0.7, 0.3, 0.6), V(0.2, -1, 0)), GuardLeft, 34, -0.02, -3, -5),
            new(0.44, H(0.1, 0.14, 0.56, V(-0.3, 0, 1), V(0, -1, 0)), H(-0.18, -0.05, 0.36, V(-0.1, -0.3, 1), Down), 0, 0.15, 12, 6),
            new(0.52, H(-0.25, 0.06, 0.36, V(-1, 0, 0.3), V(0, -1, 0)), H(-0.2, -0.08, 0.32, V(-0.1, -0.3, 1), Down), -30, 0.18, 14, 8),
            new(0.62, H(-0.28, 0.04, 0.32, V(-1, -0.1, 0.2), V(0, -1, 0)), H(-0.2, -0.08, 0.32, V(-0.1, -0.3, 1), Down), -32, 0.19, 13, 6),
        ], 1.05),
        // Both arms flung wide and swept in together before the body, as if to seize.
        ["Zombie_Swipe"] = (
        [
            new(0.26, H(0.5, 0.15, 0.1, V(0.5, 0.2, 0.8), V(-0.6, 0, 0.6)), H(-0.5, 0.15, 0.1, V(-0.5, 0.2, 0.8), V(0.6, 0, 0.6)), 0, -0.02, -3, -8),
            new(0.36, H(0.54, 0.18, 0.05, V(0.6, 0.2, 0.7), V(-0.6, 0, 0.6)), H(-0.54, 0.18, 0.05, V(-0.6, 0.2, 0.7), V(0.6, 0, 0.6)), 0, -0.03, -5, -10),
            new(0.44, H(0.12, 0.08, 0.55, V(-0.4, 0, 1), V(-1, 0, 0.2)), H(-0.12, 0.08, 0.55, V(0.4, 0, 1), V(1, 0, 0.2)), 0, 0.2, 15, 6),
            new(0.52, H(-0.04, 0.02, 0.47, V(-0.9, -0.1, 0.4), V(-0.3, 0, -1)), H(0.04, 0.0, 0.45, V(0.9, -0.1, 0.4), V(0.3, 0, -1)), 0, 0.24, 18, 10),
            new(0.62, H(-0.05, 0.0, 0.45, V(-0.9, -0.2, 0.4), V(-0.3, 0, -1)), H(0.05, -0.02, 0.43, V(0.9, -0.2, 0.4), V(0.3, 0, -1)), 0, 0.25, 17, 8),
        ], 1.1),
        // Both fists raised overhead and hammered down before the body.
        ["Zombie_Smash"] = (
        [
            new(0.26, H(0.12, 0.46, 0.08, V(0.1, 1, -0.3), V(0, 0.3, 1)), H(-0.12, 0.46, 0.08, V(-0.1, 1, -0.3), V(0, 0.3, 1)), 0, -0.03, -8, -12),
            new(0.36, H(0.12, 0.5, 0.04, V(0.1, 1, -0.4), V(0, 0.3, 1)), H(-0.12, 0.5, 0.04, V(-0.1, 1, -0.4), V(0, 0.3, 1)), 0, -0.04, -10, -14),
            new(0.44, H(0.1, 0.22, 0.5, V(0, 0.3, 1), V(0, -1, 0.3)), H(-0.1, 0.22, 0.5, V(0, 0.3, 1), V(0, -1, 0.3)), 0, 0.15, 14, 6),
            new(0.52, H(0.1, -0.25, 0.45, V(0, -1, 0.4), V(0, -0.3, -1)), H(-0.1, -0.25, 0.45, V(0, -1, 0.4), V(0, -0.3, -1)), 0, 0.2, 28, 16),
            new(0.62, H(0.1, -0.28, 0.42, V(0, -1, 0.3), V(0, -0.3, -1)), H(-0.1, -0.28, 0.42, V(0, -1, 0.3), V(0, -0.3, -1)), 0, 0.21, 29, 14),
        ], 1.2),
        // Both hands seize forward, drag the prey in, and the head drives forward into the bite.
        ["Zombie_Bite"] = (
        [
            new(0.26, H(0.22, 0.1, 0.5, V(0, 0, 1), V(-1, 0, 0)), H(-0.22, 0.1, 0.5, V(0, 0, 1), V(1, 0, 0)), 0, 0.0, 5, -12),
            new(0.36, H(0.21, 0.12, 0.56, V(0, 0.1, 1), V(-1, 0, 0)), H(-0.21, 0.12, 0.56, V(0, 0.1, 1), V(1, 0, 0)), 0, 0.02, 6, -16),
            new(0.44, H(0.1, 0.05, 0.58, V(-0.3, 0, 1), V(-1, 0, 0.2)), H(-0.1, 0.05, 0.58, V(0.3, 0, 1), V(1, 0, 0.2)), 0, 0.2, 20, 10),
            new(0.52, H(0.12, 0.02, 0.34, V(-0.2, -0.1, 1), V(-1, 0, 0.2)), H(-0.12, 0.02, 0.34, V(0.2, -0.1, 1), V(1, 0, 0.2)), 6, 0.25, 28, 38),
            new(0.62, H(0.12, 0.0, 0.33, V(-0.2, -0.15, 1), V(-1, 0, 0.2)), H(-0.12, 0.0, 0.33, V(0.2, -0.15, 1), V(1, 0, 0.2)), -6, 0.26, 27, 32),
        ], 1.25),
        // A crouch, then a leap forward with both arms thrust out to grab.
        ["Zombie_LungeGrab"] = (
        [
            new(0.26, H(0.2, 0.0, 0.22, V(0, 0.3, 1), Down), H(-0.2, 0.0, 0.22, V(0, 0.3, 1), Down), 0, -0.06, 12, -6),
            new(0.36, H(0.2, -0.02, 0.18, V(0, 0.3, 1), Down), H(-0.2, -0.02, 0.18, V(0, 0.3, 1), Down), 0, -0.08, 14, -8),
            new(0.44, H(0.14, 0.12, 0.6, V(0, 0, 1), V(0, -1, 0)), H(-0.14, 0.12, 0.6, V(0, 0, 1), V(0, -1, 0)), 0, 0.4, 25, 6),
            new(0.52, H(0.1, -0.05, 0.6, V(0, -0.5, 1), V(0, -1, 0)), H(-0.1, -0.05, 0.6, V(0, -0.5, 1), V(0, -1, 0)), 0, 0.45, 30, 10),
            new(0.62, H(0.1, -0.08, 0.58, V(0, -0.6, 1), V(0, -1, 0)), H(-0.1, -0.08, 0.58, V(0, -0.6, 1), V(0, -1, 0)), 0, 0.46, 30, 8),
        ], 1.2),
        };
        // The left claws strike as the right ones do, mirrored.
        attacks["Zombie_ClawLunge_L"] = (Mirror(attacks["Zombie_ClawLunge_R"].Strike), 1.15);
        attacks["Zombie_ClawRake_L"] = (Mirror(attacks["Zombie_ClawRake_R"].Strike), 1.05);
        return attacks;
    }

    /// <summary>The idle, locomotion and attack clips of the zombie controllers.</summary>
    public static IEnumerable<ClipSpec> All()
    {
        yield return new ClipSpec(ZombieControllerTables.Moves.Idle, 3.2, true, Idle, []);
        var dirs = new[] { V(0, 0, 1), V(0, 0, -1), V(-1, 0, 0), V(1, 0, 0) };
        double[] walk = [1.6, 1.7, 1.6, 1.6], run = [0.95, 1.0, 0.95, 0.95];
        for (int i = 0; i < 4; i++)
        {
            var dir = dirs[i];
            yield return new ClipSpec(ZombieControllerTables.Moves.Walk[i], walk[i], true, f => Move(false, dir, f), []);
            yield return new ClipSpec(ZombieControllerTables.Moves.Run[i], run[i], true, f => Move(true, dir, f), []);
        }
        foreach (var (name, (strike, duration)) in Attacks)
        {
            var keys = WithGuard(strike);
            yield return new ClipSpec(name, duration, false, f => AttackPose(keys, f),
                [(MeleeClips.EnableFraction, "EnableDamage", 0f), (MeleeClips.DisableFraction, "DisableDamage", 0f), (MeleeClips.AttackEndFraction, "AttackEnd", 0f)]);
        }
    }

    // ----- holds -----

    /// <summary>Both claws at their keys: the right through the weapon holder's grip, the left through its hold; fingers half curled into claws.</summary>
    private static void Claws(BodyPose pose, Hand right, Hand left)
    {
        var f = right.Fingers.Normalized();
        var palm = (right.Palm - DVec3.Dot(right.Palm, f) * f).Normalized();
        // The right hand's frame: fingers along its +X, palm along its -Y, so the thumb (+Z) is palm × fingers.
        pose.RightGrip = (right.At, f, DVec3.Cross(palm, f));
        pose.LeftHold = (left.At, left.Fingers.Normalized(), left.Palm);
        ClipLibrary.CurlFingers(pose, "R", 32);
        ClipLibrary.CurlFingers(pose, "L", 32);
    }

    /// <summary>The zombie's hunch: the back bent forward, the head hanging to one side.</summary>
    private static void Hunch(BodyPose pose, double lean, double headTilt)
    {
        pose.Turn("Spine_01", ClipLibrary.Deg(DVec3.UnitX, lean * 0.5));
        pose.Turn("Spine_02", ClipLibrary.Deg(DVec3.UnitX, lean * 0.3));
        pose.Turn("Spine_03", ClipLibrary.Deg(DVec3.UnitX, lean * 0.2));
        pose.Turn("Neck", ClipLibrary.Deg(DVec3.UnitX, -lean * 0.3) * ClipLibrary.Deg(DVec3.UnitZ, headTilt));
    }

    public static BodyPose Idle(double f)
    {
        var pose = ClipLibrary.Idle(Grip.Unarmed, f);
        double sway = DetMath.Sin(f * Tau);
        double lurch = DetMath.Sin(f * Tau * 2 + 0.7);
        pose.HipsOffset += V(0.02 * sway, -0.04, 0);
        Hunch(pose, 22, 12 + 4 * sway);
        pose.Turn("Head", ClipLibrary.Deg(DVec3.UnitY, 10 * sway) * ClipLibrary.Deg(DVec3.UnitZ, 5 * lurch));
        // The arms hang out before the body and drift with the sway, never quite still.
        var drift = V(0.015 * sway, 0.025 * lurch, 0.01 * sway);
        Claws(pose, GuardRight with { At = GuardRight.At + drift }, GuardLeft with { At = GuardLeft.At + V(0.015 * sway, -0.025 * lurch, -0.01 * sway) });
        return pose;
    }

    /// <summary>A shamble (walk) or a lurching run toward <paramref name="direction"/>: the body pitched forward, the arms reaching, the right foot dragging.</summary>
    public static BodyPose Move(bool run, DVec3 direction, double f)
    {
        var pose = ClipLibrary.Locomotion(Grip.Unarmed, run, direction, f);
        double p = f * Tau;
        // The body rolls heavily onto each landing foot; running, it lurches further forward.
        pose.HipsTurn = pose.HipsTurn * ClipLibrary.Deg(DVec3.UnitZ, -(run ? 5 : 4) * DetMath.Sin(p));
        pose.HipsOffset += V(0.02 * DetMath.Sin(p), run ? -0.03 : -0.02, 0);
        Hunch(pose, run ? 30 : 20, 10 + 5 * DetMath.Sin(p));
        // The right foot drags: its ankle stays stiff and its knee barely lifts.
        pose.Turn("LowerLeg_R", ClipLibrary.Deg(DVec3.UnitX, -(run ? 18 : 12) * Math.Max(0, DetMath.Cos(p + DetMath.Pi + 0.3))));
        pose.Turn("Ankle_R", ClipLibrary.Deg(DVec3.UnitX, 8));
        double reach = run ? 0.08 : 0.02;
        var bob = V(0.02 * DetMath.Sin(p), 0.03 * DetMath.Cos(2 * p) + (run ? 0.06 : 0), reach + 0.025 * DetMath.Cos(p));
        var rightArm = GuardRight with { At = GuardRight.At + bob, Fingers = run ? V(0.05, 0, 1) : GuardRight.Fingers };
        var leftArm = GuardLeft with { At = GuardLeft.At + V(bob.X, 0.03 * DetMath.Cos(2 * p + 1) + (run ? 0.06 : 0), reach - 0.025 * DetMath.Cos(p)), Fingers = run ? V(-0.05, 0, 1) : GuardLeft.Fingers };
        Claws(pose, rightArm, leftArm);
        return pose;
    }

    // ----- attacks -----

    /// <summary>The strike keys between the guard at 0, back to it at 0.86 and 1.</summary>
    internal static Key[] WithGuard(Key[] strike)
    {
        var guard = new Key(0, GuardRight, GuardLeft, 0, 0, 0, 0);
        return [guard, .. strike, guard with { T = 0.86, Step = 0.04, Lean = 3 }, guard with { T = 1 }];
    }

    /// <summary>The pose at fraction <paramref name="f"/> of an attack: keys eased in and out, the strike itself driven hard through its middle.</summary>
    internal static BodyPose AttackPose(Key[] keys, double f)
    {
        int i = 0;
        while (i < keys.Length - 2 && f > keys[i + 1].T)
        {
            i++;
        }
        var a = keys[i];
        var b = keys[i + 1];
        double t = Math.Clamp((f - a.T) / (b.T - a.T), 0, 1);
        bool strike = a.T >= 0.36 && b.T <= 0.52;
        t = strike ? t : t * t * (3 - 2 * t);
        double yaw = Lerp(a.Yaw, b.Yaw, t), step = Lerp(a.Step, b.Step, t), lean = Lerp(a.Lean, b.Lean, t), head = Lerp(a.Head, b.Head, t);
        var pose = ClipLibrary.Idle(Grip.Unarmed, 0.2);
        // The lead foot steps in with the lunge, the hips drop into it.
        pose.HipsOffset += V(0, -0.05 - 0.1 * Math.Abs(step), step);
        pose.Turn("UpperLeg_L", ClipLibrary.Deg(DVec3.UnitX, -step * 110));
        pose.Turn("LowerLeg_L", ClipLibrary.Deg(DVec3.UnitX, step * 60));
        pose.Turn("UpperLeg_R", ClipLibrary.Deg(DVec3.UnitX, step * 70));
        Hunch(pose, 16 + lean, 8);
        pose.Turn("Spine_01", ClipLibrary.Deg(DVec3.UnitY, yaw * 0.45));
        pose.Turn("Spine_02", ClipLibrary.Deg(DVec3.UnitY, yaw * 0.35));
        pose.Turn("Neck", ClipLibrary.Deg(DVec3.UnitY, -yaw * 0.6) * ClipLibrary.Deg(DVec3.UnitX, head * 0.6));
        pose.Turn("Head", ClipLibrary.Deg(DVec3.UnitX, head * 0.4));
        Claws(pose, Blend(a.Right, b.Right, t), Blend(a.Left, b.Left, t));
        return pose;
    }

    private static Hand Blend(Hand a, Hand b, double t) =>
        new(DVec3.Lerp(a.At, b.At, t), DVec3.Lerp(a.Fingers.Normalized(), b.Fingers.Normalized(), t), DVec3.Lerp(a.Palm.Normalized(), b.Palm.Normalized(), t));

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    // The same attack struck with the other hand: every point and direction mirrored across the body, yaw reversed.
    private static Key[] Mirror(Key[] source)
    {
        static DVec3 M(DVec3 v) => new(-v.X, v.Y, v.Z);
        static Hand MH(Hand h) => new(M(h.At), M(h.Fingers), M(h.Palm));
        var mirrored = new Key[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            var k = source[i];
            mirrored[i] = k with { Right = MH(k.Left), Left = MH(k.Right), Yaw = -k.Yaw };
        }
        return mirrored;
    }
}
