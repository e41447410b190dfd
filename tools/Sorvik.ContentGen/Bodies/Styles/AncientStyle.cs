/*
 * Builds three dressed skins and bundles them into one collection. Each skin method describes the
 * clothing in an Outfit, has BodyKit turn it into named body parts, adds armour to those parts and
 * passes them to a SkinDef with a palette and weighted weapons. Paint sets the slot and shade for
 * the shapes that follow it, so the order of calls matters. The skin ids and Headgear strings are
 * lookup keys in SkinAllegiances and HeadgearPolicies, which throw on a key they lack.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>Ancient warriors: the legionary in banded armour, the bronze-clad hoplite and the archer.</summary>
internal static class AncientStyle
{
    public static CollectionDef Build() => new("ancient", "Ancient warriors", [Legionary(), Hoplite(), Archer()]);

    private static SkinDef Legionary()
    {
        // Belt defaults to true in Outfit, so it is switched off here because the belt is modelled
        // by hand on the hips below.
        var o = new Outfit { Sleeves = Sleeves.Short, Legwear = Legwear.Skirt, Footwear = Footwear.Sandals, Hair = HairStyle.Buzz, Belt = false };
        var p = BodyKit.Build(o);
        // Banded cuirass: overlapping steel hoops with dark gaps, and shoulder lames.
        for (int i = 0; i < 6; i++)
        {
            // The step of 0.062 exceeds the hoop height of 0.056, which leaves a 0.006 gap: hoop 0
            // ends at 1.146 and hoop 1 starts at 1.152.
            double y0 = 1.09 + i * 0.062;
            Shell(p, y0, y0 + 0.056, 0.014 + (i == 5 ? 0.004 : 0), Slots.Metal, (byte)(i % 2 == 0 ? 132 : 118));
        }
        WornGear.Pauldrons(p, Slots.Metal, 0.92);
        // Belt with a studded apron.
        var hips = p["Hips"];
        Band(hips.Paint(Slots.Leather), 1.03, 1.08, 0.18, 0.128);
        for (int i = -2; i <= 1; i++)
        {
            // Leather is set again on each pass because the studs leave the builder on Trim. The
            // strips land at x = -0.05, -0.015, 0.02 and 0.055.
            hips.Paint(Slots.Leather, 116);
            Box(hips, new DVec3(0.02 + i * 0.035, 0.93, 0.135), new DVec3(0.016, 0.18, 0.008));
            hips.Paint(Slots.Trim);
            for (int k = 0; k < 3; k++)
            {
                // Studs sit at y = 0.98, 0.93 and 0.88, with z 0.005 ahead of the strip's so that
                // they show on its front.
                Box(hips, new DVec3(0.02 + i * 0.035, 0.98 - k * 0.05, 0.14), new DVec3(0.012, 0.012, 0.006));
            }
        }
        Headgear.Legionary(Headgear.Wear(p));
        // Palette colours go in by position, in slot order. Top and bottom share one red, so tunic
        // and skirt match.
        return new SkinDef("legionary", "Legionary", "Banded armour, a crested helmet and a tall curved shield.",
            new Palette("#d2a27c", "#a3302b", "#a3302b", "#6b4a2e", "#b9bcc0", "#c23a2f", "#3a2a1e", "#2b2320", "#c9a24a", "#e9e0cc"), p)
        {
            Headgear = "galea",
            TorsoGear = "banded_cuirass",
            Weapons = [new("gladius_and_scutum", 3), new("dagger", 1), new("gladius_and_round_shield", 1), new("spatha_and_round_shield", 1)],
        };
    }

    private static SkinDef Hoplite()
    {
        var o = new Outfit { Sleeves = Sleeves.None, Legwear = Legwear.Skirt, Footwear = Footwear.Sandals, Hair = HairStyle.Short, Beard = true, Belt = false };
        var p = BodyKit.Build(o);
        // Bronze muscle cuirass with a sculpted chest, leather strips below it, bronze greaves.
        Shell(p, 1.04, 1.5, 0.016, Slots.Trim, 128);
        var chest = p["Spine_03"];
        chest.Paint(Slots.Trim, 140);
        foreach (int s in new[] { -1, 1 })
        {
            // Surface supplies the point on the chest, and the with expression then pins its
            // height to exactly 1.39.
            Ellipsoid(chest, Surface(1.39, 1, s * 0.07, 0.012) with { Y = 1.39 }, new DVec3(0.075, 0.05, 0.025), 8, 3);
        }
        var hips = p["Hips"];
        for (int i = 0; i < 12; i++)
        {
            double a = 360.0 * i / 12;
            double c = DetMath.CosDeg(a), s = DetMath.SinDeg(a);
            hips.Paint(Slots.Leather, (byte)(i % 2 == 0 ? 128 : 112));
            // The turn of 90 - a keeps each strip's thin side facing outwards: at the front a = 90
            // gives no turn, at the side a = 0 gives 90 degrees. The strip is built at the origin
            // inside this placement.
            using (hips.Place(new DVec3(c * 0.178, 0.96, s * 0.13), DQuat.AxisAngle(DVec3.UnitY, 90 - a)))
            {
                Box(hips, DVec3.Zero, new DVec3(0.06, 0.16, 0.01), 0.002);
            }
        }
        p.Both("LowerLeg_R", b =>
        {
            b.Paint(Slots.Trim, 124);
            // Three rings narrow the greave towards the ankle, from 0.062 by 0.07 at height 0.5 to
            // 0.046 by 0.054 at 0.12.
            Loft(b, [BodyKit.R(0.5, 0.062, 0.07, 0.012, 0.1), BodyKit.R(0.4, 0.062, 0.074, -0.002, 0.1), BodyKit.R(0.12, 0.046, 0.054, -0.004, 0.1)]);
        });
        Headgear.Corinthian(Headgear.Wear(p));
        return new SkinDef("hoplite", "Hoplite", "A bronze cuirass, greaves and a closed crested helmet.",
            new Palette("#c89672", "#e6dcc6", "#e6dcc6", "#7a5533", "#b9bcc0", "#2f5fa8", "#2e2219", "#2b2320", "#b98a3c", "#efe7d4"), p)
        {
            Headgear = "corinthian",
            TorsoGear = "muscle_cuirass",
            Weapons = [new("gladius_and_scutum", 2), new("war_axe", 1), new("spatha_and_kite_shield", 1), new("arming_sword_and_round_shield", 1), new("war_club", 1)],
        };
    }

    private static SkinDef Archer()
    {
        var o = new Outfit { Sleeves = Sleeves.Short, Legwear = Legwear.Skirt, Footwear = Footwear.Sandals, Hair = HairStyle.Long };
        var p = BodyKit.Build(o);
        WornGear.Quiver(p);
        // The sash uses Accent, so it takes the team's colour.
        Band(p["Spine_01"].Paint(Slots.Accent), 1.07, 1.12, 0.162, 0.116, 0.004);
        var cap = Headgear.Wear(p);
        cap.Paint(Slots.Leather);
        Dome(cap, 1.72, 0.112, 0.124, 0.12, 0, 10, 4);
        cap.Paint(Slots.Leather, 110);
        // The rim is 0.004 wider than the dome in both radii and starts 0.005 below its base, so
        // it covers the dome's lower edge.
        Band(cap, 1.715, 1.74, 0.116, 0.128, 0, 0, 10);
        return new SkinDef("ancient_archer", "Archer", "A linen tunic, a leather cap and a quiver of arrows.",
            new Palette("#c99470", "#d8ccae", "#d8ccae", "#6b4a2e", "#9aa0a6", "#2f7d4a", "#2b1f16", "#2b2320", "#b0883f", "#efe7d4"), p)
        {
            Headgear = "leather_cap",
            Weapons = [new("bow", 3), new("dagger", 1)],
        };
    }
}
