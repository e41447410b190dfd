/*
 * Assembles three modern soldier skins into one collection. Assault and Entry go through Operator,
 * which builds the body and adds the carrier, knee pads, patch and hip pouch before returning the
 * parts for face and helmet details. Woodland calls BodyKit.Build itself, because it wears a chest
 * rig, braces and pack in place of the carrier. Gear is added to the parts in place, and the
 * finished set goes into the SkinDef.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>Modern special forces: desert assaulter, black-clad entry team, woodland scout.</summary>
internal static class SpecialForcesStyle
{
    public static CollectionDef Build() => new("special_forces", "Special forces", [Assault(), Entry(), Woodland()]);

    private static BodyParts Operator(Outfit o, byte kit)
    {
        var p = BodyKit.Build(o);
        // The same slot serves plates and pouches, so the carrier takes its colour from a single
        // palette entry.
        WornGear.PlateCarrier(p, kit, kit);
        WornGear.KneePads(p, Slots.Dark);
        WornGear.ShoulderPatch(p);
        var hips = p["Hips"];
        // Pouch takes no slot of its own and uses the part's current paint, so the hips must be
        // painted first.
        hips.Paint(kit, 110);
        Pouch(hips, new DVec3(0.19, 0.96, -0.02), new DVec3(0.05, 0.12, 0.08));
        return p;
    }

    private static SkinDef Assault()
    {
        var o = new Outfit { Footwear = Footwear.Boots, FootSlot = Slots.Leather, Gloves = Slots.Dark, Hair = HairStyle.Short, Beard = true };
        var p = Operator(o, Slots.Metal);
        WornGear.Sunglasses(p);
        Headgear.HighCut(Headgear.Wear(p), Slots.Metal);
        return new SkinDef("sf_assault", "Assaulter", "Desert camouflage, a plate carrier and a helmet with night vision.",
            new Palette("#d2a07a", "#8c7d5e", "#7d7256", "#7a6448", "#7d6c4e", "#d4a017", "#3a2a1e", "#26272a", "#6e6a58", "#c8c0a8"), p)
        {
            Headgear = "high_cut_helmet",
            TorsoGear = "plate_carrier",
            Hp = 110,
            Weapons = [new("m4_carbine", 4), new("m249", 1), new("m9_pistol", 1), new("m79_grenade_launcher", 1)],
        };
    }

    private static SkinDef Entry()
    {
        var o = new Outfit { Footwear = Footwear.Boots, FootSlot = Slots.Dark, Gloves = Slots.Dark, Hair = HairStyle.Bald, FaceCover = Slots.Dark };
        var p = Operator(o, Slots.Metal);
        var h = p["Head"];
        // FaceCover darkens the face, so a thin skin-coloured strip is laid over it at eye height,
        // 0.1 wide and 0.03 tall. It reads as the opening of the balaclava.
        h.Paint(Slots.Skin);
        Box(h, new DVec3(0, 1.685, 0.1), new DVec3(0.1, 0.03, 0.012), 0.004);
        var helmet = Headgear.Wear(p);
        Headgear.HighCut(helmet, Slots.Metal);
        return new SkinDef("sf_entry", "Entry team", "Black kit, a balaclava and a shotgun for the door.",
            new Palette("#d2a07a", "#2b2d31", "#2f3135", "#2a2724", "#3a3d42", "#2f7fd4", "#1a1614", "#18191b", "#55585c", "#9a9ea4"), p)
        {
            Headgear = "high_cut_helmet",
            TorsoGear = "plate_carrier",
            Hp = 110,
            Weapons = [new("m4_carbine", 2), new("rem_870", 2), new("m9_pistol", 1)],
        };
    }

    private static SkinDef Woodland()
    {
        var o = new Outfit { Footwear = Footwear.Boots, FootSlot = Slots.Dark, Gloves = Slots.Leather, Hair = HairStyle.Short, Beard = true };
        var p = BodyKit.Build(o);
        // Chest rig of magazine pouches over the shirt.
        var chest = p["Spine_02"];
        for (int i = -1; i <= 1; i++)
        {
            chest.Paint(Slots.Metal);
            // The pouches sit at x -0.085, 0 and 0.085 and are 0.075 wide, which leaves 0.01
            // between them. Surface supplies the depth of the chest at each x, and the with
            // expression pins the height to 1.27.
            Pouch(chest, Surface(1.27, 1, i * 0.085, 0.03) with { Y = 1.27 }, new DVec3(0.075, 0.12, 0.05));
        }
        Braces(p, Slots.Metal, 0.035);
        // The pack is centred on 1.33, so a height of 0.36 carries it from 1.15 to 1.51.
        WornGear.Backpack(p, Slots.Metal, 0.3, 0.36, roll: false);
        WornGear.ShoulderPatch(p);
        Headgear.Boonie(Headgear.Wear(p), Slots.Top);
        return new SkinDef("sf_woodland", "Woodland scout", "Woodland camouflage, a chest rig and a soft field hat.",
            new Palette("#c8946e", "#56603f", "#4f5840", "#5e4a34", "#4a5138", "#d4a017", "#3a2a1e", "#222420", "#6e6a58", "#c8c0a8"), p)
        {
            Headgear = "boonie_hat",
            TorsoGear = "chest_rig",
            Weapons = [new("m249", 2), new("rpg_7", 1), new("m4_carbine", 2)],
        };
    }
}
