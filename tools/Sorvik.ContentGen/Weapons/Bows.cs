using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// The recurve bow, held in the left hand: limbs along y, the string behind toward -z, arrows leave toward +z
/// from the rest just above the hand. The nocked arrow is a part the right hand takes.
/// </summary>
internal static class Bows
{
    public static MeshBuilder Recurve(out WeaponPoint rest, out WeaponPart arrow)
    {
        var b = new MeshBuilder();
        double tip = 0.68;
        foreach (int s in new[] { -1, 1 })
        {
            var rings = new List<DVec3[]>();
            for (int i = 0; i <= 8; i++)
            {
                double t = i / 8.0;
                double y = s * (0.06 + (tip - 0.06) * t);
                double z = -0.11 * t * t + (t > 0.8 ? (t - 0.8) * 0.35 : 0);
                double w = DetMath.Lerp(0.018, 0.008, t);
                double d = DetMath.Lerp(0.012, 0.007, t);
                rings.Add([new DVec3(-w, y, z - d), new DVec3(w, y, z - d), new DVec3(w, y, z + d), new DVec3(-w, y, z + d)]);
            }
            if (s < 0)
            {
                rings.Reverse();
            }
            b.Paint(Wood);
            Loft(b, rings);
        }
        Blades.Grip(b, -0.07, 0.07, 0.019, 0.016, Leather, 4);
        b.Paint(Bright);
        double stringZ = -0.045;
        Strap(b, new DVec3(0, -tip + 0.01, stringZ), new DVec3(0, tip - 0.01, stringZ), 0.003, 0.003);
        rest = new WeaponPoint("Muzzle", new DVec3(0, 0.075, 0.02), DQuat.Identity);
        // The nocked arrow is the one the bow shoots.
        arrow = new WeaponPart("ArrowVisual", ProjectileCatalog.Arrow(), new DVec3(0, 0.075, stringZ), DQuat.Identity)
        {
            Grip = new WeaponPoint("ArrowNock", new DVec3(0, 0, 0.0), DQuat.Identity),
        };
        return b;
    }

    private static void Strap(MeshBuilder b, DVec3 from, DVec3 to, double w, double t) => Bodies.GearKit.Strap(b, from, to, w, t);
}
