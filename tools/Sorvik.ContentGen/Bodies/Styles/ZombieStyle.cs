/*
 * Assembles three undead skins into one collection flagged to zombify its victims. Each skin
 * method builds and dresses a body, with Wounds given a different variant each time, and passes
 * the parts to Undead. Undead fills in the material, death sound, hit points and punches they have
 * in common, so shared traits are changed there. Brute then replaces the hit points on the result.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies.Styles;

/// <summary>
/// Zombies: a risen townsman, a risen soldier and a bloated brute. They fight with their claws and teeth, the six
/// zombie punches, and are never bare-handed. The collection's random skin comes first, where the game looks for
/// the skins a risen zombie is dressed from.
/// </summary>
internal static class ZombieStyle
{
    public static CollectionDef Build() => new("zombies", "Zombies", [Townsman(), Soldier(), Brute()]) { ZombifiesVictims = true, RandomSkinFirst = true };

    /// <summary>Every zombie punch, drawn alike.</summary>
    private static readonly WeightedWeapon[] Punches =
        [.. Enumerable.Range(1, Weapons.ZombiePunches.Count).Select(n => new WeightedWeapon(Weapons.ZombiePunches.Key(n), 1))];

    /// <summary>
    /// Fists are switched off, so the punches are the sole attacks listed for these skins. The
    /// headgear key defaults to "none", and a skin with a helmet has to pass its own.
    /// </summary>
    private static SkinDef Undead(string id, string name, string description, Palette palette, BodyParts p, string headgear = "none") =>
        new(id, name, description, palette, p)
        {
            Headgear = headgear,
            TorsoGear = "rags",
            Material = "Flesh_Green",
            DeathSound = "Zombie",
            Hp = 80,
            Weapons = Punches,
            AllowFists = false,
        };

    private static void TornHem(BodyParts p, byte slot)
    {
        var hips = p["Spine_01"];
        hips.Paint(slot, 112);
        for (int i = 0; i < 5; i++)
        {
            // The five strips stand 72 degrees apart, starting at the front: 90, 162, 234, 306 and
            // 378. Turning by 90 - a makes each face outward. The remainders of i vary drop and
            // length, so the first three are 0.05, 0.065 and 0.08 long and the edge looks ragged.
            double a = 90 + i * 72;
            var at = new DVec3(DetMath.CosDeg(a) * 0.15, 1.06 - (i % 2) * 0.02, DetMath.SinDeg(a) * 0.108);
            // The placement lasts for the using block, so the box can be drawn at zero and the
            // next strip starts from the part's own frame.
            using (hips.Place(at, DQuat.AxisAngle(DVec3.UnitY, 90 - a)))
            {
                Box(hips, DVec3.Zero, new DVec3(0.05, 0.05 + (i % 3) * 0.015, 0.012), 0.003);
            }
        }
    }

    private static SkinDef Townsman()
    {
        var o = new Outfit { Sleeves = Sleeves.Short, Footwear = Footwear.Shoes, Hair = HairStyle.Long };
        var p = BodyKit.Build(o);
        WornGear.Wounds(p, 0);
        TornHem(p, Slots.Top);
        return Undead("zombie_townsman", "Zombie", "A risen townsman in torn clothes.",
            new Palette("#8fa27a", "#8a8070", "#4a4e5a", "#4a3a2a", "#9aa0a6", "#6a8f2a", "#3a3228", "#2a2a26", "#5e1a16", "#d8d4b8"), p);
    }

    private static SkinDef Soldier()
    {
        var o = new Outfit { Sleeves = Sleeves.Short, Legwear = Legwear.Wrapped, WrapSlot = Slots.Light, Footwear = Footwear.Boots, FootSlot = Slots.Leather, Hair = HairStyle.Bald };
        var p = BodyKit.Build(o);
        WornGear.Wounds(p, 1);
        TornHem(p, Slots.Top);
        Braces(p, Slots.Light, 0.026);
        var helmet = Headgear.Wear(p);
        using (helmet.Place(new DVec3(0, 0.0, 0.0)))
        {
            Headgear.Pot(helmet, Slots.Metal);
        }
        return Undead("zombie_soldier", "Zombie soldier", "A risen soldier, helmet still on.",
            new Palette("#93a07e", "#6c6a4a", "#7d7358", "#5e4128", "#4f5638", "#6a8f2a", "#3a3228", "#2a2a26", "#5e1a16", "#d8d4b8"), p, "m1_helmet");
    }

    private static SkinDef Brute()
    {
        // The torso uses the skin slot, which is what makes him shirtless.
        var o = new Outfit { Sleeves = Sleeves.None, TopSlot = Slots.Skin, Footwear = Footwear.Bare, Hair = HairStyle.Bald, Belly = 0.035, Build = 1.1 };
        var p = BodyKit.Build(o);
        WornGear.Wounds(p, 2);
        p.Both("LowerLeg_R", b =>
        {
            b.Paint(Slots.Bottom, 110);
            Loft(b, [BodyKit.R(0.5, 0.063, 0.069, 0.01, 0.1), BodyKit.R(0.36, 0.062, 0.072, -0.004, 0.1)]);
        });
        // The with expression copies the record from Undead and changes 80 hit points to 140.
        return Undead("zombie_brute", "Zombie brute", "A bloated, shirtless hulk.",
            new Palette("#7f9a74", "#7f9a74", "#4e4a40", "#4a3a2a", "#9aa0a6", "#6a8f2a", "#3a3228", "#2a2a26", "#5e1a16", "#d8d4b8"), p) with { Hp = 140 };
    }
}
