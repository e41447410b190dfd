using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// A chasing soldier's climb onto a ledge, played by hand while its root is carried up: 2.32 s in three phases
/// that follow the ascent's own timeline. Holding (0 to 0.5 s, the root still): both hands reach up and forward
/// onto the ledge while the knees dip to gather. Pulling up (0.5 to 1.07 s, the root carried up and over): the
/// arms draw down and press, the body folds forward over the top and the right knee comes up onto it. Settling
/// (1.07 to 2.32 s, the root on top): the left knee follows over, the hands push off the knees and the soldier
/// rises into the relaxed stand it ends in, so the usual controller takes over without a jump.
/// </summary>
internal static class PursuitClimbClips
{
    public const string Climb = "Obstacle_ClimbM";

    /// <summary>Length of the clip (s): hold 0.5 + move 0.57 + settle 1.25.</summary>
    public const double Length = 2.32;

    /// <summary>Ends of the hold and move phases (s).</summary>
    public const double HoldEnd = 0.5, MoveEnd = 1.07;

    public static IEnumerable<ClipSpec> All()
    {
        yield return new ClipSpec(Climb, Length, false, f => At(f * Length), []);
    }

    /// <summary>Smooth 0 to 1 between <paramref name="a"/> and <paramref name="b"/> seconds.</summary>
    private static double Ease(double t, double a, double b)
    {
        double x = Math.Clamp((t - a) / (b - a), 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>Rises from 0 at <paramref name="a"/> to 1 at <paramref name="peak"/>, back to 0 at <paramref name="b"/>.</summary>
    private static double Bump(double t, double a, double peak, double b) => Ease(t, a, peak) * (1 - Ease(t, peak, b));

    private static DQuat Deg(DVec3 axis, double degrees) => ClipLibrary.Deg(axis, degrees);

    /// <summary>One leg's thigh flexion, knee bend and splay, in degrees (positive bends the way a crouch does).</summary>
    private static void Leg(BodyPose pose, string side, double thigh, double knee, double splay)
    {
        pose.Turn("UpperLeg_" + side, Deg(DVec3.UnitX, -thigh) * Deg(DVec3.UnitZ, side == "L" ? -splay : splay));
        pose.Turn("LowerLeg_" + side, Deg(DVec3.UnitX, knee));
        pose.Turn("Ankle_" + side, Deg(DVec3.UnitX, -(knee - thigh) * 0.6));
    }

    /// <summary>One arm raised <paramref name="raise"/> degrees forward from hanging, its elbow bent by <paramref name="elbow"/>.</summary>
    private static void Arm(BodyPose pose, string side, double raise, double elbow, double spread)
    {
        bool right = side == "R";
        pose.Turn("Shoulder_" + side, Deg(DVec3.UnitX, -raise) * Deg(DVec3.UnitZ, right ? -80 + spread : 80 - spread));
        pose.Turn("Elbow_" + side, Deg(DVec3.UnitY, right ? -elbow : elbow));
    }

    /// <summary>The pose <paramref name="t"/> seconds into the climb.</summary>
    internal static BodyPose At(double t)
    {
        var pose = new BodyPose();
        // Hold: the hands go up onto the ledge, the knees dip to spring.
        double reach = Ease(t, 0.0, 0.32);
        double gather = Bump(t, 0.18, 0.48, 0.7);
        // Move: the arms draw down and press, the trunk folds over the top, the right knee comes up onto it.
        double pull = Ease(t, HoldEnd, 0.9);
        double press = Ease(t, 0.8, MoveEnd);
        double fold = Ease(t, 0.55, 0.95) * (1 - Ease(t, 1.55, 2.1));
        double kneeR = Bump(t, 0.58, 0.98, 1.6);
        // Settle: the left knee follows over, the right foot plants, then the soldier rises out of the crouch.
        double kneeL = Bump(t, 0.95, 1.4, 1.85);
        double crouch = Ease(t, 0.7, 1.05) * (1 - Ease(t, 1.6, 2.15));
        double stand = Ease(t, 1.6, 2.15);

        pose.HipsOffset = new DVec3(0, -0.1 * gather - 0.3 * crouch, 0.04 * gather + 0.1 * fold);
        pose.HipsTurn = Deg(DVec3.UnitX, 8 * gather + 24 * fold);
        Leg(pose, "R", 38 * gather + 70 * kneeR + 45 * crouch, 62 * gather + 75 * kneeR + 60 * crouch, 4);
        Leg(pose, "L", 38 * gather + 60 * kneeL + 35 * crouch, 62 * gather + 70 * kneeL + 55 * crouch, 5);
        // The back rounds over the top; the head stays up, eyes over the ledge, and comes level as he stands.
        pose.Turn("Spine_01", Deg(DVec3.UnitX, 12 * fold + 8 * reach * (1 - pull)));
        pose.Turn("Spine_02", Deg(DVec3.UnitX, 10 * fold + 3 * gather));
        pose.Turn("Spine_03", Deg(DVec3.UnitX, 6 * fold));
        pose.Turn("Neck", Deg(DVec3.UnitX, -14 * fold - 8 * reach * (1 - pull)));
        pose.Turn("Head", Deg(DVec3.UnitX, -10 * reach * (1 - stand)));
        // Arms: forward and up onto the ledge (105°), drawn down to the chest mid-pull with the elbows bent, pressed down
        // straight by the body as it rises over, resting on the knees while settling, hanging once he stands.
        double raise = 105 * reach * (1 - pull) + 40 * pull * (1 - press) + 18 * press * (1 - stand);
        double elbow = 15 + 22 * reach * (1 - pull) + 65 * Bump(t, HoldEnd, 0.72, MoveEnd) + 20 * crouch * (1 - press * 0.5);
        double spread = 6 + 14 * reach * (1 - stand);
        Arm(pose, "R", raise, elbow, spread);
        Arm(pose, "L", raise * 0.97, elbow * 1.05, spread + 2);
        // The fingers curl over the edge while they hold it.
        double grip = reach * (1 - Ease(t, 1.2, 1.6));
        ClipLibrary.CurlFingers(pose, "R", 22 + 40 * grip);
        ClipLibrary.CurlFingers(pose, "L", 22 + 40 * grip);
        return pose;
    }
}
