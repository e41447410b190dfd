/*
 * Builds three gang skins by dressing a BodyKit body from an Outfit, adding clothing and
 * accessories to its named parts, and wrapping the result in a SkinDef. Each skin carries its
 * crew's colour through the Accent slot, which is replaced by the team's colour when a unit is
 * built for a team: the hoodie, the biker's back patch and head wrap, and the enforcer's scarf.
 * Anything that must stay the same for every team needs another slot.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>Gangs: the hooded street soldier in his crew's colour, the biker, and the enforcer in a vest and face scarf.</summary>
internal static class GangStyle
{
    public static CollectionDef Build() => new("gangs", "Gangs", [Hoodie(), Biker(), Enforcer()]);

    private static SkinDef Hoodie()
    {
        // TopSlot moves the sleeves and upper body to Accent, so the hood and pocket below must
        // use Accent too or they would not match.
        var o = new Outfit { TopSlot = Slots.Accent, Footwear = Footwear.Sneakers, Hair = HairStyle.Buzz, Belt = false };
        var p = BodyKit.Build(o);
        WornGear.HoodDown(p, Slots.Accent);
        var belly = p["Spine_01"];
        belly.Paint(Slots.Accent, 110);
        // The front pocket keeps the hoodie's slot but has shade 110, which sets it apart from the
        // cloth behind.
        Box(belly, Surface(1.14, 1, 0, 0.006) with { Y = 1.14 }, new DVec3(0.18, 0.08, 0.02), 0.006);
        // Baggy jeans: a wider second layer over the shins.
        p.Both("LowerLeg_R", b =>
        {
            b.Paint(Slots.Bottom, 118);
            // The legs widen downwards, from 0.066 by 0.072 at height 0.5 to 0.07 by 0.076 at
            // 0.14, which gives the loose hem.
            Loft(b, [BodyKit.R(0.5, 0.066, 0.072, 0.01, 0.1), BodyKit.R(0.14, 0.07, 0.076, -0.004, 0.1)]);
        });
        Headgear.Beanie(Headgear.Wear(p), Slots.Dark);
        return new SkinDef("gang_hoodie", "Street soldier", "A hoodie in the crew's colour, baggy jeans and a beanie.",
            new Palette("#8d5a3b", "#2b2b2e", "#3a4a66", "#3a2a1e", "#9aa0a6", "#6a2a8a", "#1a1614", "#1c1c1e", "#d4af37", "#ececec"), p)
        {
            Headgear = "beanie",
            TorsoGear = "hoodie",
            Weapons = [new("colt_python", 3), new("baseball_bat", 2), new("crowbar", 1), new("lead_pipe", 1)],
        };
    }

    private static SkinDef Biker()
    {
        var o = new Outfit { Footwear = Footwear.Boots, FootSlot = Slots.Dark, Hair = HairStyle.Ponytail, Beard = true, Gloves = Slots.Leather };
        var p = BodyKit.Build(o);
        // Open leather jacket over a white shirt, a chain at the belt.
        var chest = p["Spine_03"];
        chest.Paint(Slots.Light);
        // The jacket is the body's own Top colour, and the open front is only a light panel laid
        // on it.
        Box(chest, Surface(1.4, 1, 0, -0.01) with { Y = 1.4 }, new DVec3(0.09, 0.15, 0.02), 0.004);
        // This panel carries the shirt on to the next body part. The centres are 0.13 apart and
        // the heights are 0.15 and 0.13, so the panels overlap and leave no gap.
        Box(p["Spine_02"].Paint(Slots.Light), Surface(1.27, 1, 0, -0.004) with { Y = 1.27 }, new DVec3(0.09, 0.13, 0.02), 0.004);
        chest.Paint(Slots.Top, 112);
        foreach (int s in new[] { -1, 1 })
        {
            Strap(chest, new DVec3(s * 0.07, 1.5, 0.1), Surface(1.36, 1, s * 0.06, 0.012), 0.05, 0.012);
        }
        // The -1 asks Surface for the back of the body, where the front pieces pass 1.
        Box(p["Spine_03"].Paint(Slots.Accent), Surface(1.38, -1, 0, 0.01) with { Y = 1.38 }, new DVec3(0.22, 0.16, 0.008), 0.004);
        var hips = p["Hips"];
        hips.Paint(Slots.Metal, 140);
        for (int i = 0; i < 5; i++)
        {
            // The links run back round the hip while the chain sags and rises again: y is 0.98,
            // 0.96, 0.94, 0.95 and 0.96 for i = 0 to 4.
            Box(hips, new DVec3(0.12 + i * 0.012, 0.98 - i * 0.02 + (i > 2 ? (i - 2) * 0.03 : 0), 0.1 - i * 0.018), new DVec3(0.012, 0.012, 0.02));
        }
        WornGear.Sunglasses(p);
        // HeadgearPolicies marks "head_wrap" as not detachable, so unlike the beanie and cap it
        // cannot be knocked off.
        Headgear.HeadWrap(Headgear.Wear(p), Slots.Accent);
        return new SkinDef("gang_biker", "Biker", "A leather jacket with the club's colours on the back.",
            new Palette("#d2a07c", "#242222", "#34404f", "#3a2a1e", "#a8adb3", "#b8261e", "#4a3322", "#161515", "#d4af37", "#eeeeea"), p)
        {
            Headgear = "head_wrap",
            TorsoGear = "leather_jacket",
            Weapons = [new("machete", 2), new("double_barrel_shotgun", 2), new("street_katana", 1), new("lever_shotgun", 1)],
        };
    }

    private static SkinDef Enforcer()
    {
        // With no sleeves the arms stay bare, TopSlot Light makes the vest pale, and Build 1.06
        // widens the shoulders by 6 percent.
        var o = new Outfit { Sleeves = Sleeves.None, Footwear = Footwear.Sneakers, Hair = HairStyle.Short, TopSlot = Slots.Light, Build = 1.06 };
        var p = BodyKit.Build(o);
        WornGear.FaceScarf(p, Slots.Accent);
        var chest = p["Spine_03"];
        chest.Paint(Slots.Trim, 150);
        // The 28 degree tilt about X lowers the front of the chain, by about 0.1 × sin 28 = 0.047,
        // so it hangs on the chest instead of lying level round the neck.
        Hoop(chest, new DVec3(0, 1.5, 0.02), DQuat.AxisAngle(DVec3.UnitX, 28), 0.085, 0.1, 0.008, 12);
        Headgear.Cap(Headgear.Wear(p), Slots.Dark, backward: true);
        // Trim is gold in this palette, which is what colours the chain.
        return new SkinDef("gang_enforcer", "Enforcer", "A vest, a gold chain, a face scarf and a cap worn backwards.",
            new Palette("#7a4a30", "#ececec", "#2e2f33", "#3a2a1e", "#9aa0a6", "#1f8a4a", "#1a1614", "#1c1c1e", "#d4af37", "#f2f2f2"), p)
        {
            Headgear = "cap",
            TorsoGear = "vest",
            Weapons = [new("rem_870", 2), new("machete", 1), new("colt_python", 1)],
        };
    }
}
