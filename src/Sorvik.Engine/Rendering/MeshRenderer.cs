using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Rendering.Mesh"/> at its object's transform, one material per submesh. Renderers that
/// share a mesh and material are drawn together, instanced, in one draw call per camera, whatever their count.
/// </summary>
public class MeshRenderer : Renderer
{
    private static readonly List<MeshRenderer> active = new();

    static MeshRenderer()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    private int slot = -1;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Every enabled mesh renderer on an active object, in no fixed order.</summary>
    public static IReadOnlyList<MeshRenderer> Active => active;

    /// <inheritdoc />
    public override Bounds Bounds => Mesh is null ? new Bounds(Transform.Position, default) : TransformBounds(Mesh.Bounds, Transform.LocalToWorldMatrix);

    protected override void OnEnable()
    {
        if (slot < 0)
        {
            slot = active.Count;
            active.Add(this);
        }
    }

    protected override void OnDisable()
    {
        if (slot < 0)
        {
            return;
        }
        // PERF: swap-remove keeps enabling and disabling thousands of body pieces O(1).
        var last = active[^1];
        active[slot] = last;
        last.slot = slot;
        active.RemoveAt(active.Count - 1);
        slot = -1;
    }

    private static void ResetState()
    {
        foreach (var r in active)
        {
            r.slot = -1;
        }
        active.Clear();
    }
}
