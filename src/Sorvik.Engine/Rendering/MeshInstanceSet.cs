using System.Numerics;
using Sorvik.Engine.Core;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Many copies of one mesh and material, each with its own world matrix and colour, drawn instanced: one draw
/// call per camera for the whole set. Made for the segmented bodies (one set per body-piece mesh, a matrix per
/// bone written each frame) and for scattered scenery. Instances are addressed by the handle <see cref="Add"/>
/// returns; storage is a dense array, so removal is O(1) and drawing copies one span. Main thread only.
/// </summary>
public sealed class MeshInstanceSet
{
    private static readonly List<MeshInstanceSet> active = new();

    static MeshInstanceSet()
    {
        EngineRuntime.RegisterReset(active.Clear);
    }

    private InstanceData[] data = new InstanceData[16];
    private int[] handleOfSlot = new int[16];
    private int[] slotOfHandle = new int[16];   // -1 when the handle is free
    // The renderer group each instance is culled with, or -1 for one culled on its own; null while no instance has one.
    private int[]? groupOfSlot;
    private readonly Stack<int> freeHandles = new();
    private int count;
    private int nextHandle;
    private bool enabled;
    private Mesh mesh;
    private Material material;
    private int subMesh, layer;
    private ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    private bool receiveShadows = true;

    /// <summary>A set drawing <paramref name="subMesh"/> of <paramref name="mesh"/> with <paramref name="material"/>; enabled at once.</summary>
    public MeshInstanceSet(Mesh mesh, Material material, int subMesh = 0, string name = "Instances")
    {
        this.mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
        this.material = material ?? throw new ArgumentNullException(nameof(material));
        this.subMesh = subMesh;
        Name = name;
        Array.Fill(slotOfHandle, -1);
        freeHandles.EnsureCapacity(data.Length);
        Enabled = true;
    }

    public string Name { get; set; }

    public Mesh Mesh
    {
        get => mesh;
        set { mesh = value ?? throw new ArgumentNullException(nameof(value)); Relayout(); }
    }

    public Material Material
    {
        get => material;
        set { material = value ?? throw new ArgumentNullException(nameof(value)); Relayout(); }
    }

    public int SubMesh
    {
        get => subMesh;
        set { subMesh = value; Relayout(); }
    }

    /// <summary>Layer for camera culling masks, 0–31. Default 0.</summary>
    public int Layer
    {
        get => layer;
        set { layer = value; Relayout(); }
    }

    public ShadowCastingMode ShadowCastingMode
    {
        get => shadowCastingMode;
        set { shadowCastingMode = value; Relayout(); }
    }

    public bool ReceiveShadows
    {
        get => receiveShadows;
        set { receiveShadows = value; Relayout(); }
    }

    /// <summary>
    /// The write epoch: every write to any set is stamped with it, and a batch build moves it on when it ends
    /// (main thread). So a build gathered in epoch E saw every write stamped E or earlier, and a write stamped
    /// later came after it. The renderer groups write their instances over the workers: a stamp is a plain
    /// store of this shared value, never a shared counter.
    /// </summary>
    internal static long Epoch { get; private set; } = 1;

    /// <summary>Ends the epoch; called by a batch build once it has gathered.</summary>
    internal static void NextEpoch() => Epoch++;

    /// <summary>The epoch of the last write to the set (an instance added, removed, moved or tinted, any setting).</summary>
    internal long LastWrite { get; private set; }

    /// <summary>
    /// Changes when instances are added or removed or a setting changes (main thread): while it stays, the
    /// instances keep their slots and only those stamped after a build (<see cref="Stamps"/>) differ from what
    /// it gathered.
    /// </summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>Per instance, in storage order: the epoch of its last write.</summary>
    internal ReadOnlySpan<long> Stamps => stampOfSlot.AsSpan(0, count);

    private long[] stampOfSlot = new long[16];

    private void Relayout()
    {
        LastWrite = Epoch;
        LayoutVersion++;
    }

    private void Touch(int slot)
    {
        long epoch = Epoch;
        stampOfSlot[slot] = epoch;
        LastWrite = epoch;
    }


    /// <summary>Drawn while true (the default). Disable or <see cref="Dispose"/> a set that is no longer used.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled) return;
            enabled = value;
            Relayout();
            if (value) active.Add(this); else active.Remove(this);
        }
    }

    /// <summary>Number of instances.</summary>
    public int Count => count;

    /// <summary>Every instance in storage order (changes on removal); the colour here is the tint over the material's.</summary>
    public ReadOnlySpan<InstanceData> Instances => data.AsSpan(0, count);

    /// <summary>The storage behind <see cref="Instances"/> (valid until the next add).</summary>
    internal InstanceData[] Storage => data;

    /// <summary>Per instance, in storage order: the renderer group culled in its place, or -1; empty when none has one.</summary>
    internal ReadOnlySpan<int> Groups => groupOfSlot is null ? default : groupOfSlot.AsSpan(0, count);

    /// <summary>Every enabled set.</summary>
    public static IReadOnlyList<MeshInstanceSet> Active => active;

    /// <summary>Adds an instance and returns its handle (stable until removed).</summary>
    public int Add(in Matrix4x4 matrix, EngineColor? tint = null) => Add(in matrix, tint, -1);

    /// <summary>Adds an instance that is drawn while renderer group <paramref name="group"/> is seen (-1: culled on its own).</summary>
    internal int Add(in Matrix4x4 matrix, EngineColor? tint, int group)
    {
        if (count == data.Length)
        {
            Array.Resize(ref data, count * 2);
            Array.Resize(ref handleOfSlot, count * 2);
            Array.Resize(ref stampOfSlot, count * 2);
            // No more handles than slots are ever free: the free list grows with the slots, not as instances go.
            freeHandles.EnsureCapacity(count * 2);
            if (groupOfSlot is not null)
            {
                Array.Resize(ref groupOfSlot, count * 2);
            }
        }
        if (group >= 0 && groupOfSlot is null)
        {
            groupOfSlot = new int[data.Length];
            Array.Fill(groupOfSlot, -1);
        }
        if (groupOfSlot is not null)
        {
            groupOfSlot[count] = group;
        }
        int handle;
        if (freeHandles.Count > 0)
        {
            handle = freeHandles.Pop();
        }
        else
        {
            handle = nextHandle++;
            if (handle >= slotOfHandle.Length)
            {
                int old = slotOfHandle.Length;
                Array.Resize(ref slotOfHandle, old * 2);
                Array.Fill(slotOfHandle, -1, old, old);
            }
        }
        var c = tint ?? EngineColor.White;
        data[count] = new InstanceData(matrix, new Vector4(c.R, c.G, c.B, c.A), Vector4.Zero);
        handleOfSlot[count] = handle;
        slotOfHandle[handle] = count;
        Relayout();
        Touch(count);
        count++;
        return handle;
    }

    /// <summary>Removes an instance; false when the handle is not in use.</summary>
    public bool Remove(int handle)
    {
        if (!Contains(handle))
        {
            return false;
        }
        int slot = slotOfHandle[handle];
        int last = count - 1;
        if (slot != last)
        {
            data[slot] = data[last];
            if (groupOfSlot is not null)
            {
                groupOfSlot[slot] = groupOfSlot[last];
            }
            int moved = handleOfSlot[last];
            handleOfSlot[slot] = moved;
            slotOfHandle[moved] = slot;
        }
        slotOfHandle[handle] = -1;
        freeHandles.Push(handle);
        count--;
        Relayout();
        if (slot != last)
        {
            Touch(slot);
        }
        return true;
    }

    /// <summary>True when the handle names a live instance.</summary>
    public bool Contains(int handle) => (uint)handle < (uint)slotOfHandle.Length && slotOfHandle[handle] >= 0;

    /// <summary>Moves an instance (world matrix, row-vector convention).</summary>
    public void SetMatrix(int handle, in Matrix4x4 matrix)
    {
        int slot = Slot(handle);
        data[slot].Matrix = matrix;
        Touch(slot);
    }

    public Matrix4x4 GetMatrix(int handle) => data[Slot(handle)].Matrix;

    /// <summary>Sets an instance's tint (multiplied with the material colour).</summary>
    public void SetColor(int handle, EngineColor tint)
    {
        int slot = Slot(handle);
        data[slot].Color = new Vector4(tint.R, tint.G, tint.B, tint.A);
        Touch(slot);
    }

    /// <summary>Sets an instance's own glow (added to the material's emission).</summary>
    public void SetEmission(int handle, EngineColor emission)
    {
        int slot = Slot(handle);
        data[slot].Emission = new Vector4(emission.R, emission.G, emission.B, 0f);
        Touch(slot);
    }

    /// <summary>Removes every instance.</summary>
    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            slotOfHandle[handleOfSlot[i]] = -1;
        }
        freeHandles.Clear();
        nextHandle = 0;
        count = 0;
        Relayout();
    }

    /// <summary>Stops drawing the set and drops its instances.</summary>
    public void Dispose()
    {
        Enabled = false;
        Clear();
    }

    private int Slot(int handle)
    {
        if (!Contains(handle))
        {
            throw new ArgumentException($"Instance set '{Name}' has no instance {handle}.", nameof(handle));
        }
        return slotOfHandle[handle];
    }
}
