using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryStockPattern
{
    // 0 not yet checked, 1 consistent, -1 not.
    private int consistency;

    /// <summary>Whether the pattern passes <see cref="Check"/>; checked once and remembered.</summary>
    public bool Consistent
    {
        get
        {
            if (consistency == 0)
            {
                consistency = Check() is null ? 1 : -1;
            }
            return consistency > 0;
        }
    }

    /// <summary>
    /// The name of the first field, in declaration order, that breaks the pattern's rules, or none when it holds
    /// together: a template; an item record with a mesh for every item; one <see cref="triangleItems"/> entry per
    /// triangle of the face list, each an item or negative; one <see cref="slotEnds"/> entry per sub-mesh, rising
    /// and matching the template's sub-meshes, the last at the face list's length; glass items in range, with
    /// <see cref="glassMounts"/> beside them, each mount an item or negative; the spill support's items in range;
    /// <see cref="paperAbove"/> empty or one per item, each entry negative or a Newspaper item, its chains free of
    /// cycles. Reads the template, fills no cache.
    /// </summary>
    public string? Check()
    {
        if (template is null)
        {
            return nameof(template);
        }
        var parts = items;
        if (parts is null || !AllHaveShapes(parts))
        {
            return nameof(items);
        }
        int count = parts.Length;
        int slots = template.SubMeshCount;
        int faceIndices = 0;
        for (int s = 0; s < slots; s++)
        {
            faceIndices += template.GetTriangles(s).Length;
        }
        if (triangleItems is null || triangleItems.Length != faceIndices / 3 || !AllBelow(triangleItems, count))
        {
            return nameof(triangleItems);
        }
        if (!SlotEndsMatch(template, slotEnds))
        {
            return nameof(slotEnds);
        }
        if (glassItems is null || !AllWithin(glassItems, count))
        {
            return nameof(glassItems);
        }
        if (glassMounts is null || glassMounts.Length != glassItems.Length || !AllBelow(glassMounts, count))
        {
            return nameof(glassMounts);
        }
        if (spillSupport >= count)
        {
            return nameof(spillSupport);
        }
        if (spillSupport >= 0 && spillSupport + Math.Max(1, spillSupportCount) > count)
        {
            return nameof(spillSupportCount);
        }
        if (paperAbove is null || !PaperChainsHold(paperAbove, parts))
        {
            return nameof(paperAbove);
        }
        return null;
    }

    private static bool AllHaveShapes(SceneryFragmentPattern.Part[] parts)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is null || parts[i].shape.mesh is null)
            {
                return false;
            }
        }
        return true;
    }

    // Every value is negative or an index below count.
    private static bool AllBelow(int[] values, int count)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] >= count)
            {
                return false;
            }
        }
        return true;
    }

    // Every value is an index from 0 up to count.
    private static bool AllWithin(int[] values, int count)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if ((uint)values[i] >= (uint)count)
            {
                return false;
            }
        }
        return true;
    }

    // The ends are the template's own sub-mesh ends: the rebuilt remainder puts each span back into its own slot.
    private static bool SlotEndsMatch(Mesh mesh, int[]? ends)
    {
        if (ends is null || ends.Length != mesh.SubMeshCount)
        {
            return false;
        }
        int end = 0;
        for (int s = 0; s < ends.Length; s++)
        {
            end += mesh.GetTriangles(s).Length;
            if (ends[s] != end)
            {
                return false;
            }
        }
        return true;
    }

    // Each chain from an item runs through Newspapers only and ends at a negative value, never coming round again.
    private static bool PaperChainsHold(int[] above, SceneryFragmentPattern.Part[] parts)
    {
        if (above.Length == 0)
        {
            return true;
        }
        if (above.Length != parts.Length)
        {
            return false;
        }
        for (int i = 0; i < above.Length; i++)
        {
            int next = above[i];
            if (next >= parts.Length || (next >= 0 && parts[next].kind != SceneryFragmentPattern.PartKind.Newspaper))
            {
                return false;
            }
        }
        // 0 unvisited, 1 on the chain being walked, 2 known to end.
        var state = new byte[above.Length];
        for (int i = 0; i < above.Length; i++)
        {
            int at = i;
            while (at >= 0 && state[at] == 0)
            {
                state[at] = 1;
                at = above[at];
            }
            if (at >= 0 && state[at] == 1)
            {
                return false;
            }
            for (at = i; at >= 0 && state[at] == 1; at = above[at])
            {
                state[at] = 2;
            }
        }
        return true;
    }
}
