using System.Numerics;
using Sorvik.Engine.Core;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Draws for the current frame only, without a component: call each frame from an update or late step and
/// every camera draws it that frame. Instanced calls with the same mesh and material batch together with
/// mesh renderers. Main thread only.
/// </summary>
public static partial class Graphics
{
    internal struct Queued
    {
        public Mesh Mesh;
        public Material Material;
        public int SubMesh;
        public int Layer;
        public ShadowCastingMode Shadows;
        public bool ReceiveShadows;
        public int Start;
        public int Count;
    }

    // Room for a busy frame's draws (every particle kind and the blood-mark batches of a battle) from the start,
    // so the list does not grow in the middle of a fight the first time more of them draw together.
    private static readonly List<Queued> queued = new(256);
    private static InstanceData[] instances = new InstanceData[256];
    private static int instanceCount;
    private static int frame = -1;

    static Graphics()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Draws one mesh at a world matrix this frame, in the material's colour (or the block's "_Color").</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, int subMesh = 0,
        MaterialPropertyBlock? properties = null, ShadowCastingMode castShadows = ShadowCastingMode.On, bool receiveShadows = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var color = material.Color;
        var emission = material.GetColor(ShaderIds.EmissionColor);
        if (properties is not null)
        {
            if (properties.Properties.TryGet(ShaderIds.Color, out var c)) color = new EngineColor(c.Value.X, c.Value.Y, c.Value.Z, c.Value.W);
            if (properties.Properties.TryGet(ShaderIds.EmissionColor, out var e)) emission = new EngineColor(e.Value.X, e.Value.Y, e.Value.Z);
        }
        int start = Reserve(1);
        instances[start] = new InstanceData(matrix, new Vector4(color.R, color.G, color.B, color.A), new Vector4(emission.R, emission.G, emission.B, 0f));
        queued.Add(new Queued { Mesh = mesh, Material = material, SubMesh = subMesh, Layer = layer, Shadows = castShadows, ReceiveShadows = receiveShadows, Start = start, Count = 1 });
    }

    /// <summary>
    /// Draws many copies of a mesh this frame, one per world matrix, tinted by <paramref name="tints"/> (one per
    /// matrix, or empty for the material colour). The values are copied.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices,
        ReadOnlySpan<EngineColor> tints = default, ShadowCastingMode castShadows = ShadowCastingMode.On, bool receiveShadows = true, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (tints.Length != 0 && tints.Length != matrices.Length)
        {
            throw new ArgumentException($"{tints.Length} tints for {matrices.Length} matrices.", nameof(tints));
        }
        if (matrices.Length == 0)
        {
            return;
        }
        var mc = material.Color;
        var me = material.GetColor(ShaderIds.EmissionColor);
        var emission = new Vector4(me.R, me.G, me.B, 0f);
        int start = Reserve(matrices.Length);
        for (int i = 0; i < matrices.Length; i++)
        {
            var t = tints.Length > 0 ? tints[i] : EngineColor.White;
            instances[start + i] = new InstanceData(matrices[i], new Vector4(mc.R * t.R, mc.G * t.G, mc.B * t.B, mc.A * t.A), emission);
        }
        queued.Add(new Queued { Mesh = mesh, Material = material, SubMesh = subMesh, Layer = layer, Shadows = castShadows, ReceiveShadows = receiveShadows, Start = start, Count = matrices.Length });
    }

    /// <summary>
    /// Instances of <paramref name="mesh"/> queued this frame so far, over <paramref name="calls"/> queued calls
    /// (what the frame will draw of it; for diagnostics, benchmarks and tests).
    /// </summary>
    public static int CountQueued(Mesh mesh, out int calls)
    {
        Roll();
        calls = 0;
        int total = 0;
        for (int i = 0; i < queued.Count; i++)
        {
            if (ReferenceEquals(queued[i].Mesh, mesh))
            {
                calls++;
                total += queued[i].Count;
            }
        }
        return total;
    }

    /// <summary>Draws queued this frame (empty once the frame has moved on).</summary>
    internal static List<Queued> QueuedThisFrame
    {
        get
        {
            Roll();
            return queued;
        }
    }

    internal static InstanceData[] QueuedInstances => instances;

    /// <summary>Room for <paramref name="n"/> instances queued in one frame, so queuing that many grows nothing.</summary>
    internal static void ReserveInstances(int n)
    {
        if (instances.Length < n)
        {
            Array.Resize(ref instances, n);
        }
    }

    /// <summary>Room for <paramref name="n"/> draws queued in one frame, so queuing that many grows nothing.</summary>
    internal static void ReserveDraws(int n) => queued.EnsureCapacity(n);

    private static int Reserve(int n)
    {
        Roll();
        if (instanceCount + n > instances.Length)
        {
            Array.Resize(ref instances, Math.Max(instances.Length * 2, instanceCount + n));
        }
        int start = instanceCount;
        instanceCount += n;
        return start;
    }

    private static void Roll()
    {
        if (frame != Time.FrameCount)
        {
            frame = Time.FrameCount;
            queued.Clear();
            instanceCount = 0;
        }
    }

    private static void ResetState()
    {
        queued.Clear();
        instanceCount = 0;
        frame = -1;
    }
}
