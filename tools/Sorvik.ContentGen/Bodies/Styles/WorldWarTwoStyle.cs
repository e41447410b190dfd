/*
 * Assembles three infantry skins into one collection. There is no common helper here: each method
 * builds its body and picks its own belt kit, braces and extras, so a change meant for all three
 * has to be made three times. Several steps draw on a part that an earlier call has painted, which
 * makes the order of painting and drawing matter.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>Soldiers of the second world war: American, German and Soviet infantry.</summary>
internal static class WorldWarTwoStyle
{
    public static CollectionDef Build() => new("ww2", "Second world war", [American(), German(), Soviet()]);

    private static SkinDef American()
    {
        var o = new Outfit { Legwear = Legwear.Wrapped, WrapSlot = Slots.Light, Footwear = Footwear.Boots, FootSlot = Slots.Leather, Hair = HairStyle.Short };
        var p = BodyKit.Build(o);
        // Three pouches a side gives six, centred at 0.06, 0.115 and 0.17 from the middle of the
        // belt.
        WornGear.BeltKit(p, Slots.Light, 3);
        Braces(p, Slots.Light, 0.028);
        WornGear.Backpack(p, Slots.Light, 0.22, 0.2, roll: false);
        WornGear.Armband(p);
        Headgear.Pot(Headgear.Wear(p), Slots.Metal);
        return new SkinDef("ww2_american", "American GI", "Olive drab, canvas leggings and a round steel helmet.",
            new Palette("#dcae8a", "#6c6a4a", "#7d7358", "#5e4128", "#4f5638", "#b0302a", "#4a3322", "#2a2622", "#a88a4a", "#b7ac86"), p)
        {
            Headgear = "m1_helmet",
            TorsoGear = "webbing",
            Weapons = [new("m1_garand", 4), new("flamethrower", 1)],
        };
    }

    private static SkinDef German()
    {
        var o = new Outfit { Footwear = Footwear.Boots, FootSlot = Slots.Dark, Hair = HairStyle.Short };
        var p = BodyKit.Build(o);
        Braces(p, Slots.Dark, 0.026, crossBack: true);
        WornGear.BeltKit(p, Slots.Dark, 3);
        var hips = p["Hips"];
        // BeltKit leaves the hips painted as metal after drawing the canteen. Without this repaint
        // the bag would come out in the metal colour. Its negative z places it behind the hip.
        hips.Paint(Slots.Bottom, 110);
        Pouch(hips, new DVec3(0.1, 0.95, -0.12), new DVec3(0.12, 0.12, 0.05));
        WornGear.Armband(p);
        Headgear.Coalscuttle(Headgear.Wear(p), Slots.Metal);
        return new SkinDef("ww2_german", "German soldier", "Field grey, Y-straps, jackboots and the deep steel helmet.",
            new Palette("#dcae8a", "#5e6352", "#5a5d50", "#3e2c1e", "#4e5348", "#b0302a", "#5a4632", "#1d1c1b", "#9a9a8a", "#c9cbc0"), p)
        {
            Headgear = "stahlhelm",
            TorsoGear = "y_straps",
            Weapons = [new("mauser_kar98k", 4), new("mp40", 2), new("mg_42", 1)],
        };
    }

    private static SkinDef Soviet()
    {
        var o = new Outfit { Footwear = Footwear.Boots, FootSlot = Slots.Dark, Hair = HairStyle.Buzz };
        var p = BodyKit.Build(o);
        // Rolled greatcoat over the shoulder and a bandolier.
        var chest = p["Spine_03"];
        chest.Paint(Slots.Bottom, 110);
        // The turn of 38 degrees about Z slants the roll across the chest. With a half-width of
        // 0.21 its ends lie about 0.13 above and below the centre, near 1.46 and 1.20.
        Hoop(chest, new DVec3(0, 1.33, 0.0), DQuat.AxisAngle(DVec3.UnitZ, 38), 0.21, 0.16, 0.036);
        WornGear.BeltKit(p, Slots.Leather, 2);
        WornGear.Armband(p);
        var helmet = Headgear.Wear(p);
        Headgear.Pot(helmet, Slots.Metal, 0.012);
        // The badge is painted after Pot has drawn the shell, since Box draws with whatever paint
        // the part holds at that moment. Its z of 0.133 puts it on the front of the helmet.
        helmet.Paint(Slots.Accent);
        Box(helmet, new DVec3(0, 1.76, 0.133), new DVec3(0.03, 0.03, 0.008), 0.004);
        return new SkinDef("ww2_soviet", "Soviet rifleman", "A khaki tunic, a rolled greatcoat and a steel helmet.",
            new Palette("#dcae8a", "#8a8458", "#6e6a4a", "#4e3622", "#4e5a3a", "#b0302a", "#5a4632", "#1d1c1b", "#a88a4a", "#c9c3a0"), p)
        {
            Headgear = "ssh40_helmet",
            TorsoGear = "greatcoat_roll",
            Weapons = [new("mosin_nagant", 4), new("mp40", 1)],
        };
    }
}
