/*
 * Assembles the knight collection: Build calls three skin methods and wraps their results in one
 * CollectionDef. Each method fills in an Outfit, has BodyKit.Build turn it into body parts, adds
 * gear to those same parts, then passes them to a SkinDef with a palette and weapon weights. The
 * gear calls add to the parts in place, so they belong between the body build and the SkinDef.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>Knights: full plate under a surcoat, mail with a bascinet, and the man-at-arms in a padded jack.</summary>
internal static class KnightStyle
{
    public static CollectionDef Build() => new("knights", "Knights", [Plate(), Mail(), ManAtArms()]);

    private static SkinDef Plate()
    {
        // The body is built without a belt because Tabard draws its own leather band, from height
        // 1.05 to 1.09.
        var o = new Outfit { TopSlot = Slots.Metal, BottomSlot = Slots.Metal, Gloves = Slots.Metal, Footwear = Footwear.Sabatons, FootSlot = Slots.Metal, Hair = HairStyle.Bald, Belt = false };
        var p = BodyKit.Build(o);
        WornGear.Tabard(p, Slots.Accent);
        WornGear.Pauldrons(p, Slots.Metal, 1.1);
        WornGear.LimbPlates(p, Slots.Metal);
        Headgear.GreatHelm(Headgear.Wear(p));
        // The Headgear and TorsoGear keys are typed by hand, apart from the geometry already added
        // to the parts. Swapping the helmet call means changing the key as well, or the two
        // disagree.
        return new SkinDef("knight_plate", "Knight", "Full plate, a great helm and a surcoat in the house colours.",
            new Palette("#d6a886", "#b8bcc2", "#aeb2b8", "#5a3c26", "#b4b8be", "#1f4f9a", "#3a2a1e", "#23252a", "#c9a24a", "#e8e4d8"), p)
        {
            Headgear = "great_helm",
            TorsoGear = "plate",
            Hp = 130,
            Weapons = [new("long_sword", 3), new("sword_and_shield", 2), new("war_banner", 1), new("halberd", 1), new("falchion_and_heater_shield", 1)],
        };
    }

    private static SkinDef Mail()
    {
        var o = new Outfit { TopSlot = Slots.Metal, BottomSlot = Slots.Metal, Gloves = Slots.Leather, Footwear = Footwear.Boots, FootSlot = Slots.Leather, Hair = HairStyle.Bald, Belt = false };
        var p = BodyKit.Build(o);
        // The hem drops to 0.56 from Tabard's default of 0.62, so this surcoat hangs lower than
        // the plate knight's.
        WornGear.Tabard(p, Slots.Accent, 0.56);
        Headgear.Bascinet(Headgear.Wear(p));
        return new SkinDef("knight_mail", "Sergeant-at-arms", "A mail hauberk under a surcoat and a visored bascinet.",
            new Palette("#d6a886", "#7d8288", "#757a80", "#5a3c26", "#8a8f95", "#9a1f24", "#3a2a1e", "#23252a", "#c9a24a", "#e8e4d8"), p)
        {
            Headgear = "bascinet",
            TorsoGear = "mail",
            Hp = 115,
            Weapons = [new("sword_and_shield", 3), new("war_axe", 1), new("war_banner", 1), new("arming_sword_and_kite_shield", 1), new("arming_sword_and_buckler", 1), new("falchion_and_buckler", 1)],
        };
    }

    private static SkinDef ManAtArms()
    {
        var o = new Outfit { Gloves = Slots.Leather, Footwear = Footwear.Boots, FootSlot = Slots.Leather, Hair = HairStyle.Short, Beard = true };
        var p = BodyKit.Build(o);
        // Quilted jack: horizontal stitched rolls.
        for (int i = 0; i < 7; i++)
        {
            // Rolls start 0.075 apart and are 0.06 tall, which leaves a 0.015 groove between them.
            // The first spans 0.96 to 1.02 and the seventh 1.41 to 1.47; alternating shades of 128
            // and 116 keep neighbours distinct.
            double y0 = 0.96 + i * 0.075;
            Shell(p, y0, y0 + 0.06, 0.014, Slots.Top, (byte)(i % 2 == 0 ? 128 : 116));
        }
        WornGear.Armband(p);
        Headgear.Kettle(Headgear.Wear(p));
        return new SkinDef("man_at_arms", "Man-at-arms", "A padded jack, a kettle hat and a soldier's axe.",
            new Palette("#d2a07c", "#b59b6e", "#5b4a3a", "#5a3c26", "#9ea3a9", "#2e7d3a", "#4a3322", "#26221f", "#8a6a3a", "#e8e0cc"), p)
        {
            Headgear = "kettle_hat",
            TorsoGear = "gambeson",
            Weapons = [new("war_axe", 2), new("long_sword", 1), new("war_banner", 1), new("great_hammer", 1), new("great_axe", 1), new("hand_hammer", 1), new("war_hammer", 1), new("boarding_axe", 1)],
        };
    }
}
