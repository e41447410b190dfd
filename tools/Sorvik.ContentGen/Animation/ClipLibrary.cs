using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// A clip as the library defines it: a pose at every fraction of its length, and its events; with its source
/// identity (<see cref="ClipSources"/>), which keys it in the pack where names may repeat.
/// </summary>
internal sealed record ClipSpec(string Name, double Duration, bool Loop, Func<double, BodyPose> At, IReadOnlyList<(double Fraction, string Function, float Parameter)> Events)
{
    /// <summary>GUID of the clip's source (32 lower-case hex digits); "" until <see cref="ClipSources.Assign"/> gives the default.</summary>
    public string Guid { get; init; } = "";

    public long LocalId { get; init; }

    /// <summary>The clip key, "GUID:localId".</summary>
    public string Key => ClipSources.Key(Guid, LocalId);
}

/// <summary>How a clip's hands hold what they carry.</summary>
internal enum Grip
{
    Rifle,
    Pistol,
    PistolOneArm,
    Unarmed,
}

/// <summary>
/// Every clip of the unit rig: ready-to-aim idles, walk and run cycles in four directions per grip, the coward's
/// unarmed idle and run, and the weapon actions (magazine reloads, bolt cycles, single inserts, the pump).
/// Poses are functions of the clip fraction; looping clips meet themselves at 1.
/// </summary>
internal static class ClipLibrary
{
    private const double Tau = DetMath.Pi * 2;

    /// <summary>Every clip, each with its source identity.</summary>
    public static IReadOnlyList<ClipSpec> All() => ClipSources.Assign(Make());

    /// <summary>Every clip by controller reference: by key, and by name where the name is the clip's alone.</summary>
    public static IReadOnlyDictionary<string, ClipSpec> ByReference()
    {
        var clips = All();
        var map = new Dictionary<string, ClipSpec>(StringComparer.Ordinal);
        foreach (var c in clips)
        {
            map[c.Key] = c;
            if (clips.Count(x => x.Name == c.Name) == 1)
            {
                map[c.Name] = c;
            }
        }
        return map;
    }

    /// <summary>Length of the armed one-arm pistol idle, in seconds.</summary>
    public const double ArmedPistolIdleSeconds = 2.0;

    private static List<ClipSpec> Make()
    {
        var clips = new List<ClipSpec>();
        foreach (var (prefix, grip) in new[] { ("Rifle", Grip.Rifle), ("Pistol", Grip.Pistol) })
        {
            clips.Add(new(prefix + "_Idle", 2.4, true, f => Idle(grip, f), []));
            clips.Add(new(prefix + "_WalkFwdLoop", 1.1, true, f => Locomotion(grip, false, new DVec3(0, 0, 1), f), []));
            clips.Add(new(prefix + "_WalkBwdLoop", 1.15, true, f => Locomotion(grip, false, new DVec3(0, 0, -1), f), []));
            clips.Add(new(prefix + "_StrafeLeftLoop", 1.1, true, f => Locomotion(grip, false, new DVec3(-1, 0, 0), f), []));
            clips.Add(new(prefix + "_StrafeRightLoop", 1.1, true, f => Locomotion(grip, false, new DVec3(1, 0, 0), f), []));
            clips.Add(new(prefix + "_RunFwdLoop", 0.7, true, f => Locomotion(grip, true, new DVec3(0, 0, 1), f), []));
            clips.Add(new(prefix + "_RunBwdLoop", 0.75, true, f => Locomotion(grip, true, new DVec3(0, 0, -1), f), []));
            clips.Add(new(prefix + "_StrafeRunLeftLoop", 0.72, true, f => Locomotion(grip, true, new DVec3(-1, 0, 0), f), []));
            clips.Add(new(prefix + "_StrafeRunRightLoop", 0.72, true, f => Locomotion(grip, true, new DVec3(1, 0, 0), f), []));
        }
        clips.Add(new("Armed-Idle-Pistol-R", ArmedPistolIdleSeconds, true, f => Idle(Grip.PistolOneArm, f), []));
        clips.Add(new("Unarmed_Idle", 2.6, true, f => Idle(Grip.Unarmed, f), []));
        clips.Add(new("Unarmed_RunFwdLoop", 0.68, true, f => Locomotion(Grip.Unarmed, true, new DVec3(0, 0, 1), f), []));
        clips.AddRange(WeaponActions.All());
        clips.AddRange(MeleeClips.All());
        clips.AddRange(ZombieClips.All());
        clips.AddRange(ProjectileClips.All());
        clips.AddRange(ContinuousClips.All());
        clips.AddRange(DyingClips.All());
        clips.AddRange(ClimbClips.All());
        clips.AddRange(PursuitClimbClips.All());
        return clips;
    }

    // ----- holds -----

    /// <summary>The weapon's resting hold in the chest frame: grip point, barrel and top directions.</summary>
    public static (DVec3 Grip, DVec3 Barrel, DVec3 Up) ReadyHold(Grip grip) => grip switch
    {
        Grip.Rifle => (new DVec3(0.11, -0.15, 0.2), new DVec3(-0.22, -0.12, 1).Normalized(), DVec3.UnitY),
        Grip.Pistol => (new DVec3(0.03, -0.16, 0.36), new DVec3(-0.05, -0.32, 1).Normalized(), DVec3.UnitY),
        _ => (new DVec3(0.2, -0.32, 0.26), new DVec3(0.02, -0.55, 1).Normalized(), DVec3.UnitY),
    };

    /// <summary>Where the left hand rests on the weapon, in weapon terms (along the barrel, up, to the side).</summary>
    public static (DVec3 Offset, DVec3 Fingers, DVec3 Palm) SupportHold(Grip grip) => grip switch
    {
        Grip.Rifle => (new DVec3(0.3, -0.035, -0.01), new DVec3(0.2, 0.3, 1), new DVec3(0, 1, 0)),
        _ => (new DVec3(0.0, -0.03, -0.035), new DVec3(0.45, -0.2, 0.8), new DVec3(1, 0.4, 0)),
    };

    /// <summary>A point in weapon terms (along the barrel, up, right) turned into the chest frame.</summary>
    public static DVec3 OnWeapon((DVec3 Grip, DVec3 Barrel, DVec3 Up) hold, DVec3 offset)
    {
        var up = (hold.Up - DVec3.Dot(hold.Up, hold.Barrel) * hold.Barrel).Normalized();
        var right = DVec3.Cross(up, hold.Barrel).Normalized();
        return hold.Grip + hold.Barrel * offset.X + up * offset.Y + right * offset.Z;
    }

    /// <summary>Puts both hands on the weapon at <paramref name="hold"/>.</summary>
    public static void HoldWeapon(BodyPose pose, Grip grip, (DVec3 Grip, DVec3 Barrel, DVec3 Up) hold)
    {
        if (grip == Grip.Unarmed)
        {
            return;
        }
        pose.RightGrip = hold;
        if (grip == Grip.PistolOneArm)
        {
            pose.Turn("Shoulder_L", Deg(DVec3.UnitZ, 80) * Deg(DVec3.UnitX, -6));
            pose.Turn("Elbow_L", Deg(DVec3.UnitY, 18));
            CurlFingers(pose, "L", 25);
            CurlFingers(pose, "R", 80);
            return;
        }
        var support = SupportHold(grip);
        pose.LeftHold = (OnWeapon(hold, support.Offset), support.Fingers, support.Palm);
        CurlFingers(pose, "R", 80);
        CurlFingers(pose, "L", 60);
    }

    public static void CurlFingers(BodyPose pose, string side, double degrees)
    {
        double sign = side == "R" ? -1 : 1;
        foreach (var f in new[] { "Index", "Middle", "Ring", "Pinky" })
        {
            pose.Turn($"{f}_01_{side}", Deg(DVec3.UnitZ, sign * degrees * 0.8));
            pose.Turn($"{f}_02_{side}", Deg(DVec3.UnitZ, sign * degrees));
        }
        pose.Turn($"Thumb_01_{side}", Deg(DVec3.UnitY, sign * degrees * 0.3));
        pose.Turn($"Thumb_02_{side}", Deg(DVec3.UnitZ, sign * degrees * 0.4));
    }

    public static DQuat Deg(DVec3 axis, double degrees) => DQuat.AxisAngle(axis, degrees);

    /// <summary>
    /// The two keys a clip's fraction <paramref name="f"/> lies between (a lone key pairs with itself) and the
    /// fraction between them, eased in and out.
    /// </summary>
    public static (TKey A, TKey B, double T) EasedSpan<TKey>(TKey[] keys, Func<TKey, double> time, double f)
    {
        int i = 0;
        while (i < keys.Length - 2 && f > time(keys[i + 1]))
        {
            i++;
        }
        var a = keys[i];
        var b = keys[Math.Min(i + 1, keys.Length - 1)];
        double span = time(b) - time(a);
        double t = span > 0 ? Math.Clamp((f - time(a)) / span, 0, 1) : 0;
        return (a, b, t * t * (3 - 2 * t));
    }

    // ----- idle -----

    public static BodyPose Idle(Grip grip, double f)
    {
        var pose = new BodyPose();
        double breath = DetMath.Sin(f * Tau);
        double sway = DetMath.Sin(f * Tau + 0.6);
        // Weight on the balls of the feet, knees soft, the weight drifting from foot to foot.
        pose.HipsOffset = new DVec3(0.018 * sway, -0.025 + 0.004 * breath, 0);
        pose.HipsTurn = Deg(DVec3.UnitZ, -1.6 * sway);
        Stance(pose, grip, 1.6 * sway);
        pose.Turn("Spine_02", Deg(DVec3.UnitX, 1.2 * breath));
        pose.Turn("Spine_03", Deg(DVec3.UnitX, 1.0 * breath) * Deg(DVec3.UnitZ, 1.1 * sway));
        pose.Turn("Head", Deg(DVec3.UnitY, 4 * DetMath.Sin(f * Tau * 2 + 1)) * Deg(DVec3.UnitX, -1.5 * breath));
        if (grip == Grip.Unarmed)
        {
            Hang(pose, 6 + 2 * breath, 0);
            return pose;
        }
        var hold = ReadyHold(grip);
        hold.Grip += new DVec3(0, 0.006 * breath, 0);
        HoldWeapon(pose, grip, hold);
        return pose;
    }

    /// <summary>Legs apart and soft; <paramref name="lean"/> degrees of sideways hip tilt to stand against.</summary>
    private static void Stance(BodyPose pose, Grip grip, double lean)
    {
        double spread = grip == Grip.Unarmed ? 3 : 6;
        pose.Turn("UpperLeg_L", Deg(DVec3.UnitZ, -spread + lean) * Deg(DVec3.UnitX, -8));
        pose.Turn("UpperLeg_R", Deg(DVec3.UnitZ, spread + lean) * Deg(DVec3.UnitX, -4));
        pose.Turn("LowerLeg_L", Deg(DVec3.UnitX, 12));
        pose.Turn("LowerLeg_R", Deg(DVec3.UnitX, 8));
        pose.Turn("Ankle_L", Deg(DVec3.UnitX, -4) * Deg(DVec3.UnitZ, spread - lean));
        pose.Turn("Ankle_R", Deg(DVec3.UnitX, -4) * Deg(DVec3.UnitZ, -spread - lean));
        if (grip != Grip.Unarmed)
        {
            // A fighting stance: the chest turned a little onto the weapon side.
            pose.Turn("Spine_01", Deg(DVec3.UnitY, 6));
            pose.Turn("Spine_02", Deg(DVec3.UnitY, 5) * Deg(DVec3.UnitX, 4));
            pose.Turn("Neck", Deg(DVec3.UnitY, -8));
        }
    }

    /// <summary>Arms hanging by the sides, swung forward by <paramref name="swing"/> degrees (right arm; the left opposite).</summary>
    private static void Hang(BodyPose pose, double elbow, double swing)
    {
        pose.Turn("Shoulder_R", Deg(DVec3.UnitX, -swing) * Deg(DVec3.UnitZ, -80));
        pose.Turn("Shoulder_L", Deg(DVec3.UnitX, swing) * Deg(DVec3.UnitZ, 80));
        pose.Turn("Elbow_R", Deg(DVec3.UnitY, -elbow - Math.Max(0, swing) * 0.8));
        pose.Turn("Elbow_L", Deg(DVec3.UnitY, elbow + Math.Max(0, -swing) * 0.8));
        CurlFingers(pose, "R", 35);
        CurlFingers(pose, "L", 35);
    }

    // ----- walk and run -----

    /// <summary>A step cycle towards <paramref name="direction"/> (unit-space, on the ground plane); two steps per cycle.</summary>
    public static BodyPose Locomotion(Grip grip, bool run, DVec3 direction, double f)
    {
        var pose = new BodyPose();
        double p = f * Tau;
        double swing = run ? 34 : 24;
        double lift = run ? 95 : 55;
        // Hips: lowest as a foot lands, highest as the other passes; rock from foot to foot.
        double bob = run ? 0.045 : 0.022;
        pose.HipsOffset = new DVec3(0.012 * DetMath.Sin(p) * (run ? 0.5 : 1), (run ? -0.07 : -0.03) - bob * DetMath.Cos(2 * p), 0);
        bool sideways = Math.Abs(direction.X) > 0.5;
        double yaw = sideways ? 0 : (run ? 7 : 5) * DetMath.Sin(p) * Math.Sign(direction.Z);
        pose.HipsTurn = Deg(DVec3.UnitY, yaw) * Deg(DVec3.UnitZ, -2.5 * DetMath.Sin(p));
        Leg(pose, "L", direction, p, swing, lift, run);
        Leg(pose, "R", direction, p + DetMath.Pi, swing, lift, run);
        double lean = run ? 11 : 3;
        if (direction.Z < -0.5)
        {
            lean *= 0.3;
        }
        pose.Turn("Spine_01", Deg(DVec3.UnitX, lean) * Deg(DVec3.UnitY, -yaw * 0.6));
        pose.Turn("Spine_02", Deg(DVec3.UnitX, lean * 0.4 + (run ? 2 : 1) * DetMath.Cos(2 * p)) * Deg(DVec3.UnitY, -yaw * 0.5));
        pose.Turn("Spine_03", Deg(DVec3.UnitZ, 1.5 * DetMath.Sin(p)));
        pose.Turn("Neck", Deg(DVec3.UnitX, -lean * 0.7));
        if (grip == Grip.Unarmed)
        {
            Hang(pose, run ? 75 : 15, (run ? 45 : 22) * DetMath.Sin(p));
            return pose;
        }
        if (grip != Grip.PistolOneArm)
        {
            pose.Turn("Spine_01", Deg(DVec3.UnitY, 6));
        }
        var hold = ReadyHold(grip);
        // Carried at the chest, the muzzle dipping a little more when running; the gun rides the steps.
        double dip = run ? 10 : 3;
        var pitch = Deg(DVec3.UnitX, dip + 1.5 * DetMath.Sin(2 * p));
        hold.Barrel = pitch.Rotate(hold.Barrel);
        hold.Grip += new DVec3(0.006 * DetMath.Sin(p), 0.008 * DetMath.Cos(2 * p) + (run ? 0.03 : 0), run ? -0.03 : 0);
        HoldWeapon(pose, grip, hold);
        return pose;
    }

    /// <summary>One leg at step phase <paramref name="p"/> (radians; 0 is mid-stance, the foot under the hip moving back).</summary>
    private static void Leg(BodyPose pose, string side, DVec3 direction, double p, double swing, double lift, bool run)
    {
        // Thigh: forward of the hip through swing, back through stance.
        double reach = -swing * DetMath.Sin(p);
        // Knee: folds as the foot leaves the ground and passes under the body, nearly straight at contact.
        double swingPhase = Math.Max(0, DetMath.Cos(p + 0.3));
        double knee = (run ? 18 : 6) + lift * swingPhase * Math.Sqrt(swingPhase);
        var axis = new DVec3(direction.Z, 0, -direction.X);
        double thigh = reach;
        if (direction.X != 0)
        {
            // Sideways: the legs open and close instead of swinging; the trailing knee still lifts.
            thigh = reach * 0.7;
            knee *= 0.7;
        }
        // Thighs lead the forward bend of the knees a little so the foot stays under the body.
        var thighTurn = DQuat.AxisAngle(axis.Length > 0 ? axis : DVec3.UnitX, thigh) * Deg(DVec3.UnitX, -knee * 0.45);
        pose.Turn("UpperLeg_" + side, thighTurn * Deg(DVec3.UnitZ, side == "L" ? -2 : 2));
        pose.Turn("LowerLeg_" + side, Deg(DVec3.UnitX, knee));
        double ankle = -(knee * 0.55) + (reach > 0 ? reach * 0.6 : 0) - 6 * Math.Max(0, -DetMath.Sin(p + 0.6));
        pose.Turn("Ankle_" + side, Deg(DVec3.UnitX, ankle));
        pose.Turn("Ball_" + side, Deg(DVec3.UnitX, -12 * Math.Max(0, DetMath.Sin(p - 0.9))));
    }
}
