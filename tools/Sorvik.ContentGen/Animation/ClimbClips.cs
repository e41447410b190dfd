using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The climb over a low wall, played while the soldier's root is carried over it: 1 s gathering at the wall (a
/// dip at the knees, both hands reaching up onto the top), 1 s pulling up (arms pressing down as the body rises
/// past the hands, the knees tucked high to plant a foot on the top, the chest over them), and 0.5 s rising out of
/// the crouch into the relaxed stand. The root carries the height, so the body stays over its feet throughout.
/// </summary>
internal static class ClimbClips
{
    public const string Climb = "Vault_Climb";

    /// <summary>Still, rise and rest phases as fractions of the clip (1 s, 1 s and 0.5 s of 2.5 s).</summary>
    private const double RiseStart = 0.4, RestStart = 0.8;

    public static IEnumerable<ClipSpec> All()
    {
        yield return new ClipSpec(Climb, 2.5, false, At, []);
    }

    private static double Ease(double f, double a, double b)
    {
        double t = Math.Clamp((f - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static DQuat Deg(DVec3 axis, double degrees) => ClipLibrary.Deg(axis, degrees);

    /// <summary>One leg's thigh flexion, knee bend and splay, in degrees (positive bends the way a crouch does).</summary>
    private static void Leg(BodyPose pose, string side, double thigh, double knee, double splay)
    {
        pose.Turn("UpperLeg_" + side, Deg(DVec3.UnitX, -thigh) * Deg(DVec3.UnitZ, side == "L" ? -splay : splay));
        pose.Turn("LowerLeg_" + side, Deg(DVec3.UnitX, knee));
        pose.Turn("Ankle_" + side, Deg(DVec3.UnitX, -(knee - thigh) * 0.6));
    }

    /// <summary>Both arms raised <paramref name="raise"/> degrees forward from hanging, elbows bent by <paramref name="elbow"/>.</summary>
    private static void Arms(BodyPose pose, double raiseR, double raiseL, double elbowR, double elbowL, double spread)
    {
        pose.Turn("Shoulder_R", Deg(DVec3.UnitX, -raiseR) * Deg(DVec3.UnitZ, -80 + spread));
        pose.Turn("Shoulder_L", Deg(DVec3.UnitX, -raiseL) * Deg(DVec3.UnitZ, 80 - spread));
        pose.Turn("Elbow_R", Deg(DVec3.UnitY, -elbowR));
        pose.Turn("Elbow_L", Deg(DVec3.UnitY, elbowL));
    }

    private static BodyPose At(double f)
    {
        var pose = new BodyPose();
        // Gathering: the knees dip and the hands go up and forward onto the wall's top.
        double reach = Ease(f, 0.0, 0.25);
        double dip = Ease(f, 0.1, 0.3) * (1 - Ease(f, 0.3, RiseStart + 0.05));
        // Pulling up: the arms press down past the body, the right knee comes up high, then the left follows it.
        double pull = Ease(f, RiseStart, RiseStart + 0.3);
        double tuckR = DetMath.Sin(Math.Clamp((f - RiseStart) / (RestStart - RiseStart + 0.05), 0, 1) * DetMath.Pi);
        double tuckL = DetMath.Sin(Math.Clamp((f - RiseStart - 0.12) / (RestStart - RiseStart + 0.02), 0, 1) * DetMath.Pi);
        double lean = Ease(f, RiseStart - 0.05, RiseStart + 0.2) * (1 - Ease(f, RestStart, 1.0));
        // Rising: out of the crouch, arms back down to the sides.
        double stand = Ease(f, RestStart, 1.0);
        double crouch = Ease(f, RestStart - 0.1, RestStart) * (1 - stand);

        pose.HipsOffset = new DVec3(0, -0.02 - 0.12 * dip - 0.22 * crouch, 0.05 * lean);
        pose.HipsTurn = Deg(DVec3.UnitX, 18 * lean + 6 * dip);
        Leg(pose, "R", 20 * dip + 85 * tuckR + 40 * crouch, 30 * dip + 110 * tuckR + 70 * crouch, 4);
        Leg(pose, "L", 20 * dip + 60 * tuckL + 40 * crouch, 30 * dip + 95 * tuckL + 70 * crouch, 5);
        pose.Turn("Spine_01", Deg(DVec3.UnitX, 14 * lean - 4 * reach * (1 - pull)));
        pose.Turn("Spine_02", Deg(DVec3.UnitX, 10 * lean));
        pose.Turn("Spine_03", Deg(DVec3.UnitX, 6 * lean));
        // The head stays up, eyes over the wall.
        pose.Turn("Neck", Deg(DVec3.UnitX, -18 * lean - 6 * reach * (1 - pull)));
        pose.Turn("Head", Deg(DVec3.UnitX, -8 * reach * (1 - stand)));
        double raise = 115 * reach * (1 - pull) + 35 * pull * (1 - stand);
        double elbow = 20 * reach * (1 - pull) + 55 * pull * (1 - Ease(f, RiseStart + 0.3, RestStart)) + 15;
        Arms(pose, raise, raise * 0.97, elbow, elbow * 1.05, 12 * reach * (1 - stand) + 6);
        ClipLibrary.CurlFingers(pose, "R", 25 + 35 * reach * (1 - stand));
        ClipLibrary.CurlFingers(pose, "L", 25 + 35 * reach * (1 - stand));
        return pose;
    }
}
