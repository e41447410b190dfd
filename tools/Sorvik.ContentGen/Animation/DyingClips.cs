using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The active ragdoll's dying clips, played on its animated target rig and followed by the muscles as they give
/// way: three sagging deaths chosen by "Anim" 0 to 2 (the knees buckle and the body folds forward; a stagger back
/// that sits down hard; a twist onto one side and a fall), and the burning thrash of "Anim" 3, a looping flail of
/// arms, torso and knees. Each death starts from the relaxed unarmed stand, so the cut from the living pose is
/// small, and ends low: the physics finishes the fall once the pins let go.
/// </summary>
internal static class DyingClips
{
    public const string Buckle = "Dying_KneesBuckle", Stagger = "Dying_StaggerBack", Twist = "Dying_TwistFall", Thrash = "Burning_Thrash";

    private const double Tau = DetMath.Pi * 2;

    public static IEnumerable<ClipSpec> All()
    {
        yield return new ClipSpec(Buckle, 2.6, false, KneesBuckle, []);
        yield return new ClipSpec(Stagger, 2.4, false, StaggerBack, []);
        yield return new ClipSpec(Twist, 2.8, false, TwistFall, []);
        yield return new ClipSpec(Thrash, 1.3, true, BurningThrash, []);
    }

    /// <summary>Smooth 0 to 1 between fractions <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static double Ease(double f, double a, double b)
    {
        double t = Math.Clamp((f - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static DQuat Deg(DVec3 axis, double degrees) => ClipLibrary.Deg(axis, degrees);

    /// <summary>Arms hanging loose: <paramref name="out"/> degrees away from the sides, elbows bent by <paramref name="elbow"/>.</summary>
    private static void LooseArms(BodyPose pose, double outR, double outL, double elbowR, double elbowL, double forward = 0)
    {
        pose.Turn("Shoulder_R", Deg(DVec3.UnitX, -forward) * Deg(DVec3.UnitZ, -80 + outR));
        pose.Turn("Shoulder_L", Deg(DVec3.UnitX, forward) * Deg(DVec3.UnitZ, 80 - outL));
        pose.Turn("Elbow_R", Deg(DVec3.UnitY, -elbowR));
        pose.Turn("Elbow_L", Deg(DVec3.UnitY, elbowL));
        ClipLibrary.CurlFingers(pose, "R", 30);
        ClipLibrary.CurlFingers(pose, "L", 30);
    }

    /// <summary>One leg's thigh flexion, knee bend and ankle, in degrees (positive bends the way a crouch does).</summary>
    private static void Leg(BodyPose pose, string side, double thigh, double knee, double splay = 0)
    {
        pose.Turn("UpperLeg_" + side, Deg(DVec3.UnitX, -thigh) * Deg(DVec3.UnitZ, side == "L" ? -splay : splay));
        pose.Turn("LowerLeg_" + side, Deg(DVec3.UnitX, knee));
        pose.Turn("Ankle_" + side, Deg(DVec3.UnitX, -(knee - thigh) * 0.6));
    }

    private static BodyPose KneesBuckle(double f)
    {
        var pose = new BodyPose();
        // A shudder, then the knees go and the hips drop onto the heels; the chest folds over them.
        double give = Ease(f, 0.12, 0.55);
        double fold = Ease(f, 0.35, 0.95);
        double shudder = DetMath.Sin(f * Tau * 3) * (1 - Ease(f, 0, 0.3));
        pose.HipsOffset = new DVec3(0, -0.02 - 0.5 * give - 0.08 * fold, 0.08 * give);
        pose.HipsTurn = Deg(DVec3.UnitX, 10 * give + 20 * fold);
        Leg(pose, "L", 55 * give - 20 * fold, 120 * give, 4);
        Leg(pose, "R", 62 * give - 20 * fold, 125 * give, 6);
        pose.Turn("Spine_01", Deg(DVec3.UnitX, 6 * give + 28 * fold + 2 * shudder));
        pose.Turn("Spine_02", Deg(DVec3.UnitX, 8 * give + 16 * fold));
        pose.Turn("Spine_03", Deg(DVec3.UnitX, 10 * fold));
        pose.Turn("Neck", Deg(DVec3.UnitX, 12 * give + 18 * fold));
        pose.Turn("Head", Deg(DVec3.UnitX, 10 * fold) * Deg(DVec3.UnitZ, 6 * fold));
        LooseArms(pose, 6 * shudder + 4, 6 * shudder + 4, 15 + 20 * give, 15 + 25 * give, 10 * fold);
        return pose;
    }

    private static BodyPose StaggerBack(double f)
    {
        var pose = new BodyPose();
        // Driven back two short steps, arms flung out, then the legs go and the body sits down hard, leaning back.
        double reel = Ease(f, 0.0, 0.35);
        double step = DetMath.Sin(Math.Clamp(f / 0.45, 0, 1) * DetMath.Pi);
        double sit = Ease(f, 0.4, 0.85);
        double back = Ease(f, 0.6, 1.0);
        pose.HipsOffset = new DVec3(0.03 * step, -0.03 - 0.55 * sit, -0.25 * reel - 0.15 * sit);
        pose.HipsTurn = Deg(DVec3.UnitX, -12 * reel - 18 * back);
        Leg(pose, "L", -18 * step * (1 - sit) + 75 * sit, 20 * step + 95 * sit, 8);
        Leg(pose, "R", 12 * step * (1 - sit) + 85 * sit, 10 + 105 * sit, 10);
        pose.Turn("Spine_01", Deg(DVec3.UnitX, -14 * reel + 8 * sit));
        pose.Turn("Spine_02", Deg(DVec3.UnitX, -10 * reel + 6 * sit));
        pose.Turn("Neck", Deg(DVec3.UnitX, -22 * reel + 30 * sit));
        pose.Turn("Head", Deg(DVec3.UnitX, -10 * reel + 15 * back));
        double fling = 45 * reel * (1 - 0.6 * sit);
        LooseArms(pose, fling, fling * 0.8, 20 + 30 * reel, 25 + 20 * reel, -20 * reel + 15 * sit);
        return pose;
    }

    private static BodyPose TwistFall(double f)
    {
        var pose = new BodyPose();
        // The body turns away from the blow, the near knee gives, and it topples sideways over it.
        double turn = Ease(f, 0.0, 0.45);
        double give = Ease(f, 0.2, 0.6);
        double topple = Ease(f, 0.45, 1.0);
        pose.HipsOffset = new DVec3(0.15 * topple, -0.03 - 0.3 * give - 0.3 * topple, 0.05 * turn);
        pose.HipsTurn = Deg(DVec3.UnitY, -70 * turn) * Deg(DVec3.UnitZ, -35 * topple) * Deg(DVec3.UnitX, 10 * give);
        Leg(pose, "R", 50 * give, 110 * give, 5);
        Leg(pose, "L", 20 * give + 10 * topple, 40 * give, 12 + 10 * topple);
        pose.Turn("Spine_01", Deg(DVec3.UnitY, -25 * turn) * Deg(DVec3.UnitX, 15 * give));
        pose.Turn("Spine_02", Deg(DVec3.UnitY, -15 * turn) * Deg(DVec3.UnitZ, -10 * topple));
        pose.Turn("Neck", Deg(DVec3.UnitZ, 20 * topple) * Deg(DVec3.UnitX, 10 * give));
        pose.Turn("Head", Deg(DVec3.UnitY, 20 * turn));
        LooseArms(pose, 10 + 40 * topple, 30 * turn, 40 * give, 20, 25 * turn);
        return pose;
    }

    private static BodyPose BurningThrash(double f)
    {
        var pose = new BodyPose();
        double p = f * Tau;
        double a = DetMath.Sin(p), b = DetMath.Sin(p * 2 + 0.7), c = DetMath.Sin(p * 3 + 1.9);
        // Doubled over and swaying, knees pumping, both arms beating at the body and the air.
        pose.HipsOffset = new DVec3(0.06 * a, -0.18 + 0.04 * b, 0.03 * c);
        pose.HipsTurn = Deg(DVec3.UnitY, 25 * a) * Deg(DVec3.UnitX, 15 + 6 * b);
        Leg(pose, "L", 30 + 25 * a, 45 + 35 * Math.Max(0, a), 5);
        Leg(pose, "R", 30 - 25 * a, 45 + 35 * Math.Max(0, -a), 5);
        pose.Turn("Spine_01", Deg(DVec3.UnitY, -20 * a) * Deg(DVec3.UnitX, 15 + 10 * b));
        pose.Turn("Spine_02", Deg(DVec3.UnitZ, 12 * c) * Deg(DVec3.UnitX, 8));
        pose.Turn("Neck", Deg(DVec3.UnitX, -15 * b) * Deg(DVec3.UnitY, 25 * c));
        pose.Turn("Head", Deg(DVec3.UnitZ, 15 * a));
        pose.Turn("Shoulder_R", Deg(DVec3.UnitX, -60 * DetMath.Sin(p * 2)) * Deg(DVec3.UnitZ, -30 + 40 * c));
        pose.Turn("Shoulder_L", Deg(DVec3.UnitX, 60 * DetMath.Sin(p * 2 + 1.5)) * Deg(DVec3.UnitZ, 30 - 40 * b));
        pose.Turn("Elbow_R", Deg(DVec3.UnitY, -60 - 40 * a));
        pose.Turn("Elbow_L", Deg(DVec3.UnitY, 60 + 40 * c));
        ClipLibrary.CurlFingers(pose, "R", 50 + 30 * b);
        ClipLibrary.CurlFingers(pose, "L", 50 - 30 * b);
        return pose;
    }
}
