using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The hold of the continuous weapons (the flamethrower): braced low at the right hip with the nozzle levelled
/// straight ahead, the left hand on the fore grip, the body breathing and the nozzle wandering a few degrees over
/// the loop. It has no reload and no per-shot action: the weapon works while its trigger is held.
/// </summary>
internal static class ContinuousClips
{
    public const string Hold = "Flamethrower_Hold";

    private const double Tau = DetMath.Pi * 2;
    private const double HangingCurl = 35;

    private static readonly DVec3 HipGrip = new(0.14, -0.27, 0.2);

    public static IEnumerable<ClipSpec> All()
    {
        yield return new ClipSpec(Hold, 2.4, true, At, []);
    }

    private static BodyPose At(double f)
    {
        var pose = ClipLibrary.Idle(Grip.Unarmed, f);
        double breath = DetMath.Sin(f * Tau);
        double wander = DetMath.Sin(f * Tau + 1.1);
        // The chest turned onto the weapon side and leaning into it, as against the push of the stream.
        pose.Turn("Spine_01", ClipLibrary.Deg(DVec3.UnitY, 8) * ClipLibrary.Deg(DVec3.UnitX, 3));
        pose.Turn("Neck", ClipLibrary.Deg(DVec3.UnitY, -10));
        var turn = ClipLibrary.Deg(DVec3.UnitY, -2.5 * wander) * ClipLibrary.Deg(DVec3.UnitX, -1.2 * breath);
        var barrel = turn.Rotate(new DVec3(-0.12, 0.03, 1).Normalized()).Normalized();
        var hold = (HipGrip + new DVec3(0, 0.005 * breath, 0), barrel, DVec3.UnitY);
        pose.RightGrip = hold;
        var support = ClipLibrary.SupportHold(Grip.Rifle);
        pose.LeftHold = (ClipLibrary.OnWeapon(hold, new DVec3(0.32, -0.03, -0.01)), support.Fingers, support.Palm);
        // The unarmed base already curls the fingers by its hanging amount.
        ClipLibrary.CurlFingers(pose, "R", 80 - HangingCurl);
        ClipLibrary.CurlFingers(pose, "L", 65 - HangingCurl);
        return pose;
    }
}
