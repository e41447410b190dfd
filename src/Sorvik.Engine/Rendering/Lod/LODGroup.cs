using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering.Lod;

/// <summary>One entry of a <see cref="LODGroup"/>: the height on screen below which the next entry shows, and its renderers.</summary>
public struct LOD
{
    /// <summary>Fraction of the viewport height (0–1) the group's size must reach for this entry to show.</summary>
    public float screenRelativeTransitionHeight;

    /// <summary>The renderers drawn while this entry is shown (entries may be missing).</summary>
    public Renderer?[] renderers;

    public LOD(float screenRelativeTransitionHeight, Renderer?[]? renderers)
    {
        this.screenRelativeTransitionHeight = screenRelativeTransitionHeight;
        this.renderers = renderers ?? Array.Empty<Renderer?>();
    }
}

/// <summary>
/// The engine's level-of-detail group: an ordered list of entries, each a list of renderers. In its late update
/// it shows one entry (its renderers drawn, those only of other entries forced off): a forced entry
/// (<see cref="ForceLOD"/>), or the first entry whose transition height the group's size on the main camera's
/// screen reaches; past the last threshold nothing is shown. The size and centre come from the union of its
/// renderers' world boxes (<see cref="RecalculateBounds"/>). Main thread only; the update
/// allocates nothing.
/// </summary>
public sealed class LODGroup : Component
{
    private LOD[] lods = Array.Empty<LOD>();
    private int forced = -1;

    /// <summary>The entry shown now; −1 before the first update or when none is.</summary>
    public int CurrentLevel { get; private set; } = -1;

    /// <summary>The forced entry, or −1 for automatic selection.</summary>
    public int ForcedLevel => forced;

    /// <summary>Number of entries.</summary>
    public int lodCount => lods.Length;

    /// <summary>Centre of the group in its own space.</summary>
    public Vector3 localReferencePoint { get; set; }

    /// <summary>Largest side of the group's box (metres, own space).</summary>
    public float size { get; set; } = 1f;

    /// <summary>A copy of the entries (renderer lists copied too).</summary>
    public LOD[] GetLODs() => GetCopy(lods);

    /// <summary>Replaces the entries (copied); the renderers left out of every entry are drawn as they are.</summary>
    public void SetLODs(LOD[]? entries)
    {
        ShowAll();
        lods = entries is null ? Array.Empty<LOD>() : GetCopy(entries);
        CurrentLevel = -1;
        if (forced >= 0)
        {
            Show(Math.Min(forced, lods.Length - 1));
        }
    }

    /// <summary>Shows entry <paramref name="index"/> from now on; −1 returns to automatic selection.</summary>
    public void ForceLOD(int index)
    {
        forced = index < 0 ? -1 : index;
        if (forced >= 0 && lods.Length > 0)
        {
            Show(Math.Min(forced, lods.Length - 1));
        }
    }

    /// <summary>Fits <see cref="localReferencePoint"/> and <see cref="size"/> to the boxes of every entry's renderers.</summary>
    public void RecalculateBounds()
    {
        bool has = false;
        Bounds box = default;
        for (int i = 0; i < lods.Length; i++)
        {
            var list = lods[i].renderers;
            for (int r = 0; list is not null && r < list.Length; r++)
            {
                var renderer = list[r];
                if (renderer == null)
                {
                    continue;
                }
                var world = renderer!.Bounds;
                if (has)
                {
                    box.Encapsulate(world);
                }
                else
                {
                    box = world;
                    has = true;
                }
            }
        }
        // Measured in world space and brought into the group's space by its scale.
        var scale = Transform.LossyScale;
        float largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        localReferencePoint = has ? Transform.InverseTransformPoint(box.Center) : Vector3.Zero;
        size = has ? MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z)) / MathF.Max(largest, 1e-6f) : 1f;
    }

    /// <summary>The entry automatic selection picks for <paramref name="camera"/>: −1 past the last threshold or without entries.</summary>
    public int SelectLevel(Camera? camera)
    {
        if (lods.Length == 0)
        {
            return -1;
        }
        if (camera is null)
        {
            return 0;
        }
        var scale = Transform.LossyScale;
        float worldSize = size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float height;
        if (camera.Orthographic)
        {
            height = worldSize / MathF.Max(2f * camera.OrthographicSize, 1e-6f);
        }
        else
        {
            float distance = Vector3.Distance(Transform.TransformPoint(localReferencePoint), camera.Transform.Position);
            float half = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
            height = worldSize / MathF.Max(2f * distance * half, 1e-6f);
        }
        for (int i = 0; i < lods.Length; i++)
        {
            if (height >= lods[i].screenRelativeTransitionHeight)
            {
                return i;
            }
        }
        return -1;
    }

    protected override void LateUpdate()
    {
        int level = forced >= 0 ? Math.Min(forced, lods.Length - 1) : SelectLevel(Camera.Main);
        if (level != CurrentLevel)
        {
            Show(level);
        }
    }

    protected override void OnDisable() => ShowAll();

    private void Show(int level)
    {
        for (int i = 0; i < lods.Length; i++)
        {
            var list = lods[i].renderers;
            for (int r = 0; list is not null && r < list.Length; r++)
            {
                if (list[r] != null && !InEntry(list[r]!, level))
                {
                    list[r]!.forceRenderingOff = true;
                }
            }
        }
        if (level >= 0 && level < lods.Length && lods[level].renderers is { } shown)
        {
            for (int r = 0; r < shown.Length; r++)
            {
                if (shown[r] != null)
                {
                    shown[r]!.forceRenderingOff = false;
                }
            }
        }
        CurrentLevel = level;
    }

    private bool InEntry(Renderer renderer, int level)
    {
        if (level < 0 || level >= lods.Length || lods[level].renderers is not { } list)
        {
            return false;
        }
        for (int r = 0; r < list.Length; r++)
        {
            if (ReferenceEquals(list[r], renderer))
            {
                return true;
            }
        }
        return false;
    }

    private void ShowAll()
    {
        for (int i = 0; i < lods.Length; i++)
        {
            var list = lods[i].renderers;
            for (int r = 0; list is not null && r < list.Length; r++)
            {
                if (list[r] != null)
                {
                    list[r]!.forceRenderingOff = false;
                }
            }
        }
        CurrentLevel = -1;
    }

    private static LOD[] GetCopy(LOD[] entries)
    {
        var copy = new LOD[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            copy[i] = new LOD(entries[i].screenRelativeTransitionHeight, (Renderer?[])(entries[i].renderers ?? Array.Empty<Renderer?>()).Clone());
        }
        return copy;
    }
}
