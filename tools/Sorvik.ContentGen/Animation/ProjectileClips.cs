using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The clips of the weapons that launch objects: the shoulder-fired launcher (held on the right shoulder, loaded
/// from the muzzle with a rocket fetched from the pouch, kicking on the shot), the bow (held out in the left fist;
/// an arrow from the hip quiver nocked, drawn to the jaw and loosed) and the overhand throw. Each is a row of keys
/// for both hands in the chest frame and a chest turn; between keys the motion eases in and out. The events are
/// the ones the weapon components listen for: "SpawnVisual" when the hand takes the rocket or arrow or star,
/// "InsertVisual" when the rocket goes into the tube or the arrow onto the string, "SpawnProjectile" at the release.
/// </summary>
internal static class ProjectileClips
{
    /// <summary>A hand: a point in the chest frame, where the fingers point and the thumb (right) or palm (left) faces.</summary>
    private sealed record Hand(DVec3 At, DVec3 Fingers, DVec3 Side);

    /// <summary>One key: both hands, the chest's turn to the right (degrees), its lean forward (degrees), the head's tilt to the right (degrees).</summary>
    private sealed record Key(double T, Hand Right, Hand Left, double Yaw = 0, double Lean = 0, double HeadTilt = 0, double RightCurl = 80, double LeftCurl = 70);

    private const double HangingCurl = 35;

    private static DVec3 V(double x, double y, double z) => new(x, y, z);

    private static DVec3 Dir(double x, double y, double z) => new DVec3(x, y, z).Normalized();

    // ----- launcher: the right hand on the rear grip, the tube over the right shoulder -----

    private static readonly DVec3 Forward = Dir(0, -0.02, 1);

    /// <summary>The launcher held with its rear grip at <paramref name="grip"/> and its tube along <paramref name="barrel"/>.</summary>
    private static Hand Launcher(DVec3 grip, DVec3 barrel) => new(grip, barrel, V(0, 1, 0));

    /// <summary>The left hand on the launcher's front grip, 0.22 m ahead of the rear one.</summary>
    private static Hand FrontGrip(DVec3 grip, DVec3 barrel) => new(grip + barrel * 0.22 + V(0, -0.01, 0), Dir(0.35, -0.25, 1), V(1, 0, 0));

    private static readonly DVec3 Shouldered = V(0.16, 0.08, 0.2);
    private static readonly DVec3 LowReady = V(0.1, -0.2, 0.26);
    private static readonly DVec3 Raised = Dir(0, 0.75, 0.66);
    private static readonly Hand Pouch = new(V(-0.16, -0.4, 0.1), Dir(0, -1, 0.2), V(1, 0, 0));

    private static Key Aim(double t, DVec3 grip, DVec3 barrel, double yaw = 0, double lean = 4) =>
        new(t, Launcher(grip, barrel), FrontGrip(grip, barrel), yaw, lean, 8);

    /// <summary>The muzzle of a launcher held at <paramref name="grip"/> along <paramref name="barrel"/>, pushed <paramref name="along"/> m further.</summary>
    private static Hand AtMuzzle(DVec3 grip, DVec3 barrel, double along) =>
        new(grip + barrel * (0.52 + along) + V(0, 0.11, 0) - V(0.05, 0, 0), barrel, V(1, 0, 0));

    public static IEnumerable<ClipSpec> All()
    {
        var lowered = V(0.08, -0.22, 0.06);
        yield return Clip("Launcher_Aim", 2.4, true, [], Aim(0, Shouldered, Forward), Aim(0.5, Shouldered + V(0, 0.004, 0), Forward), Aim(1, Shouldered, Forward));
        yield return Clip("Launcher_Ready", 2.4, true, [], Aim(0, LowReady, Raised, 0, 2), Aim(0.5, LowReady + V(0, 0.006, 0), Raised, 0, 2), Aim(1, LowReady, Raised, 0, 2));
        // The shot: the tube jumps up and back off the shoulder, the body rocks with it, then settles on aim.
        var kicked = Dir(0, 0.2, 1);
        yield return Clip("Launcher_Fire", 1.0, false, [],
            Aim(0, Shouldered, Forward),
            Aim(0.06, Shouldered + V(0.01, 0.04, -0.07), kicked, 4, -4),
            Aim(0.25, Shouldered + V(0.0, 0.02, -0.03), Dir(0, 0.08, 1), 2, 0),
            Aim(0.7, Shouldered, Forward),
            Aim(1, Shouldered, Forward));
        // The load: off the shoulder with the muzzle raised, a rocket fetched from the pouch, fed into the muzzle
        // and pushed home, the launcher back up onto the shoulder.
        yield return Clip("Launcher_Load", 3.7, false, [("SpawnVisual", 0.3), ("InsertVisual", 0.62)],
            Aim(0, Shouldered, Forward),
            Aim(0.1, lowered, Raised, -10, 8),
            new(0.2, Launcher(lowered, Raised), Pouch, -14, 12, 0),
            new(0.3, Launcher(lowered, Raised), Pouch with { At = Pouch.At + V(0, 0.03, 0) }, -14, 12, 0, 80, 85),
            new(0.45, Launcher(lowered, Raised), AtMuzzle(lowered, Raised, 0.14), -12, 10, 0, 80, 85),
            new(0.62, Launcher(lowered, Raised), AtMuzzle(lowered, Raised, 0.0), -12, 10, 0, 80, 85),
            new(0.7, Launcher(lowered, Raised), AtMuzzle(lowered, Raised, -0.02), -12, 10, 0, 80, 30),
            Aim(0.82, lowered, Raised, -8, 6),
            Aim(0.95, Shouldered, Forward),
            Aim(1, Shouldered, Forward));
        yield return Clip("Launcher_Loaded", 2.4, true, [], Aim(0, Shouldered, Forward), Aim(1, Shouldered, Forward));

        foreach (var clip in BowClips())
        {
            yield return clip;
        }
        foreach (var clip in ThrowClips())
        {
            yield return clip;
        }
    }

    // ----- bow: the left fist round the grip (fingers along the shot, palm inward), the right hand on the string -----

    private static Hand BowHand(DVec3 at, DVec3 aim) => new(at, aim, V(1, 0, 0));

    private static readonly DVec3 BowAim = Dir(0.12, 0.02, 1);
    private static readonly Hand BowOut = BowHand(V(-0.1, 0.12, 0.56), BowAim);
    private static readonly Hand BowLow = BowHand(V(-0.2, -0.32, 0.3), Dir(0.1, -0.5, 1));
    private static readonly Hand BowRising = BowHand(V(-0.14, -0.06, 0.48), Dir(0.1, -0.2, 1));

    /// <summary>The right hand hooked on the string at <paramref name="at"/>, fingers towards the bow.</summary>
    private static Hand StringHand(DVec3 at) => new(at, Dir(-0.2, 0, 1), V(0, 1, 0));

    private static readonly Hand Relaxed = new(V(0.2, -0.34, 0.16), Dir(0.1, -1, 0.4), V(0, 0, 1));
    private static readonly Hand Quiver = new(V(0.24, -0.38, -0.06), Dir(0, -1, -0.2), V(0, 0, 1));
    private static readonly Hand Anchor = StringHand(V(0.03, 0.22, 0.1));

    private static IEnumerable<ClipSpec> BowClips()
    {
        yield return Clip("Bow_Idle", 2.4, true, [],
            new Key(0, Relaxed, BowLow, 0, 0, 0, 45, 85),
            new Key(0.5, Relaxed with { At = Relaxed.At + V(0, 0.006, 0) }, BowLow with { At = BowLow.At + V(0, 0.006, 0) }, 0, 0, 0, 45, 85),
            new Key(1, Relaxed, BowLow, 0, 0, 0, 45, 85));
        // Nock: the bow comes up, the right hand takes an arrow from the hip quiver and lays it on the rest.
        var atString = StringHand(V(-0.06, 0.06, 0.44));
        yield return Clip("Bow_OH_Nock_01_L", 0.8, false, [("SpawnVisual", 0.4)],
            new Key(0, Relaxed, BowLow, 0, 0, 0, 45, 85),
            new Key(0.35, Quiver, BowRising, 8, 2, 0, 40, 85),
            new Key(0.45, Quiver with { At = Quiver.At + V(0, 0.04, 0) }, BowRising, 8, 2, 0, 85, 85),
            new Key(0.85, atString, BowRising with { At = BowRising.At + V(0.02, 0.06, 0.02) }, 14, 3, 0, 85, 85),
            new Key(1, atString, BowRising with { At = BowRising.At + V(0.02, 0.06, 0.02) }, 14, 3, 0, 85, 85));
        // Draw: the bow arm swings up onto the line, the string hand comes back to the jaw and holds the aim.
        yield return Clip("Bow_OH_Draw_01_L", 1.1, false, [("InsertVisual", 0.02)],
            new Key(0, atString, BowRising with { At = BowRising.At + V(0.02, 0.06, 0.02) }, 14, 3, 0, 85, 85),
            new Key(0.3, StringHand(V(-0.02, 0.16, 0.36)), BowOut, 22, 2, -4, 85, 90),
            new Key(0.7, Anchor, BowOut, 26, 0, -8, 85, 90),
            new Key(1, Anchor with { At = Anchor.At + V(0.005, 0, -0.01) }, BowOut, 26, 0, -8, 85, 90));
        // Loose: the fingers open and the hand flies back along the jaw; the bow arm follows through and drops.
        yield return Clip("Bow_OH_Fire_01_L", 0.6, false, [("SpawnProjectile", 0.04)],
            new Key(0, Anchor, BowOut, 26, 0, -8, 85, 90),
            new Key(0.12, new Hand(V(0.12, 0.24, -0.04), Dir(-0.3, 0.1, 1), V(0, 1, 0)), BowOut with { At = BowOut.At + V(0.02, 0.03, 0.01) }, 27, -1, -8, 15, 90),
            new Key(0.45, new Hand(V(0.16, 0.1, 0.0), Dir(0, -0.5, 1), V(0, 1, 0)), BowRising, 16, 1, -3, 35, 85),
            new Key(1, Relaxed, BowLow, 0, 0, 0, 45, 85));
    }

    // ----- throw: overhand, the star or knife in the right hand, the left arm pointing the way -----

    private static readonly Hand Guard = new(V(0.22, -0.12, 0.28), Dir(0, 0.4, 1), V(-1, 0, 0));
    private static readonly Hand Lead = new(V(-0.22, -0.14, 0.3), Dir(0.2, 0.2, 1), V(1, 0, 0));

    private static IEnumerable<ClipSpec> ThrowClips()
    {
        yield return Clip("Throw_Idle", 2.4, true, [],
            new Key(0, Guard, Lead, 0, 4, 0, 70, 40),
            new Key(0.5, Guard with { At = Guard.At + V(0, 0.006, 0) }, Lead, 0, 4, 0, 70, 40),
            new Key(1, Guard, Lead, 0, 4, 0, 70, 40));
        // Wind-up behind the head with the left arm pointing at the target, the whip forward and the follow-through.
        yield return Clip("Throw_Overhand", 0.9, false, [("SpawnVisual", 0.08), ("SpawnProjectile", 0.5)],
            new Key(0, Guard, Lead, 0, 4, 0, 70, 40),
            new Key(0.3, new Hand(V(0.26, 0.3, -0.18), Dir(0, 0.6, -1), V(-1, 0, 0)), new Hand(V(-0.16, 0.14, 0.56), Dir(0.1, 0.1, 1), V(1, 0, 0)), 30, -6, 0, 80, 20),
            new Key(0.42, new Hand(V(0.22, 0.34, 0.05), Dir(0, 1, 0.2), V(-1, 0, 0)), new Hand(V(-0.2, 0.04, 0.46), Dir(0.1, 0, 1), V(1, 0, 0)), 14, 2, 0, 80, 40),
            new Key(0.52, new Hand(V(0.1, 0.16, 0.5), Dir(0, 0.1, 1), V(-1, 0, 0)), new Hand(V(-0.26, -0.12, 0.3), Dir(0, -0.4, 1), V(1, 0, 0)), -18, 14, 0, 20, 50),
            new Key(0.68, new Hand(V(-0.04, -0.16, 0.42), Dir(-0.3, -0.8, 0.6), V(-1, 0, 0)), new Hand(V(-0.26, -0.22, 0.16), Dir(0, -1, 0.4), V(1, 0, 0)), -26, 18, 0, 30, 50),
            new Key(1, Guard, Lead, 0, 4, 0, 70, 40));
    }

    // ----- keys to poses -----

    private static ClipSpec Clip(string name, double duration, bool loop, (string Function, double Fraction)[] events, params Key[] keys)
    {
        BodyPose At(double f)
        {
            var pose = ClipLibrary.Idle(Grip.Unarmed, loop ? f : 0.15 + f * 0.3);
            var (a, b, t) = ClipLibrary.EasedSpan(keys, k => k.T, f);
            double L(double x, double y) => x + (y - x) * t;
            var right = Blend(a.Right, b.Right, t);
            var left = Blend(a.Left, b.Left, t);
            // The chest turns and leans as a whole; the hands are placed in its frame.
            double yaw = L(a.Yaw, b.Yaw), lean = L(a.Lean, b.Lean);
            pose.Turn("Spine_01", ClipLibrary.Deg(DVec3.UnitY, -yaw * 0.5) * ClipLibrary.Deg(DVec3.UnitX, lean * 0.5));
            pose.Turn("Spine_02", ClipLibrary.Deg(DVec3.UnitY, -yaw * 0.5) * ClipLibrary.Deg(DVec3.UnitX, lean * 0.5));
            pose.Turn("Neck", ClipLibrary.Deg(DVec3.UnitY, yaw * 0.8) * ClipLibrary.Deg(DVec3.UnitX, -lean * 0.6));
            pose.Turn("Head", ClipLibrary.Deg(DVec3.UnitZ, -L(a.HeadTilt, b.HeadTilt)));
            pose.RightGrip = (right.At, right.Fingers.Normalized(), right.Side);
            pose.LeftHold = (left.At, left.Fingers.Normalized(), left.Side);
            // The unarmed base already curls the fingers by its hanging amount.
            ClipLibrary.CurlFingers(pose, "R", L(a.RightCurl, b.RightCurl) - HangingCurl);
            ClipLibrary.CurlFingers(pose, "L", L(a.LeftCurl, b.LeftCurl) - HangingCurl);
            return pose;
        }
        return new ClipSpec(name, duration, loop, At, events.Select(e => (e.Fraction, e.Function, 0f)).ToList());
    }

    private static Hand Blend(Hand a, Hand b, double t) =>
        new(DVec3.Lerp(a.At, b.At, t), DVec3.Lerp(a.Fingers.Normalized(), b.Fingers.Normalized(), t).Normalized(), DVec3.Lerp(a.Side, b.Side, t).Normalized());
}
