/*
 * Builds four unarmoured skins, each from an Outfit that BodyKit turns into body parts, with thin
 * pieces of clothing then laid over them. Surface gives points on the body, and its last argument
 * moves them in or out, which decides which layer covers which. Hats are built as a separate piece
 * attached to the head. SkinAllegiances picks the side by skin id, so renaming one here makes its
 * lookup throw.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>Civilians: a man in shirt and jeans, an office worker in a suit, a woman in a dress, a farmer in overalls.</summary>
internal static class CivilianStyle
{
    public static CollectionDef Build() => new("civilians", "Civilians",
    [
        Casual(),
        Suit(),
        Dress(),
        Farmer(),
    ]);

    private static SkinDef Casual()
    {
        // Legwear is left at its default, Trousers, so the jeans are simply the body's legs in the
        // Bottom colour.
        var o = new Outfit { Sleeves = Sleeves.Short, Footwear = Footwear.Sneakers, Hair = HairStyle.Short };
        var p = BodyKit.Build(o);
        // Rolled collar and a team-coloured cap.
        Band(p["Spine_03"].Paint(Slots.Top, 112), 1.5, 1.525, 0.075, 0.068, -0.004);
        // The cap is its own piece on the head, not part of the head mesh, and the "cap" rules in
        // HeadgearPolicies let it be knocked off.
        var cap = p.Attach("Headgear", "Head");
        cap.Paint(Slots.Accent);
        Dome(cap, 1.725, 0.112, 0.123, 0.108, 0.0, 10, 3);
        cap.Paint(Slots.Accent, 108);
        // The peak is a disc moved 0.14 forward. With a depth radius of 0.065 it runs from z =
        // 0.075 to 0.205, so its back edge is hidden inside the dome, which reaches 0.123.
        Disc(cap, 1.73, 0.08, 0.065, 0.012, 0.14, 10);
        return new SkinDef("civilian_casual", "Civilian", "A local in a T-shirt and jeans.",
            new Palette("#d9a982", "#d8d2c4", "#3f5878", "#6b4a2e", "#9aa0a6", "#c0392b", "#3a2a1e", "#2a2624", "#b08d57", "#efefe8"), p)
        {
            Headgear = "cap",
            Weapons = [new("dagger", 1), new("chinchilla", 1)],
        };
    }

    private static SkinDef Suit()
    {
        var o = new Outfit { Sleeves = Sleeves.Long, Footwear = Footwear.Shoes, Hair = HairStyle.Short, Moustache = true };
        var p = BodyKit.Build(o);
        // Shirt front, tie and lapels over the jacket.
        var chest = p["Spine_03"];
        chest.Paint(Slots.Light);
        Strap(chest, Surface(1.5, 1, 0, -0.02), Surface(1.36, 1, 0, 0.003), 0.06, 0.01);
        chest.Paint(Slots.Accent);
        // The tie is narrower than the shirt front and lies 0.008 further out at the top and 0.005
        // at the bottom, so the shirt shows on both sides of it.
        Strap(chest, Surface(1.49, 1, 0, -0.012), Surface(1.35, 1, 0, 0.008), 0.026, 0.008);
        // The lower tie belongs to the next body part down and starts at 1.35, where the upper
        // piece ends, so the two read as one.
        Strap(p["Spine_02"].Paint(Slots.Accent), Surface(1.35, 1, 0, 0.004), Surface(1.22, 1, 0, 0.006), 0.03, 0.008);
        chest.Paint(Slots.Top, 112);
        // The lapels close in from 0.05 to 0.03 off the centre line, and shade 112 sets them apart
        // from the jacket, which has the same slot.
        Strap(chest, Surface(1.5, 1, -0.05, -0.005), Surface(1.33, 1, -0.03, 0.01), 0.035, 0.01);
        Strap(chest, Surface(1.5, 1, 0.05, -0.005), Surface(1.33, 1, 0.03, 0.01), 0.035, 0.01);
        return new SkinDef("civilian_suit", "Office worker", "A suit, a tie and somewhere to be.",
            new Palette("#e2b896", "#2f3440", "#2b3039", "#4a3324", "#8f959c", "#7a1f2b", "#2b2420", "#1d1b1b", "#a88b5a", "#e9e7e0"), p)
        {
            Weapons = [new("m9_pistol", 1), new("chinchilla", 1)],
        };
    }

    private static SkinDef Dress()
    {
        // Build 0.9 narrows the shoulders by a tenth, and the belt is off because an Accent sash
        // takes its place.
        var o = new Outfit { Sleeves = Sleeves.Short, Legwear = Legwear.Skirt, Footwear = Footwear.Shoes, Hair = HairStyle.Long, Build = 0.9, Belt = false };
        var p = BodyKit.Build(o);
        Band(p["Hips"].Paint(Slots.Accent), 1.04, 1.075, 0.16, 0.112, 0);
        // Top and bottom get the same colour, so bodice and skirt look like one dress. DeathSound
        // must be set because it defaults to Male.
        return new SkinDef("civilian_dress", "Civilian woman", "A summer dress and sensible shoes.",
            new Palette("#c99474", "#5f8f8a", "#5f8f8a", "#6e4b33", "#9aa0a6", "#e0b23c", "#5a3a22", "#2a2222", "#c9a060", "#f1ece2"), p)
        {
            DeathSound = "Female",
            Weapons = [new("dagger", 1), new("chinchilla", 1)],
        };
    }

    private static SkinDef Farmer()
    {
        var o = new Outfit { Sleeves = Sleeves.Long, Footwear = Footwear.Boots, Hair = HairStyle.Short, Beard = true, FootSlot = Slots.Leather };
        var p = BodyKit.Build(o);
        // Bib overalls over a checked shirt, and a straw hat.
        Shell(p, 1.1, 1.36, 0.006, Slots.Bottom, 124, 0.82);
        Braces(p, Slots.Bottom, 0.04);
        var hat = p.Attach("Headgear", "Head");
        hat.Paint(Slots.Trim);
        Dome(hat, 1.74, 0.1, 0.11, 0.1, 0, 10, 3);
        hat.Paint(Slots.Trim, 116);
        // The brim's radius of 0.2 is about twice the crown's, and it sits 0.002 above the crown's
        // base.
        Disc(hat, 1.742, 0.2, 0.2, 0.012, 0, 12);
        hat.Paint(Slots.Accent);
        Band(hat, 1.752, 1.772, 0.1, 0.111);
        // The weights add up to 6, so a draw in proportion to them gives the double-barrelled
        // shotgun one time in three.
        return new SkinDef("civilian_farmer", "Farmer", "Overalls, boots and a shotgun for the foxes.",
            new Palette("#d29f7b", "#9c3b2f", "#3f5b7a", "#5e4128", "#9aa0a6", "#c0392b", "#8a6a45", "#2a2522", "#d8c08a", "#efe9dc"), p)
        {
            Headgear = "straw_hat",
            TorsoGear = "overalls",
            Weapons = [new("double_barrel_shotgun", 2), new("repeater_rifle", 1), new("chinchilla", 1), new("saddle_carbine", 1), new("slide_rifle", 1)],
        };
    }
}
