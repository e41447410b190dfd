using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sorvik.Engine.Core;

/// <summary>
/// The bones of one rig as contiguous arrays of local and world poses, in the rig's parent-first order. Each bone's
/// <see cref="Transform"/> keeps its whole public behaviour but stores its local values and its cached world matrix
/// here, so whoever writes a bone (an animator, a pose job, an aim, a ragdoll's sync) writes these arrays and
/// whoever reads the rig as a whole (hit-volume placement, drawing) reads them without visiting the bone objects.
/// A write below bone i widens the dirty range to cover i's subtree; <see cref="RefreshWorlds"/> composes the
/// range again from the local values, parent first, with the arithmetic of <see cref="Transform.LocalToWorldMatrix"/>
/// (<c>LocalMatrix(...) * parentWorld</c>), so the arrays and the transforms agree bit for bit.
/// A bone moved to another parent, or destroyed, leaves the rig with its subtree and takes its pose with it as an
/// ordinary transform.
/// </summary>
public sealed class RigPose
{
    private readonly Transform?[] bones;
    private readonly int[] parents;
    // The same arrays for the engine's readers that walk a rig on many threads (see HitVolumeSet).
    internal Transform?[] BoneArray => bones;
    internal int[] ParentArray => parents;
    // One past the last rig index of each bone's subtree (its descendants all lie between it and there).
    private readonly int[] subtreeEnd;
    internal readonly Vector3[] Positions;
    internal readonly Quaternion[] Rotations;
    internal readonly Vector3[] Scales;
    internal readonly Matrix4x4[] Worlds;
    private readonly Transform? anchor;
    private Matrix4x4 anchorWorld = Matrix4x4.Identity;
    private int dirtyFrom;
    private int dirtyTo;
    private int boundCount;

    private RigPose(Transform[] bones, int[] parents)
    {
        int n = bones.Length;
        this.bones = bones;
        this.parents = parents;
        subtreeEnd = new int[n];
        Positions = new Vector3[n];
        Rotations = new Quaternion[n];
        Scales = new Vector3[n];
        Worlds = new Matrix4x4[n];
        for (int i = n - 1; i >= 0; i--)
        {
            subtreeEnd[i] = Math.Max(subtreeEnd[i], i + 1);
            if (parents[i] >= 0)
            {
                subtreeEnd[parents[i]] = Math.Max(subtreeEnd[parents[i]], subtreeEnd[i]);
            }
        }
        anchor = bones[0].Parent;
        boundCount = n;
        dirtyFrom = 0;
        dirtyTo = n;
    }

    /// <summary>
    /// Whether <paramref name="bones"/> (entry i the transform of rig bone i) make the hierarchy
    /// <paramref name="parents"/> (parent-first: bone 0's entry is -1, every other names a lower bone): the counts
    /// agree, no bone is missing or listed twice, and each bone's parent is the transform of its template parent.
    /// False with the first fault found.
    /// </summary>
    public static bool Matches(IReadOnlyList<Transform?> bones, IReadOnlyList<int> parents, out string? reason)
    {
        if (bones.Count != parents.Count || bones.Count == 0)
        {
            reason = $"the rig has {bones.Count} bones where its template has {parents.Count}.";
            return false;
        }
        for (int i = 0; i < bones.Count; i++)
        {
            var t = bones[i];
            if (t is null)
            {
                reason = $"bone {i} is missing.";
                return false;
            }
            int p = parents[i];
            if (i == 0 ? p != -1 : p < 0 || p >= i)
            {
                reason = $"bone {i} ('{t.Name}') has template parent {p}, which is not a bone before it.";
                return false;
            }
            if (i > 0 && !ReferenceEquals(t.Parent, bones[p]))
            {
                reason = $"bone {i} ('{t.Name}') is below '{t.Parent?.Name ?? "nothing"}' where the template puts it below bone {p} ('{bones[p]!.Name}').";
                return false;
            }
        }
        // With every bone below its template parent's transform, a transform listed twice is listed for two
        // bones of one template parent, or its parent is, and so on up: two siblings are always the same
        // transform (bone 0 cannot be listed again further down, as it would lie below itself). Looking among
        // siblings needs no set, so a spawn's check allocates nothing.
        for (int i = 1; i < bones.Count; i++)
        {
            for (int j = i + 1; j < bones.Count; j++)
            {
                if (parents[j] == parents[i] && ReferenceEquals(bones[i], bones[j]))
                {
                    reason = $"bone {j} ('{bones[j]!.Name}') is listed twice.";
                    return false;
                }
            }
        }
        reason = null;
        return true;
    }

    /// <summary>
    /// Binds <paramref name="bones"/> into one rig of hierarchy <paramref name="parents"/> (see <see cref="Matches"/>).
    /// Refused, with the reason and nothing bound, when they do not match or a bone is already bound to a rig.
    /// </summary>
    public static bool TryBind(IReadOnlyList<Transform?> bones, IReadOnlyList<int> parents, out RigPose? rig, out string? reason)
    {
        rig = null;
        if (!Matches(bones, parents, out reason))
        {
            return false;
        }
        for (int i = 0; i < bones.Count; i++)
        {
            if (bones[i]!.Rig is not null)
            {
                reason = $"bone {i} ('{bones[i]!.Name}') is already bound to a rig.";
                return false;
            }
        }
        rig = BindNew(bones, parents);
        return true;
    }

    /// <summary>
    /// The rig of <paramref name="bones"/>, which must match <paramref name="parents"/> (see <see cref="Matches"/>):
    /// the one they are all bound to already, in their places, or else a new one (what is left of any rig some of
    /// them were bound to is released first).
    /// </summary>
    public static RigPose BindOrKeep(IReadOnlyList<Transform?> bones, IReadOnlyList<int> parents)
    {
        if (!Matches(bones, parents, out var reason))
        {
            throw new ArgumentException(reason, nameof(bones));
        }
        var first = bones[0]!.Rig;
        bool whole = first is not null && first.Count == bones.Count;
        for (int i = 0; i < bones.Count && whole; i++)
        {
            whole = ReferenceEquals(bones[i]!.Rig, first) && bones[i]!.RigIndex == i;
        }
        if (whole)
        {
            return first!;
        }
        for (int i = 0; i < bones.Count; i++)
        {
            bones[i]!.Rig?.Unbind();
        }
        return BindNew(bones, parents);
    }

    /// <summary>Releases every bone still bound: each keeps its pose as an ordinary transform.</summary>
    public void Unbind() => Release(0);

    private static RigPose BindNew(IReadOnlyList<Transform?> bones, IReadOnlyList<int> parents)
    {
        var owned = new Transform[bones.Count];
        var links = new int[bones.Count];
        for (int i = 0; i < owned.Length; i++)
        {
            owned[i] = bones[i]!;
            links[i] = parents[i];
        }
        var rig = new RigPose(owned, links);
        for (int i = 0; i < owned.Length; i++)
        {
            owned[i].JoinRig(rig, i);
        }
        return rig;
    }

    /// <summary>Bones in the rig's order, the template's count; an entry is null once its bone has left the rig.</summary>
    public int Count => bones.Length;

    /// <summary>Bones still bound (a bone re-parented away or destroyed leaves with its subtree).</summary>
    public int BoundCount => boundCount;

    /// <summary>The transform of bone <paramref name="bone"/>, or null once it has left the rig.</summary>
    public Transform? Bone(int bone) => bones[bone];

    /// <summary>The template parent of each bone (-1 for bone 0, whose parent is the rig's anchor).</summary>
    public ReadOnlySpan<int> Parents => parents;

    /// <summary>The transform above bone 0 when the rig was bound (null for a rig at the top of its hierarchy).</summary>
    public Transform? Anchor => anchor;

    public ReadOnlySpan<Vector3> LocalPositions => Positions;

    public ReadOnlySpan<Quaternion> LocalRotations => Rotations;

    public ReadOnlySpan<Vector3> LocalScales => Scales;

    /// <summary>First bone whose world pose may be out of date (at or past <see cref="DirtyEnd"/> when none is).</summary>
    public int DirtyStart => dirtyFrom;

    /// <summary>One past the last bone whose world pose may be out of date.</summary>
    public int DirtyEnd => dirtyTo;

    /// <summary>
    /// The world poses of every bone, made current first (see <see cref="RefreshWorlds"/>). Entries of bones that
    /// left the rig are not kept. Main thread, or a job that alone owns the rig's hierarchy.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> WorldPoses
    {
        get
        {
            RefreshWorlds();
            return Worlds;
        }
    }

    /// <summary>The world pose of bone <paramref name="bone"/>, what its transform's <see cref="Transform.LocalToWorldMatrix"/> gives.</summary>
    public Matrix4x4 WorldPose(int bone)
    {
        RefreshWorlds();
        return Worlds[bone];
    }

    /// <summary>
    /// Composes the world poses of the dirty range again from the local values, parents first, and all of them
    /// when the anchor moved. Main thread, or a job that alone owns the rig's hierarchy.
    /// </summary>
    public void RefreshWorlds()
    {
        if (anchor is not null)
        {
            // Composed, not read from the anchor's cache: reading the rig leaves the transforms' caches (and so
            // what their listeners are told) as they were.
            var a = Transform.ComposeWorld(anchor);
            if (!SameBits(a, anchorWorld))
            {
                anchorWorld = a;
                dirtyFrom = 0;
                dirtyTo = bones.Length;
            }
        }
        if (dirtyFrom >= dirtyTo)
        {
            return;
        }
        for (int i = dirtyFrom; i < dirtyTo; i++)
        {
            if (bones[i] is null)
            {
                continue;
            }
            var local = Transform.LocalMatrix(Positions[i], Rotations[i], Scales[i]);
            int p = parents[i];
            Worlds[i] = p >= 0 ? local * Worlds[p] : anchor is null ? local : local * anchorWorld;
        }
        dirtyFrom = bones.Length;
        dirtyTo = 0;
    }

    /// <summary>
    /// The world pose of bone <paramref name="bone"/> composed from the local values up the rig and the anchor's
    /// hierarchy, touching no cache: pure reads, for many threads at once while nothing moves. Bit for bit what
    /// <see cref="WorldPose"/> gives.
    /// </summary>
    public Matrix4x4 ComposeWorld(int bone, in Matrix4x4 anchorWorldNow)
    {
        int p = parents[bone];
        var local = Transform.LocalMatrix(Positions[bone], Rotations[bone], Scales[bone]);
        if (p >= 0)
        {
            return local * ComposeWorld(p, anchorWorldNow);
        }
        return anchor is null ? local : local * anchorWorldNow;
    }

    // A local value of bone i changed: its subtree's world poses are composed again at the next refresh.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Touch(int i)
    {
        if (i < dirtyFrom)
        {
            dirtyFrom = i;
        }
        int end = subtreeEnd[i];
        if (end > dirtyTo)
        {
            dirtyTo = end;
        }
    }

    // Bone i is moved to another parent or destroyed: it and its subtree leave the rig, each keeping its local
    // values and cached world matrix as its own.
    internal void Release(int i)
    {
        for (int j = subtreeEnd[i] - 1; j >= i; j--)
        {
            if (bones[j] is { } t && IsInSubtree(j, i))
            {
                t.LeaveRig(Positions[j], Rotations[j], Scales[j], Worlds[j]);
                bones[j] = null;
                boundCount--;
            }
        }
    }

    private bool IsInSubtree(int j, int top)
    {
        for (int k = j; k >= top; k = parents[k])
        {
            if (k == top)
            {
                return true;
            }
        }
        return false;
    }

    private static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));
}
