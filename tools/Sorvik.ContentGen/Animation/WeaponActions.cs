using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// The weapon action clips, each a row of keys: where the weapon is held (moved and turned from its ready hold)
/// and where the left hand is (on the weapon in weapon terms, or at a point of the chest frame such as the belt
/// pouch). Between keys the motion eases in and out. Every action starts and ends in the ready hold so that the
/// blends into and out of it stay short.
/// </summary>
internal static class WeaponActions
{
    /// <summary>One key: weapon offset (chest frame), turn (pitch up, yaw left, roll right; degrees), left hand.</summary>
    private sealed record Key(double T, DVec3 Move, double Pitch, double Yaw, double Roll, Hand Left);

    /// <summary>The left hand: on the weapon at an offset in weapon terms, or at a chest-frame point.</summary>
    private sealed record Hand(bool OnWeapon, DVec3 At, DVec3 Fingers, DVec3 Palm);

    private static Hand Support(Grip grip)
    {
        var s = ClipLibrary.SupportHold(grip);
        return new Hand(true, s.Offset, s.Fingers, s.Palm);
    }

    private static readonly Hand Pouch = new(false, new DVec3(-0.14, -0.42, 0.12), new DVec3(0, -1, 0.2), new DVec3(1, 0, 0));
    private static readonly Hand Chest = new(false, new DVec3(-0.12, -0.05, 0.16), new DVec3(0.5, -0.5, 0.6), new DVec3(1, 0, 0));

    private static Hand Weapon(double along, double up, double side, DVec3 fingers, DVec3 palm) => new(true, new DVec3(along, up, side), fingers, palm);

    public static IEnumerable<ClipSpec> All()
    {
        var rs = Support(Grip.Rifle);
        var ps = Support(Grip.Pistol);
        var magWell = Weapon(0.1, -0.09, 0, new DVec3(0, 0, 1), new DVec3(0, 1, 0));
        var charge = Weapon(0.02, 0.06, 0.04, new DVec3(0, 0, -1), new DVec3(-1, 0, 0));
        // Magazine rifle: tilt the rifle, strip the magazine, fetch one from the pouch, seat it, work the handle.
        yield return Clip("Rifle_Reload_2", 2.6, Grip.Rifle, [("ReloadEnd", 0.86)],
            new Key(0, DVec3.Zero, 0, 0, 0, rs),
            new Key(0.1, new DVec3(-0.04, 0.06, -0.04), 12, 18, 35, rs),
            new Key(0.2, new DVec3(-0.04, 0.06, -0.04), 12, 18, 35, magWell),
            new Key(0.3, new DVec3(-0.04, 0.05, -0.04), 10, 18, 35, Pouch),
            new Key(0.45, new DVec3(-0.04, 0.05, -0.04), 10, 18, 35, Pouch),
            new Key(0.6, new DVec3(-0.04, 0.06, -0.04), 12, 18, 35, magWell),
            new Key(0.66, new DVec3(-0.04, 0.08, -0.04), 14, 18, 30, magWell),
            new Key(0.76, new DVec3(-0.02, 0.06, -0.02), 8, 10, 15, charge),
            new Key(0.84, new DVec3(-0.02, 0.05, -0.05), 8, 10, 15, charge),
            new Key(0.95, DVec3.Zero, 0, 0, 0, rs),
            new Key(1, DVec3.Zero, 0, 0, 0, rs));
        // The same reload for a bolt rifle: the stripper clip pushed in from above; the bolt follows in its own clip.
        var top = Weapon(0.04, 0.09, 0, new DVec3(0, -1, 0.3), new DVec3(0, 0, 1));
        yield return Clip("Rifle_Reload_NOBOLT", 2.2, Grip.Rifle, [],
            new Key(0, DVec3.Zero, 0, 0, 0, rs),
            new Key(0.12, new DVec3(-0.05, 0.08, -0.04), 16, 15, -20, rs),
            new Key(0.3, new DVec3(-0.05, 0.08, -0.04), 16, 15, -20, Pouch),
            new Key(0.45, new DVec3(-0.05, 0.08, -0.04), 16, 15, -20, Pouch),
            new Key(0.62, new DVec3(-0.05, 0.08, -0.04), 16, 15, -20, top),
            new Key(0.72, new DVec3(-0.05, 0.06, -0.04), 14, 15, -20, Weapon(0.04, 0.05, 0, new DVec3(0, -1, 0.3), new DVec3(0, 0, 1))),
            new Key(0.9, new DVec3(-0.02, 0.03, -0.02), 6, 6, -8, rs),
            new Key(1, DVec3.Zero, 0, 0, 0, rs));
        // Bolt cycle: the rifle rocks back and up as the bolt is lifted and drawn, then driven home.
        yield return Clip("Rifle_Bolt", 1.5, Grip.Rifle, [("RackSound", 0), ("ReloadEndSingle", 0.78)],
            new Key(0, DVec3.Zero, 0, 0, 0, rs),
            new Key(0.18, new DVec3(0.0, 0.05, -0.02), 6, 4, -25, rs),
            new Key(0.36, new DVec3(0.05, 0.06, -0.12), 10, 6, -30, rs),
            new Key(0.55, new DVec3(0.01, 0.05, 0.02), 6, 4, -22, rs),
            new Key(0.72, new DVec3(0, 0.02, 0), 2, 2, 0, rs),
            new Key(1, DVec3.Zero, 0, 0, 0, rs));
        // Single insert: a round from the pouch into the port under the receiver, thumbed home.
        var port = Weapon(0.12, -0.06, 0.03, new DVec3(0, 0.2, 1), new DVec3(0, 1, 0));
        yield return Clip("ShotgunInsert", 1.0, Grip.Rifle, [("SingleInsert", 0.6)],
            new Key(0, new DVec3(-0.02, 0.03, -0.03), 8, 10, 35, rs),
            new Key(0.25, new DVec3(-0.02, 0.03, -0.03), 8, 10, 38, Pouch),
            new Key(0.5, new DVec3(-0.02, 0.03, -0.03), 8, 10, 38, port),
            new Key(0.6, new DVec3(-0.02, 0.04, -0.03), 9, 10, 38, Weapon(0.17, -0.05, 0.03, new DVec3(0, 0.2, 1), new DVec3(0, 1, 0))),
            new Key(0.85, new DVec3(-0.02, 0.03, -0.03), 8, 10, 35, rs),
            new Key(1, new DVec3(-0.02, 0.03, -0.03), 8, 10, 35, rs));
        // Pump: the fore-end drawn back hard and thrown forward, the gun kicking up with it.
        yield return Clip("ShotgunPumpNEW", 0.8, Grip.Rifle, [("RackSound", 0), ("ReloadEndSingle", 0.7)],
            new Key(0, DVec3.Zero, 0, 0, 0, rs),
            new Key(0.3, new DVec3(0, 0.03, -0.03), 6, 2, 0, Weapon(0.14, -0.035, -0.01, rs.Fingers, rs.Palm)),
            new Key(0.55, new DVec3(0, 0.02, 0.02), 2, 0, 0, rs),
            new Key(1, DVec3.Zero, 0, 0, 0, rs));
        // Pistol magazine: the pistol raised and turned, magazine out, a new one from the pouch, slide racked.
        var butt = Weapon(-0.02, -0.12, 0, new DVec3(0, 1, 0.2), new DVec3(0, 0, 1));
        var slide = Weapon(-0.02, 0.03, 0.0, new DVec3(1, 0, 0), new DVec3(0, -1, 0));
        yield return Clip("Pistol_Reload_2", 2.1, Grip.Pistol, [("ReloadEnd", 0.84)],
            new Key(0, DVec3.Zero, 0, 0, 0, ps),
            new Key(0.12, new DVec3(0.02, 0.12, -0.1), 25, 15, 40, butt),
            new Key(0.3, new DVec3(0.02, 0.12, -0.1), 25, 15, 40, Pouch),
            new Key(0.45, new DVec3(0.02, 0.12, -0.1), 25, 15, 40, Pouch),
            new Key(0.6, new DVec3(0.02, 0.12, -0.1), 25, 15, 40, butt),
            new Key(0.66, new DVec3(0.02, 0.14, -0.1), 28, 15, 40, Weapon(-0.02, -0.08, 0, new DVec3(0, 1, 0.2), new DVec3(0, 0, 1))),
            new Key(0.76, new DVec3(0.02, 0.1, -0.08), 15, 10, 10, slide),
            new Key(0.82, new DVec3(0.02, 0.1, -0.08), 15, 10, 10, Weapon(-0.1, 0.03, 0, new DVec3(1, 0, 0), new DVec3(0, -1, 0))),
            new Key(0.94, DVec3.Zero, 0, 0, 0, ps),
            new Key(1, DVec3.Zero, 0, 0, 0, ps));
        // Revolver insert: the cylinder open to the left, one round at a time from the pouch.
        var cylinder = Weapon(0.04, 0.0, -0.05, new DVec3(0, -0.3, 1), new DVec3(1, 0, 0));
        yield return Clip("Pistol_Insert", 1.1, Grip.Pistol, [("SingleInsert", 0.6)],
            new Key(0, new DVec3(-0.02, 0.1, -0.12), 35, 20, -60, cylinder),
            new Key(0.3, new DVec3(-0.02, 0.1, -0.12), 35, 20, -60, Pouch),
            new Key(0.55, new DVec3(-0.02, 0.1, -0.12), 35, 20, -60, cylinder),
            new Key(0.62, new DVec3(-0.02, 0.11, -0.12), 37, 20, -60, Weapon(0.06, 0.0, -0.05, new DVec3(0, -0.3, 1), new DVec3(1, 0, 0))),
            new Key(1, new DVec3(-0.02, 0.1, -0.12), 35, 20, -60, cylinder));
        // Revolver close: the cylinder snapped shut, the hammer thumbed back, back to the ready hold.
        yield return Clip("Pisto_Bolt", 1.2, Grip.Pistol, [("RackSound", 0), ("ReloadEndSingle", 0.7)],
            new Key(0, new DVec3(-0.02, 0.1, -0.12), 35, 20, -60, cylinder),
            new Key(0.25, new DVec3(-0.01, 0.08, -0.1), 20, 12, 10, cylinder),
            new Key(0.45, new DVec3(0, 0.07, -0.08), 12, 8, 0, Weapon(-0.03, 0.04, 0, new DVec3(1, 0, 0), new DVec3(0, -1, 0))),
            new Key(0.75, new DVec3(0, 0.02, 0), 3, 2, 0, ps),
            new Key(1, DVec3.Zero, 0, 0, 0, ps));
    }

    private static ClipSpec Clip(string name, double duration, Grip grip, (string Function, double Fraction)[] events, params Key[] keys)
    {
        BodyPose At(double f)
        {
            var pose = ClipLibrary.Idle(grip, 0.15 + f * 0.3);
            var (a, b, t) = ClipLibrary.EasedSpan(keys, k => k.T, f);
            var hold = Hold(grip, a, b, t);
            pose.RightGrip = hold;
            var ha = Place(a.Left, Hold(grip, a, a, 0));
            var hb = Place(b.Left, Hold(grip, b, b, 0));
            // A hand on the weapon follows the weapon as it moves between keys.
            if (a.Left.OnWeapon)
            {
                ha = Place(a.Left, hold);
            }
            if (b.Left.OnWeapon)
            {
                hb = Place(b.Left, hold);
            }
            var fingers = DVec3.Lerp(a.Left.Fingers.Normalized(), b.Left.Fingers.Normalized(), t);
            var palm = DVec3.Lerp(a.Left.Palm.Normalized(), b.Left.Palm.Normalized(), t);
            pose.LeftHold = (DVec3.Lerp(ha, hb, t), fingers, palm);
            // Eyes on the work.
            pose.Turn("Head", ClipLibrary.Deg(DVec3.UnitX, 14 * DetMath.Sin(DetMath.Pi * Math.Clamp(f * 1.1, 0, 1))));
            return pose;
        }
        return new ClipSpec(name, duration, false, At, events.Select(e => (e.Fraction, e.Function, 0f)).ToList());
    }

    private static (DVec3 Grip, DVec3 Barrel, DVec3 Up) Hold(Grip grip, Key a, Key b, double t)
    {
        var ready = ClipLibrary.ReadyHold(grip);
        double pitch = a.Pitch + (b.Pitch - a.Pitch) * t, yaw = a.Yaw + (b.Yaw - a.Yaw) * t, roll = a.Roll + (b.Roll - a.Roll) * t;
        var turn = ClipLibrary.Deg(DVec3.UnitY, -yaw) * ClipLibrary.Deg(DVec3.UnitX, -pitch);
        var barrel = turn.Rotate(ready.Barrel).Normalized();
        var up = ClipLibrary.Deg(barrel, roll).Rotate(turn.Rotate(ready.Up));
        return (ready.Grip + DVec3.Lerp(a.Move, b.Move, t), barrel, up);
    }

    private static DVec3 Place(Hand hand, (DVec3 Grip, DVec3 Barrel, DVec3 Up) hold) =>
        hand.OnWeapon ? ClipLibrary.OnWeapon(hold, hand.At) : hand.At;
}
