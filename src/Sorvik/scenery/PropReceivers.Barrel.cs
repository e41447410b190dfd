using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;

namespace Sorvik.Scenery;

/// <summary>Barrels of water and wine that spurt where they are shot below the liquid's surface.</summary>
internal static partial class PropReceivers
{
    /// <summary>What barrels may hold.</summary>
    public const string Water = "water", Wine = "wine";

    /// <summary>
    /// Makes a placed prop a barrel of the water or wine its block holds: it breaks by its pattern as a fracturable
    /// prop does, and a <see cref="SceneryLiquidLeak"/> spurts from holes shot between the lowest and highest heights
    /// of its filled regions (hits on its hoops' band or its cradle do not leak). A prop whose block fails the check
    /// (see <see cref="BarrelFault"/>) stays whole, with one warning naming the prop and the check.
    /// </summary>
    static partial void AttachBarrel(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        if (!PassesCheck(t, (renderer.Mesh, block), static s => BarrelFault(s.Mesh, s.block),
                static (name, fault) => $"Barrel prop '{name}' failed its check ({fault}); it stays whole."))
        {
            return;
        }
        if (!string.IsNullOrEmpty(block.Pattern))
        {
            AttachFracturable(root, renderer, block);
        }
        var leak = root.AddComponent<SceneryLiquidLeak>();
        leak.water = block.Contents == Water;
        leak.reservoirHeight = Band(block.FilledRegions!);
    }

    /// <summary>The band of heights (lowest, highest) that <paramref name="regions"/> span.</summary>
    internal static Vector2 Band(Bounds[] regions)
    {
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        for (int i = 0; i < regions.Length; i++)
        {
            low = MathF.Min(low, regions[i].Min.Y);
            high = MathF.Max(high, regions[i].Max.Y);
        }
        return new Vector2(low, high);
    }

    /// <summary>
    /// What is wrong with a barrel block over <paramref name="mesh"/>, naming the field, or null when it holds
    /// together: contents "water" or "wine" and at least one filled region, each a box of some height inside the
    /// barrel (1 mm of slack).
    /// </summary>
    internal static string? BarrelFault(Mesh? mesh, PropReceiverBlock block)
    {
        if (block.Contents is not (Water or Wine))
        {
            return $"contents: '{block.Contents}' is not {Water} or {Wine}";
        }
        if (block.FilledRegions is not { Length: > 0 } regions)
        {
            return "filledRegions: nothing is filled";
        }
        if (mesh is null)
        {
            return "sourceGeometry: the prop has no mesh";
        }
        var slack = new Vector3(0.001f);
        var lo = mesh.Bounds.Min - slack;
        var hi = mesh.Bounds.Max + slack;
        for (int i = 0; i < regions.Length; i++)
        {
            var e = regions[i].Extents;
            var min = regions[i].Min;
            var max = regions[i].Max;
            if (e.X < 0f || e.Z < 0f || !(e.Y > 0f))
            {
                return $"filledRegions: region {i} is not a box of some height";
            }
            if (min.X < lo.X || min.Y < lo.Y || min.Z < lo.Z || max.X > hi.X || max.Y > hi.Y || max.Z > hi.Z)
            {
                return $"filledRegions: region {i} reaches outside the barrel";
            }
        }
        return null;
    }
}
