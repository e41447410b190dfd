/*
 * Assembles the samurai collection from three skins, each built as a body from an Outfit and then
 * dressed by adding geometry to its parts. Cuirass is shared by the two armoured skins, which
 * differ in row count, tassets and banner size. The ronin uses neither it nor a helmet, and gets
 * his clothing from straps, a band and lofts drawn directly on the parts.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>Samurai: the armoured warrior with a back banner, the foot soldier in a conical hat, and the masterless swordsman.</summary>
internal static class SamuraiStyle
{
    public static CollectionDef Build() => new("samurai", "Samurai", [Armoured(), FootSoldier(), Ronin()]);

    /// <summary>Laced lacquer plates over the torso.</summary>
    private static void Cuirass(BodyParts p, byte slot, int rows)
    {
        // The rows share a fixed 0.42 of height, so a higher count gives thinner plates, not a
        // taller cuirass. Six rows are 0.07 apart and 0.062 tall, four are 0.105 apart and 0.097
        // tall; both end at 1.492. A count of zero skips the loop and leaves just the trim band,
        // while more than 52 would make the plate height negative.
        for (int i = 0; i < rows; i++)
        {
            double y0 = 1.08 + i * (0.42 / rows);
            Shell(p, y0, y0 + 0.42 / rows - 0.008, 0.016, slot, (byte)(i % 2 == 0 ? 128 : 114));
        }
        // The band runs from 1.075 to 1.105 and so covers the lower edge of the first row at 1.08.
        Band(p["Spine_01"].Paint(Slots.Trim, 110), 1.075, 1.105, 0.17, 0.122, 0.004);
    }

    private static SkinDef Armoured()
    {
        var o = new Outfit { Sleeves = Sleeves.Long, Legwear = Legwear.Wrapped, WrapSlot = Slots.Metal, Footwear = Footwear.Sandals, Hair = HairStyle.TopKnot, Moustache = true, Gloves = Slots.Leather, Belt = false };
        var p = BodyKit.Build(o);
        Cuirass(p, Slots.Metal, 6);
        WornGear.Sode(p, Slots.Metal);
        WornGear.Tassets(p, Slots.Metal, 7, 0.76);
        WornGear.BackBanner(p);
        // The callback is written in right-arm coordinates, with positive x, and Both applies it
        // to the pair. The guard narrows from 0.05 by 0.054 near the elbow to 0.041 by 0.047
        // towards the wrist.
        p.Both("Elbow_R", b =>
        {
            b.Paint(Slots.Metal, 118);
            Loft(b, [RingX(0.5, 0.05, 0.054, 8, 1.46, 0, 22.5), RingX(0.7, 0.041, 0.047, 8, 1.46, 0, 22.5)]);
        });
        Headgear.Kabuto(Headgear.Wear(p));
        return new SkinDef("samurai_armoured", "Samurai", "Laced lacquer armour, a crested helmet and a banner on the back.",
            new Palette("#d8aa82", "#2a3550", "#2a3550", "#4a3424", "#7a1f1f", "#c8322a", "#1a1614", "#1c1a1a", "#c9a24a", "#ece6d6"), p)
        {
            Headgear = "kabuto",
            TorsoGear = "lacquer_armour",
            Hp = 120,
            Weapons = [new("katana", 3), new("bow", 1), new("odachi", 1), new("naginata", 1)],
        };
    }

    private static SkinDef FootSoldier()
    {
        var o = new Outfit { Sleeves = Sleeves.Long, Legwear = Legwear.Wrapped, WrapSlot = Slots.Light, Footwear = Footwear.Sandals, Hair = HairStyle.TopKnot, Belt = false };
        var p = BodyKit.Build(o);
        Cuirass(p, Slots.Metal, 4);
        // With lacing off each tasset is a single plate, 0.2 long from 1.04 down to 0.84, and five
        // of them stand 72 degrees apart.
        WornGear.Tassets(p, Slots.Metal, 5, 0.84, laced: false);
        WornGear.BackBanner(p, 1.95, 0.2);
        Headgear.Jingasa(Headgear.Wear(p));
        return new SkinDef("ashigaru", "Foot soldier", "A plain lacquer cuirass, a conical hat and a small banner.",
            new Palette("#d4a47c", "#3a3f46", "#3a3f46", "#4a3424", "#1e1e22", "#c8322a", "#1a1614", "#1c1a1a", "#9a2a22", "#e8e2d2"), p)
        {
            Headgear = "jingasa",
            TorsoGear = "lacquer_cuirass",
            Weapons = [new("katana", 2), new("bow", 2), new("naginata", 2), new("ninjato", 1)],
        };
    }

    private static SkinDef Ronin()
    {
        var o = new Outfit { Sleeves = Sleeves.Long, Legwear = Legwear.Trousers, Footwear = Footwear.Sandals, Hair = HairStyle.TopKnot, Beard = true, Belt = false };
        var p = BodyKit.Build(o);
        // Crossed kimono front, a team-coloured sash and wide trouser legs.
        var chest = p["Spine_03"];
        chest.Paint(Slots.Top, 110);
        // The two straps start on opposite sides of the neck and cross. The second ends 0.006 off
        // the chest against 0.004 for the first, so it lies on top instead of sharing a surface
        // with it.
        Strap(chest, new DVec3(-0.1, 1.5, 0.08), Surface(1.34, 1, 0.08, 0.004), 0.03, 0.01);
        Strap(chest, new DVec3(0.1, 1.5, 0.08), Surface(1.36, 1, -0.02, 0.006), 0.03, 0.01);
        Band(p["Spine_01"].Paint(Slots.Accent), 1.07, 1.16, 0.165, 0.118, 0.004);
        p.Both("LowerLeg_R", b =>
        {
            b.Paint(Slots.Bottom);
            // The leg widens downwards, from 0.075 at height 0.53 to 0.085 at 0.18, centred on the
            // leg at x 0.1.
            Loft(b, [BodyKit.R(0.53, 0.075, 0.08, 0.01, 0.1), BodyKit.R(0.18, 0.085, 0.09, 0.0, 0.1)]);
        });
        return new SkinDef("ronin", "Ronin", "A travelling swordsman in a plain kimono.",
            new Palette("#d6a57e", "#4e5a66", "#2d2f36", "#4a3424", "#9aa0a6", "#b8462e", "#1a1614", "#1c1a1a", "#9a7a3a", "#e8e2d2"), p)
        {
            Weapons = [new("katana", 1), new("kunai", 1), new("shuriken", 1), new("ninjato", 1), new("ninja_dagger", 1)],
        };
    }
}
