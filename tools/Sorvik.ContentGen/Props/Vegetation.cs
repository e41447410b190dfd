/*
 * Builds the plant and rock props, each through its own PropBuilder: fill the mesh, add a
 * collision box where there is one, then call Build and set the remaining properties. The trees
 * and the cactus take their mesh from TrunkTrees and a matching receiver from TrunkBodies, while
 * the bush and the rocks are modelled here and get no receiver.
 */
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>Trees, bushes, cacti and rocks. Only trunks and rocks collide: leaves give cover, not walls.</summary>
internal static class Vegetation
{
    public static IEnumerable<PropDef> All()
    {
        yield return Pine();
        yield return Oak();
        yield return DeadTree();
        yield return Bush();
        yield return Cactus();
        // The three rocks share one method and differ by name, seed and radii; the seed fixes the
        // bumps, so changing it reshapes the rock.
        yield return Rock("rock_large", 0x70C1, new DVec3(1.6, 1.1, 1.3));
        yield return Rock("rock_small", 0x70C2, new DVec3(0.7, 0.45, 0.6));
        yield return Rock("rock_flat", 0x70C3, new DVec3(2.2, 0.5, 1.7));
    }

    private static PropDef Pine()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Append(TrunkTrees.Pine().Mesh());
        // The box is set by hand and not measured from the mesh, so a change to the trunk in
        // TrunkTrees needs a matching change here. The same holds for the other trees and the
        // cactus.
        p.Blocker(new DVec3(-0.22, 0, -0.22), new DVec3(0.22, 4.5, 0.22));
        return p.Build("tree_pine", "tree", PropPalette.Of(woodDark: "#4e3a2a", foliage: "#2f5b36"), PropPalette.Of(woodDark: "#4e3a2a", foliage: "#3b6638")) with
        { Footprint = 1.2, BaseRadius = 0.2, Receiver = TrunkBodies.Receiver(TrunkBodies.Pine) };
    }

    private static PropDef Oak()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Append(TrunkTrees.Oak().Mesh());
        p.Blocker(new DVec3(-0.3, 0, -0.3), new DVec3(0.3, 2.6, 0.3));
        return p.Build("tree_oak", "tree", PropPalette.Of(woodDark: "#54402e", foliage: "#4a7536"), PropPalette.Of(woodDark: "#54402e", foliage: "#5b7d34")) with
        { Footprint = 1.8, BaseRadius = 0.3, Receiver = TrunkBodies.Receiver(TrunkBodies.Oak) };
    }

    private static PropDef DeadTree()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Append(TrunkTrees.Dead().Mesh());
        p.Blocker(new DVec3(-0.22, 0, -0.22), new DVec3(0.22, 3.0, 0.22));
        return p.Build("tree_dead", "tree", PropPalette.Of(woodDark: "#6a5a4a"), PropPalette.Of(woodDark: "#4a3f36")) with
        { Footprint = 0.8, BaseRadius = 0.22, Receiver = TrunkBodies.Receiver(TrunkBodies.Dead) };
    }

    private static PropDef Bush()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        var blobs = new (DVec3 C, DVec3 R)[]
        {
            (new DVec3(0, 0.45, 0), new DVec3(0.8, 0.6, 0.75)),
            (new DVec3(0.55, 0.35, 0.2), new DVec3(0.5, 0.45, 0.5)),
            (new DVec3(-0.5, 0.35, -0.15), new DVec3(0.55, 0.42, 0.5)),
        };
        // Three overlapping ellipsoids with shades 110, 118 and 126, so they stand apart in one
        // colour. Each reaches below the ground, the middle one to 0.45 - 0.6 = -0.15, which hides
        // its underside. No blocker is added, so the bush can be walked through.
        for (int i = 0; i < blobs.Length; i++)
        {
            m.Paint(Foliage, (byte)(110 + i * 8));
            Shapes.Ellipsoid(m, blobs[i].C, blobs[i].R, 8, 4);
        }
        return p.Build("bush", "plant", PropPalette.Of(foliage: "#4f7a38"), PropPalette.Of(foliage: "#6b7a3c"), PropPalette.Of(foliage: "#7d7650")) with
        { Material = "Foliage", Footprint = 0.9, BaseRadius = 0.5 };
    }

    /// <summary>A saguaro: ribbed column with two bent arms.</summary>
    private static PropDef Cactus()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Append(TrunkTrees.Cactus().Mesh());
        p.Blocker(new DVec3(-0.26, 0, -0.26), new DVec3(0.26, 3.1, 0.26));
        return p.Build("cactus", "plant", PropPalette.Of(foliage: "#5d7a45"), PropPalette.Of(foliage: "#6f8450")) with
        { Material = "Foliage", Footprint = 0.9, BaseRadius = 0.26, Receiver = TrunkBodies.Receiver(TrunkBodies.Cactus) };
    }

    /// <summary>A faceted boulder: an ellipsoid whose ring points are pushed in and out by a fixed hash, half sunk.</summary>
    private static PropDef Rock(string name, ulong seed, DVec3 radii)
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        // Rings run from bottom to top for the loft. The first and last hold a single point, which
        // closes the rock at both ends.
        var rings = new List<DVec3[]> { new[] { new DVec3(0, -radii.Y * 0.35, 0) } };
        const int sides = 9, bands = 4;
        for (int i = 1; i < bands; i++)
        {
            // Gives latitudes of -2.5, 25 and 52.5 degrees, so the lowest full ring lies just
            // under the ground and only the bottom tip goes deeper.
            double lat = -30 + 110.0 * i / bands;
            double c = DetMath.CosDeg(lat);
            var ring = new DVec3[sides];
            for (int k = 0; k < sides; k++)
            {
                // The same factor scales X and Z, so a point moves straight in or out. With a hash
                // from 0 to 1 it ranges from 0.78 to 1.18.
                double j = 0.78 + 0.4 * DetRandom.Hash(i, k, seed);
                // Points are 40 degrees apart and each ring turns 13 degrees further, so the
                // facets don't line up in columns.
                double a = DetMath.Rad(360.0 * k / sides + i * 13);
                ring[k] = new DVec3(DetMath.Cos(a) * radii.X * c * j, DetMath.SinDeg(lat) * radii.Y * (0.9 + 0.2 * DetRandom.Hash(k, i, seed + 1)),
                    DetMath.Sin(a) * radii.Z * c * j);
            }
            rings.Add(ring);
        }
        rings.Add([new DVec3(radii.X * 0.1, radii.Y * 0.95, -radii.Z * 0.05)]);
        m.Paint(Stone);
        Shapes.Loft(m, rings);
        // Collision uses 85 percent of the radii, from the ground up: rock_large gets a box 2.72
        // by 2.21 and 0.935 high, so its outer bumps may stick out of it.
        p.Blocker(new DVec3(-radii.X * 0.85, 0, -radii.Z * 0.85), new DVec3(radii.X * 0.85, radii.Y * 0.85, radii.Z * 0.85));
        return p.Build(name, "rock", PropPalette.Of(stone: "#8f8b82"), PropPalette.Of(stone: "#a08a6c"), PropPalette.Of(stone: "#7d7a74")) with
        { Material = "Stone", Footprint = Math.Max(radii.X, radii.Z), BaseRadius = 0.3 * Math.Max(radii.X, radii.Z) };
    }
}
