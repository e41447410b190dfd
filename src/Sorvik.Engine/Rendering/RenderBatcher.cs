using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>What a batch build gathers.</summary>
public enum RenderPass
{
    /// <summary>What a camera sees: every renderer except shadow-only ones.</summary>
    Color,
    /// <summary>What casts the sun's shadows: opaque renderers with casting on.</summary>
    Shadow,
}

/// <summary>
/// Gathers every drawable thing (mesh renderers, instance sets, this frame's immediate draws) inside a view
/// volume into batches of one triangle submesh and one material, so the window draws each batch with one
/// instanced call however many units there are (line submeshes are drawn only by command lists). Per-renderer colours travel per instance and do not split batches.
/// Reuses its batches between builds: steady state allocates nothing. CPU only, works headless.
/// </summary>
public sealed class RenderBatcher
{
    private readonly record struct Key(Mesh Mesh, int SubMesh, Material Material, bool Receive, object? Owner);

    private static readonly Comparison<RenderBatch> drawOrder = CompareBatches;

    private readonly Dictionary<Key, RenderBatch> byKey = new();
    private readonly List<RenderBatch> batches = new();
    private float[] sortKeys = new float[64];
    private bool[] groupSeen = new bool[64];
    // The visibility of the build before, for keeping pieces whose instances kept theirs.
    private bool[] lastGroupSeen = new bool[64];
    private int build;
    // The view of the last build: a build over the same one may keep what unchanged instance sets gave.
    private Frustum lastFrustum;
    private int lastMask;
    private RenderPass lastPass;
    private bool hasLastView;
    private bool sameView;
    private bool patchMoved;

    /// <summary>Batches of the last build with at least one instance: opaque first, then transparent back to front.</summary>
    public IReadOnlyList<RenderBatch> Batches => batches;

    /// <summary>Instances gathered by the last build.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Instances left out by the last build because they were outside the view volume.</summary>
    public int CulledCount { get; private set; }

    /// <summary>
    /// Instances of the last build kept in place from the build before (instance sets unchanged under the same
    /// view volume) instead of culled and copied again.
    /// </summary>
    public int KeptCount { get; private set; }

    /// <summary>Gathers what <paramref name="camera"/> sees.</summary>
    public void Build(Camera camera) =>
        Build(camera.Frustum, camera.CullingMask, RenderPass.Color, camera.Transform.Position);

    /// <summary>
    /// Gathers everything of <paramref name="pass"/> on a layer of <paramref name="cullingMask"/> that
    /// overlaps <paramref name="frustum"/>; <paramref name="viewPosition"/> orders transparent instances.
    /// </summary>
    public void Build(in Frustum frustum, int cullingMask, RenderPass pass, Vector3 viewPosition)
    {
        build++;
        sameView = hasLastView && frustum.SameAs(in lastFrustum) && cullingMask == lastMask && pass == lastPass;
        lastFrustum = frustum;
        lastMask = cullingMask;
        lastPass = pass;
        hasLastView = true;
        foreach (var b in batches)
        {
            b.Reset();
        }
        batches.Clear();
        InstanceCount = 0;
        CulledCount = 0;
        KeptCount = 0;
        int frame = Time.FrameCount;
        RendererGroup.UpdateMoved();
        TestGroups(in frustum, pass, frame);
        // When most of the crowd moved this frame, copying whole runs is cheaper than writing units one by one.
        patchMoved = RendererGroup.RefreshedThisFrame * 2 <= RendererGroup.LiveCount;
        GatherRenderers(in frustum, cullingMask, pass, frame);
        GatherSets(in frustum, cullingMask, pass);
        GatherQueued(in frustum, cullingMask, pass);
        // Writes from here on come after what this build gathered.
        MeshInstanceSet.NextEpoch();
        FinishBatches(viewPosition);
        if ((build & 255) == 0)
        {
            Prune();
        }
    }

    private void GatherRenderers(in Frustum frustum, int cullingMask, RenderPass pass, int frame)
    {
        var list = MeshRenderer.Active;
        // PERF: index loop over the live list; no LINQ, no enumerator allocation.
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.VertexCount == 0 || !Wanted(r.ShadowCastingMode, pass) || (cullingMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var m = r.Transform.LocalToWorldMatrix;
            var lb = r.localBounds;
            float radius = InstanceData.WorldSphere(in m, lb.Center, lb.Extents.Length(), out var center);
            if (!frustum.IntersectsSphere(center, radius))
            {
                CulledCount++;
                continue;
            }
            if (pass == RenderPass.Color)
            {
                r.LastSeenFrame = frame;
            }
            var block = r.PropertyBlock;
            object? owner = block is not null && HasExtraOverrides(block) ? r : null;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.GetTriangles(s).Length == 0)
                {
                    continue;
                }
                var material = r.MaterialFor(s);
                if (pass == RenderPass.Shadow && !material.Shader.CastsShadows)
                {
                    continue;
                }
                // A slot's own overrides come first for its submesh; a slot with more than colours batches alone.
                var slotBlock = r.SlotBlock(s);
                bool slotAlone = slotBlock is not null && HasExtraOverrides(slotBlock);
                var subOwner = slotAlone ? r : owner;
                var subBlock = slotAlone ? slotBlock : block;
                RenderBatch batch;
                var cached = s != 0 ? null : pass == RenderPass.Color ? r.CachedColorBatch : r.CachedShadowBatch;
                // PERF: most renderers land in the batch they used last frame; check it before hashing a key.
                if (cached is not null && ReferenceEquals(cached.Batcher, this) && ReferenceEquals(cached.Mesh, mesh) && cached.SubMesh == 0
                    && ReferenceEquals(cached.Material, material) && cached.ReceiveShadows == r.ReceiveShadows && ReferenceEquals(cached.OverrideOwner, subOwner)
                    && !cached.Pruned)
                {
                    batch = Use(cached);
                }
                else
                {
                    batch = Get(new Key(mesh, s, material, r.ReceiveShadows, subOwner), subOwner is null ? null : subBlock);
                    if (s == 0)
                    {
                        if (pass == RenderPass.Color) r.CachedColorBatch = batch; else r.CachedShadowBatch = batch;
                    }
                }
                batch.Untrack();
                batch.Append(new InstanceData(m, ColorOf(material, slotBlock, block, ShaderIds.Color, Vector4.One), ColorOf(material, slotBlock, block, ShaderIds.EmissionColor, Vector4.Zero)));
                InstanceCount++;
            }
            if (r.SharedMaterialCount > mesh.SubMeshCount)
            {
                GatherExtraMaterials(r, mesh, in m, pass);
            }
            if (r.overlayMaterial is { } overlay)
            {
                GatherOverlay(r, mesh, overlay, in m, pass);
            }
        }
    }

    // Materials past the mesh's submeshes (an outline appended to the list): each draws every triangle submesh
    // once more, after the renderer's own, in the material's own colour (the renderer's overrides are for its
    // own materials). Empty slots draw nothing.
    private void GatherExtraMaterials(MeshRenderer r, Mesh mesh, in Matrix4x4 m, RenderPass pass)
    {
        for (int k = mesh.SubMeshCount; k < r.SharedMaterialCount; k++)
        {
            var material = r.GetSharedMaterial(k);
            if (material is null || (pass == RenderPass.Shadow && !material.Shader.CastsShadows))
            {
                continue;
            }
            var instance = new InstanceData(m, ColorOf(material, null, ShaderIds.Color, Vector4.One), ColorOf(material, null, ShaderIds.EmissionColor, Vector4.Zero));
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.GetTriangles(s).Length == 0)
                {
                    continue;
                }
                var batch = Get(new Key(mesh, s, material, r.ReceiveShadows, null), null);
                batch.Untrack();
                batch.Append(instance);
                InstanceCount++;
            }
        }
    }

    // The overlay slot: every non-empty submesh once more with the overlay material, after the renderer's own.
    private void GatherOverlay(MeshRenderer r, Mesh mesh, Material overlay, in Matrix4x4 m, RenderPass pass)
    {
        if (pass == RenderPass.Shadow && !overlay.Shader.CastsShadows)
        {
            return;
        }
        var block = r.OverlayBlock;
        var channels = overlay.Shader.InstanceChannels;
        object? owner = block is not null && HasOverridesOutside(block, channels, overlay.Shader.DerivedPerInstance) ? r : null;
        Vector4 color, emission;
        if (channels.Length == 0)
        {
            color = ColorOf(overlay, block, ShaderIds.Color, Vector4.One);
            emission = ColorOf(overlay, block, ShaderIds.EmissionColor, Vector4.Zero);
        }
        else
        {
            color = Channels(overlay, block, channels, 0);
            emission = Channels(overlay, block, channels, 4);
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTriangles(s).Length == 0)
            {
                continue;
            }
            var cached = s != 0 || pass != RenderPass.Color ? null : r.CachedOverlayBatch;
            RenderBatch batch;
            // PERF: as for the renderer's own batch, last frame's overlay batch is checked before hashing a key.
            if (cached is not null && ReferenceEquals(cached.Batcher, this) && ReferenceEquals(cached.Mesh, mesh) && cached.SubMesh == 0
                && ReferenceEquals(cached.Material, overlay) && cached.ReceiveShadows == r.ReceiveShadows && ReferenceEquals(cached.OverrideOwner, owner)
                && !cached.Pruned)
            {
                batch = Use(cached);
            }
            else
            {
                batch = Get(new Key(mesh, s, overlay, r.ReceiveShadows, owner), owner is null ? null : block);
                if (s == 0 && pass == RenderPass.Color)
                {
                    r.CachedOverlayBatch = batch;
                }
            }
            batch.Untrack();
            batch.Append(new InstanceData(m, color, emission));
            InstanceCount++;
        }
    }

    // Four per-instance values from channels first..first+3 (0 where the shader names fewer).
    private static Vector4 Channels(Material material, MaterialPropertyBlock? block, ShaderInstanceChannel[] channels, int first)
    {
        var v = Vector4.Zero;
        for (int i = 0; i < 4 && first + i < channels.Length; i++)
        {
            var c = channels[first + i];
            int id = ShaderIds.Canonical(c.PropertyId);
            if ((block is null || !block.Properties.TryGetVector(id, out var value)) && !material.Properties.TryGetVector(id, out value))
            {
                continue;
            }
            v[i] = value[c.Component];
        }
        return v;
    }

    private static bool HasOverridesOutside(MaterialPropertyBlock block, ShaderInstanceChannel[] channels, int[] derived)
    {
        var p = block.Properties;
        for (int i = 0; i < p.Count; i++)
        {
            int id = p[i].Id;
            bool carried = channels.Length == 0 && (id == ShaderIds.Color || id == ShaderIds.EmissionColor);
            for (int k = 0; k < derived.Length && !carried; k++)
            {
                carried = derived[k] == id;
            }
            for (int k = 0; k < channels.Length && !carried; k++)
            {
                carried = ShaderIds.Canonical(channels[k].PropertyId) == id;
            }
            if (!carried)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One visibility test per renderer group; their instances follow the answer.</summary>
    private void TestGroups(in Frustum frustum, RenderPass pass, int frame)
    {
        var spheres = RendererGroup.Spheres;
        (groupSeen, lastGroupSeen) = (lastGroupSeen, groupSeen);
        if (groupSeen.Length < spheres.Length)
        {
            int size = Math.Max(spheres.Length, groupSeen.Length * 2);
            Array.Resize(ref groupSeen, size);
            Array.Resize(ref lastGroupSeen, size);
        }
        for (int g = 0; g < spheres.Length; g++)
        {
            var s = spheres[g];
            bool seen = s.W >= 0f && frustum.IntersectsSphere(new Vector3(s.X, s.Y, s.Z), s.W);
            groupSeen[g] = seen;
            if (seen && pass == RenderPass.Color)
            {
                RendererGroup.MarkSeen(g, frame);
            }
        }
    }

    private void GatherSets(in Frustum frustum, int cullingMask, RenderPass pass)
    {
        var sets = MeshInstanceSet.Active;
        for (int i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            var mesh = set.Mesh;
            if (set.Count == 0 || mesh.VertexCount == 0 || !Wanted(set.ShadowCastingMode, pass) || (cullingMask & (1 << set.Layer)) == 0
                || (uint)set.SubMesh >= (uint)mesh.SubMeshCount || mesh.GetTopology(set.SubMesh) != MeshTopology.Triangles
                || (pass == RenderPass.Shadow && !set.Material.Shader.CastsShadows))
            {
                continue;
            }
            var batch = Get(new Key(mesh, set.SubMesh, set.Material, set.ReceiveShadows, null), null);
            int meshVersion = mesh.Version, materialVersion = set.Material.Version;
            var mc = set.Material.Color;
            var me = set.Material.GetColor(ShaderIds.EmissionColor);
            var baseColor = new Vector4(mc.R, mc.G, mc.B, mc.A);
            var baseEmission = new Vector4(me.R, me.G, me.B, 0f);
            var groups = set.Groups;
            // PERF: a still crowd under a still view is what it was last build; nothing is culled or copied.
            // When only some of its units moved, only their instances are written again.
            var keep = batch.TryKeep(set, meshVersion, materialVersion, out int keptCulled, out long since);
            if (keep == RenderBatch.Keep.Slots)
            {
                int copied = 0;
                bool patched = !groups.IsEmpty && patchMoved
                    && Patch(batch, set, groups, mesh, in frustum, since, baseColor, baseEmission, out copied);
                batch.EndPatch(set, patched);
                if (patched)
                {
                    keep = RenderBatch.Keep.Whole;
                    KeptCount -= copied;
                }
            }
            if (keep == RenderBatch.Keep.Whole)
            {
                int kept = set.Count - keptCulled;
                InstanceCount += kept;
                KeptCount += kept;
                CulledCount += keptCulled;
                continue;
            }
            int start = batch.Count;
            int culledBefore = CulledCount;
            if (groups.IsEmpty)
            {
                AppendCulled(batch, set.Instances, mesh, in frustum, baseColor, baseEmission, tint: true);
            }
            else
            {
                AppendGrouped(batch, set, groups, mesh, in frustum, baseColor, baseEmission);
            }
            batch.Track(set, meshVersion, materialVersion, start, CulledCount - culledBefore);
        }
    }

    private void GatherQueued(in Frustum frustum, int cullingMask, RenderPass pass)
    {
        var queued = Graphics.QueuedThisFrame;
        var all = Graphics.QueuedInstances;
        for (int i = 0; i < queued.Count; i++)
        {
            var q = queued[i];
            if (q.Mesh.VertexCount == 0 || !Wanted(q.Shadows, pass) || (cullingMask & (1 << q.Layer)) == 0
                || (uint)q.SubMesh >= (uint)q.Mesh.SubMeshCount || q.Mesh.GetTopology(q.SubMesh) != MeshTopology.Triangles
                || (pass == RenderPass.Shadow && !q.Material.Shader.CastsShadows))
            {
                continue;
            }
            var batch = Get(new Key(q.Mesh, q.SubMesh, q.Material, q.ReceiveShadows, null), null);
            batch.Untrack();
            AppendCulled(batch, all.AsSpan(q.Start, q.Count), q.Mesh, in frustum, Vector4.One, Vector4.Zero, tint: false);
        }
    }

    private void AppendCulled(RenderBatch batch, ReadOnlySpan<InstanceData> items, Mesh mesh, in Frustum frustum, Vector4 baseColor, Vector4 baseEmission, bool tint)
    {
        var lb = mesh.Bounds;
        float localRadius = lb.Extents.Length();
        for (int k = 0; k < items.Length; k++)
        {
            ref readonly var item = ref items[k];
            float radius = InstanceData.WorldSphere(in item.Matrix, lb.Center, localRadius, out var center);
            if (!frustum.IntersectsSphere(center, radius))
            {
                CulledCount++;
                continue;
            }
            batch.Append(tint ? new InstanceData(item.Matrix, baseColor * item.Color, baseEmission + item.Emission) : item);
            InstanceCount++;
        }
    }

    private void AppendGrouped(RenderBatch batch, MeshInstanceSet set, ReadOnlySpan<int> groups, Mesh mesh, in Frustum frustum, Vector4 baseColor, Vector4 baseEmission)
    {
        var items = set.Instances;
        var lb = mesh.Bounds;
        float localRadius = lb.Extents.Length();
        var seen = groupSeen;
        bool plain = baseColor == Vector4.One && baseEmission == Vector4.Zero;
        int n = items.Length;
        int k = 0;
        while (k < n)
        {
            int g = groups[k];
            if (g >= 0 ? !seen[g] : !InView(in frustum, in items[k].Matrix, lb.Center, localRadius))
            {
                CulledCount++;
                k++;
                continue;
            }
            // PERF: seen instances come in long runs; each run is copied in one go.
            int start = k++;
            while (k < n && (g = groups[k]) >= 0 && seen[g])
            {
                k++;
            }
            InstanceCount += k - start;
            if (plain && start == 0 && k == n && batch.Count == 0)
            {
                // PERF: a whole set in view alone in its batch (the sun's view of a crowd) is drawn from the
                // set's own storage; nothing is copied.
                batch.Borrow(set.Storage, n);
                continue;
            }
            int at = batch.Count;
            batch.AppendRange(items[start..k]);
            if (!plain)
            {
                var buffer = batch.Buffer;
                for (int i = at; i < batch.Count; i++)
                {
                    buffer[i].Color = baseColor * buffer[i].Color;
                    buffer[i].Emission = baseEmission + buffer[i].Emission;
                }
            }
        }
    }

    /// <summary>
    /// Writes again, in place, the instances of <paramref name="set"/> stamped after <paramref name="since"/>
    /// into the piece the batch kept from the build before. Only when every instance keeps the visibility it
    /// had then (so each sits where it sat); false sends the piece back to a full gather.
    /// </summary>
    private bool Patch(RenderBatch batch, MeshInstanceSet set, ReadOnlySpan<int> groups, Mesh mesh, in Frustum frustum, long since, Vector4 baseColor, Vector4 baseEmission, out int copied)
    {
        copied = 0;
        var items = set.Instances;
        var stamps = set.Stamps;
        var seen = groupSeen;
        var was = lastGroupSeen;
        // Drawn from the set's own storage: only the visibility needs checking.
        bool inPlace = batch.PatchInPlace;
        var target = batch.PatchTarget;
        int expected = batch.PatchLength;
        bool plain = baseColor == Vector4.One && baseEmission == Vector4.Zero;
        var lb = mesh.Bounds;
        float localRadius = lb.Extents.Length();
        int o = 0;
        for (int k = 0; k < items.Length; k++)
        {
            int g = groups[k];
            bool changed = stamps[k] > since;
            bool visible;
            if (g >= 0)
            {
                visible = seen[g];
                if (visible != was[g])
                {
                    return false;
                }
            }
            else
            {
                // Culled on its own: unmoved, it is seen as it was.
                if (changed)
                {
                    return false;
                }
                visible = InView(in frustum, in items[k].Matrix, lb.Center, localRadius);
            }
            if (!visible)
            {
                continue;
            }
            if (o >= expected)
            {
                return false;
            }
            if (changed && !inPlace)
            {
                ref var inst = ref target[o];
                inst = items[k];
                if (!plain)
                {
                    inst.Color = baseColor * inst.Color;
                    inst.Emission = baseEmission + inst.Emission;
                }
                copied++;
            }
            o++;
        }
        return o == expected;
    }

    private static bool InView(in Frustum frustum, in Matrix4x4 m, Vector3 localCenter, float localRadius)
    {
        float radius = InstanceData.WorldSphere(in m, localCenter, localRadius, out var center);
        return frustum.IntersectsSphere(center, radius);
    }

    private RenderBatch Get(Key key, MaterialPropertyBlock? overrides)
    {
        if (!byKey.TryGetValue(key, out var batch))
        {
            batch = new RenderBatch(this, key.Mesh, key.SubMesh, key.Material, key.Receive, key.Owner, overrides);
            byKey.Add(key, batch);
        }
        return Use(batch);
    }

    private RenderBatch Use(RenderBatch batch)
    {
        if (batch.LastUsedBuild != build)
        {
            bool usedLastBuild = batch.LastUsedBuild == build - 1;
            batch.Begin(sameView && usedLastBuild, usedLastBuild);
            batch.LastUsedBuild = build;
            batches.Add(batch);
        }
        return batch;
    }

    private void FinishBatches(Vector3 viewPosition)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.IsTransparent)
            {
                b.Finish();
                continue;
            }
            // Transparent instances draw back to front so blending comes out right.
            b.Untrack();
            b.MarkChanged();
            b.Finish();
            int n = b.Count;
            if (sortKeys.Length < n)
            {
                sortKeys = new float[Math.Max(n, sortKeys.Length * 2)];
            }
            var buffer = b.Buffer;
            float farthest = 0f;
            for (int k = 0; k < n; k++)
            {
                float d = Vector3.DistanceSquared(buffer[k].Matrix.Translation, viewPosition);
                sortKeys[k] = -d;
                farthest = MathF.Max(farthest, d);
            }
            Array.Sort(sortKeys, buffer, 0, n);
            b.SortDistance = MathF.Sqrt(farthest);
        }
        batches.Sort(drawOrder);
    }

    private static int CompareBatches(RenderBatch a, RenderBatch b)
    {
        int qa = a.Material.RenderQueue, qb = b.Material.RenderQueue;
        bool ta = qa >= 2500, tb = qb >= 2500;
        if (ta != tb) return ta ? 1 : -1;
        if (qa != qb) return qa.CompareTo(qb);
        if (ta) return b.SortDistance.CompareTo(a.SortDistance);
        // Opaque: group by material so the host changes state least.
        return a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
    }

    private void Prune()
    {
        // Batches of meshes or materials unused for a while are dropped so they can be collected.
        foreach (var pair in byKey)
        {
            if (build - pair.Value.LastUsedBuild > 255)
            {
                pair.Value.Pruned = true;
                pair.Value.Forget();
                byKey.Remove(pair.Key);
            }
        }
    }

    private static bool Wanted(ShadowCastingMode mode, RenderPass pass) =>
        pass == RenderPass.Shadow ? mode != ShadowCastingMode.Off : mode != ShadowCastingMode.ShadowsOnly;

    // A value from the slot's overrides, else the renderer's, else the material's.
    private static Vector4 ColorOf(Material material, MaterialPropertyBlock? slot, MaterialPropertyBlock? block, int id, Vector4 fallback) =>
        slot is not null && slot.Properties.TryGetVector(id, out var v) ? v : ColorOf(material, block, id, fallback);

    private static Vector4 ColorOf(Material material, MaterialPropertyBlock? block, int id, Vector4 fallback)
    {
        if (block is not null && block.Properties.TryGetVector(id, out var b))
        {
            return b;
        }
        return material.Properties.TryGetVector(id, out var m) ? m : fallback;
    }

    private static bool HasExtraOverrides(MaterialPropertyBlock block)
    {
        var p = block.Properties;
        for (int i = 0; i < p.Count; i++)
        {
            int id = p[i].Id;
            if (id != ShaderIds.Color && id != ShaderIds.EmissionColor)
            {
                return true;
            }
        }
        return false;
    }
}
