/*
 * Assembles three infantry skins into one collection. Infantry holds what they share: it builds
 * the body from the caller's Outfit, adds braces, belt kit and an armband, and returns the parts.
 * Each skin method then adds its own gear and helmet to those parts and wraps them in a SkinDef,
 * so a change in Infantry reaches all three skins.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>Soldiers of the first world war: British in khaki and a dish helmet, French in horizon blue, German in field grey and a spiked helmet.</summary>
internal static class WorldWarOneStyle
{
    public static CollectionDef Build() => new("ww1", "First world war", [British(), French(), German()]);

    private static BodyParts Infantry(Outfit o, byte webbing)
    {
        var p = BodyKit.Build(o);
        Braces(p, webbing, 0.03);
        // The count is for one side of the belt, so 2 gives four pouches. The webbing slot colours
        // both these and the braces, which keeps the set matched.
        WornGear.BeltKit(p, webbing, 2);
        WornGear.Armband(p);
        return p;
    }

    private static SkinDef British()
    {
        // WrapSlot picks the colour of the leg wraps: here they match the tunic, while the French
        // skin matches them to the trousers.
        var o = new Outfit { Legwear = Legwear.Wrapped, WrapSlot = Slots.Top, Footwear = Footwear.Boots, FootSlot = Slots.Leather, Hair = HairStyle.Short, Moustache = true };
        var p = Infantry(o, Slots.Light);
        WornGear.Backpack(p, Slots.Light, 0.26, 0.24, roll: false);
        Headgear.Brodie(Headgear.Wear(p), Slots.Metal);
        return new SkinDef("ww1_british", "British infantryman", "Khaki serge, puttees, webbing and a dish helmet.",
            new Palette("#dcae8a", "#7f7450", "#7a6f4c", "#5e4128", "#5f6449", "#b0302a", "#4a3322", "#2a2622", "#a88a4a", "#b9ad86"), p)
        {
            Headgear = "brodie_helmet",
            TorsoGear = "webbing",
            Weapons = [new("lee_enfield", 4), new("webley_revolver", 1)],
        };
    }

    private static SkinDef French()
    {
        var o = new Outfit { Legwear = Legwear.Wrapped, WrapSlot = Slots.Bottom, Footwear = Footwear.Boots, FootSlot = Slots.Dark, Hair = HairStyle.Short, Moustache = true };
        var p = Infantry(o, Slots.Leather);
        // The skirts end at 0.72 and bring their own leather band at the waist, drawn over the
        // hips after the belt kit.
        WornGear.CoatTails(p, Slots.Top, 0.72);
        Headgear.Crested(Headgear.Wear(p), Slots.Metal);
        return new SkinDef("ww1_french", "French infantryman", "A horizon-blue greatcoat and a crested helmet.",
            new Palette("#dcae8a", "#7289a3", "#6a7f97", "#4e3622", "#6f7f90", "#b0302a", "#3a2a1e", "#24232a", "#b8963c", "#c9cfd6"), p)
        {
            Headgear = "adrian_helmet",
            TorsoGear = "greatcoat",
            Weapons = [new("lebel_1886", 1), new("trench_shotgun", 1)],
        };
    }

    private static SkinDef German()
    {
        var o = new Outfit { Footwear = Footwear.Boots, FootSlot = Slots.Dark, Hair = HairStyle.Short, Moustache = true };
        var p = Infantry(o, Slots.Leather);
        var chest = p["Spine_03"];
        chest.Paint(Slots.Trim);
        for (int i = 0; i < 4; i++)
        {
            // Four buttons climb the chest at 1.34, 1.385, 1.43 and 1.475. Surface is asked again
            // at each height, so they follow the curve of the chest instead of standing in a
            // straight line.
            Box(chest, Surface(1.34 + i * 0.045, 1, 0, 0.004) with { Y = 1.34 + i * 0.045 }, new DVec3(0.014, 0.014, 0.01), 0.003);
        }
        Headgear.Spiked(Headgear.Wear(p));
        return new SkinDef("ww1_german", "German infantryman", "Field grey, jackboots and a spiked leather helmet.",
            new Palette("#dcae8a", "#6c6e60", "#66685a", "#3e2c1e", "#5a5c52", "#b0302a", "#5a4632", "#1d1c1b", "#b8963c", "#c9cbc0"), p)
        {
            Headgear = "pickelhaube",
            TorsoGear = "webbing",
            Weapons = [new("gewehr_98", 3), new("luger", 1)],
        };
    }
}
