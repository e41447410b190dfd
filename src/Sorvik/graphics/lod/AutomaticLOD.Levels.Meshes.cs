using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Lod;

namespace Sorvik.Graphics.Lod;

// Level meshes and level objects: which meshes a component owns (a level's mesh unless it is an original mesh of
// any profile or another level of any profile still holds it), the objects shown in the level-object modes, and
// the vertex and triangle counts the tools show. Destroying follows the engine's rule: at once outside play,
// deferred while playing.
public sealed partial class AutomaticLOD
{
    /// <summary>Whether the object has a mesh renderer (rigid or skinned).</summary>
    public static bool HasValidMeshData(SceneObject? o) => o is not null && o.GetComponent<MeshRenderer>() is not null;

    /// <summary>A new empty mesh for a member; with an original mesh it is named after it + " LOD" and takes its index width.</summary>
    public static Mesh CreateNewEmptyMesh(AutomaticLOD? member)
    {
        var original = member?.m_originalMesh;
        if (original is null)
        {
            return new Mesh();
        }
        var mesh = new Mesh(original.Name + " LOD");
        if (original.IndexFormat == IndexFormat.UInt32)
        {
            mesh.IndexFormat = IndexFormat.UInt32;
        }
        return mesh;
    }

    /// <summary>
    /// Gives a level its object in the level-object modes (a copy of the member's object showing the level's mesh,
    /// active only in engine-LOD-group mode, named "LOD" + index at that sibling place); in mesh-switch mode the
    /// level has none.
    /// </summary>
    public static void CheckForAdditionalLODSetup(AutomaticLOD? root, AutomaticLOD? member, LODLevelData? level, int index)
    {
        _ = root;
        if (member is null || level is null)
        {
            return;
        }
        var mode = member.LODSwitchMode;
        if (mode != SwitchMode.SwitchLevelObject && mode != SwitchMode.EngineLODGroup)
        {
            level.m_gameObject = null;
            return;
        }
        DestroyLevelObject(level);
        var copy = CreateBasicObjectCopy(member.SceneObject, level.m_mesh, member.Transform);
        level.m_gameObject = copy;
        copy.SetActive(mode == SwitchMode.EngineLODGroup);
        NameLevelObjects(member.m_listLODLevels);
    }

    /// <summary>
    /// A new object with the source's layer and tag under <paramref name="parent"/> at its origin: a rigid source's
    /// renderer is copied with its materials and shows <paramref name="mesh"/>, enabled. A skinned source's copy
    /// gets no renderer (its mesh would need the source's bones).
    /// </summary>
    public static SceneObject CreateBasicObjectCopy(SceneObject source, Mesh? mesh, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        var o = new SceneObject(source.Name) { Layer = source.Layer, Tag = source.Tag };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        o.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        if (source.GetComponent<MeshRenderer>() is { } from && from is not SkinnedMeshRenderer)
        {
            var to = o.AddComponent<MeshRenderer>();
            to.SharedMaterials = from.SharedMaterials;
            to.Mesh = mesh;
            to.Enabled = true;
        }
        return o;
    }

    /// <summary>Gives a level a new empty mesh to write, forgets the member's applied level, and destroys the old mesh when nothing holds it.</summary>
    public static void PrepareLODMeshForWrite(AutomaticLOD? member, LODLevelData? level)
    {
        if (member is null || level is null)
        {
            return;
        }
        var old = level.m_mesh;
        level.m_mesh = CreateNewEmptyMesh(member);
        member.m_nCurrentLOD = -1;
        DestroyTransientMeshIfUnreferenced(member, old);
    }

    /// <summary>Clears a level's mesh reference and destroys the mesh when nothing else holds it.</summary>
    public static void ReleaseLODMesh(AutomaticLOD? member, LODLevelData? level)
    {
        if (member is null || level is null)
        {
            return;
        }
        var old = level.m_mesh;
        level.m_mesh = null;
        DestroyTransientMeshIfUnreferenced(member, old);
    }

    /// <summary>Destroys a mesh unless it is none, an original mesh of the member or still held by one of its levels.</summary>
    public static void DestroyTransientMeshIfUnreferenced(AutomaticLOD? member, Mesh? mesh)
    {
        if (member is null || mesh is null || IsOriginalMeshReference(member, mesh) || IsMeshReferencedByAnyLODLevel(member, mesh)
            || IsPersistentMeshAsset(mesh))
        {
            return;
        }
        DestroyTransientMesh(mesh);
    }

    /// <summary>Whether the mesh is the member's Desktop, iOS or Android original mesh.</summary>
    public static bool IsOriginalMeshReference(AutomaticLOD? member, Mesh? mesh) =>
        member is not null && mesh is not null && (ReferenceEquals(member.m_originalMeshDesktop, mesh)
            || ReferenceEquals(member.m_originalMeshIOS, mesh) || ReferenceEquals(member.m_originalMeshAndroid, mesh));

    /// <summary>Whether a level of the member's Desktop, iOS or Android list holds the mesh.</summary>
    public static bool IsMeshReferencedByAnyLODLevel(AutomaticLOD? member, Mesh? mesh)
    {
        if (member is null || mesh is null)
        {
            return false;
        }
        return Holds(member.m_listLODLevelsDesktop, mesh) || Holds(member.m_listLODLevelsIOS, mesh) || Holds(member.m_listLODLevelsAndroid, mesh);

        static bool Holds(List<LODLevelData>? levels, Mesh mesh)
        {
            for (int i = 0; levels is not null && i < levels.Count; i++)
            {
                if (ReferenceEquals(levels[i]?.m_mesh, mesh))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Meshes are never stored assets of their own here.</summary>
    public static bool IsPersistentMeshAsset(Mesh? mesh) => false;

    /// <summary>
    /// Destroys a generated mesh. A mesh is no engine object: destroying it empties it, and its graphics-card
    /// copy goes with it (at once; a renderer still pointing at it draws nothing).
    /// </summary>
    public static void DestroyTransientMesh(Mesh? mesh)
    {
        if (mesh is null)
        {
            return;
        }
        mesh.Clear();
        mesh.ReleaseNative();
    }

    private static void DestroyTransientObject(EngineObject? o)
    {
        if (o is null || !o)
        {
            return;
        }
        if (Application.IsPlaying)
        {
            EngineObject.Destroy(o);
        }
        else
        {
            EngineObject.DestroyImmediate(o);
        }
    }

    private static void DestroyLevelObject(LODLevelData record)
    {
        DestroyTransientObject(record.m_gameObject);
        record.m_gameObject = null;
    }

    private static void DestroySimplifiers(SceneObject o)
    {
        var found = o.GetComponents<MeshSimplifier>();
        for (int i = 0; i < found.Count; i++)
        {
            DestroyTransientObject(found[i]);
        }
    }

    // Every level object is named "LOD" + its level index and put at that sibling place.
    private static void NameLevelObjects(List<LODLevelData>? levels)
    {
        for (int i = 0; levels is not null && i < levels.Count; i++)
        {
            if (levels[i]?.m_gameObject is { } o && o)
            {
                o.Name = "LOD" + i;
                o.Transform.SetSiblingIndex(i);
            }
        }
    }

    // ---- Counts for display ----

    /// <summary>Vertices of the original meshes of the member (and the tree below).</summary>
    public int GetOriginalVertexCount(bool recurseIntoChildren) =>
        SumOverTree(recurseIntoChildren, m => m.m_originalMesh?.VertexCount ?? 0);

    /// <summary>Triangles of the original meshes of the member (and the tree below).</summary>
    public int GetOriginalTriangleCount(bool recurseIntoChildren) =>
        SumOverTree(recurseIntoChildren, m => (m.m_originalMesh?.IndexCount ?? 0) / 3);

    /// <summary>Vertices of the meshes now assigned to the members' renderers.</summary>
    public int GetCurrentVertexCount(bool recurseIntoChildren) =>
        SumOverTree(recurseIntoChildren, m => CurrentMesh(m)?.VertexCount ?? 0);

    /// <summary>Vertices of one level's meshes over the tree.</summary>
    public int GetLODVertexCount(int level, bool recurseIntoChildren) =>
        SumOverTree(recurseIntoChildren, m => LevelMesh(m, level)?.VertexCount ?? 0);

    /// <summary>Triangles of one level's meshes over the tree.</summary>
    public int GetLODTriangleCount(int level, bool recurseIntoChildren) =>
        SumOverTree(recurseIntoChildren, m => (LevelMesh(m, level)?.IndexCount ?? 0) / 3);

    /// <summary>Whether a member now shows its original mesh.</summary>
    public bool HasOriginalMeshActive(bool recurseIntoChildren) =>
        AnyOverTree(recurseIntoChildren, m => m.m_originalMesh is { } original && ReferenceEquals(CurrentMesh(m), original));

    /// <summary>Whether a member has a mesh with vertices for the level.</summary>
    public bool HasVertexData(int level, bool recurseIntoChildren) =>
        AnyOverTree(recurseIntoChildren, m => LevelMesh(m, level) is { VertexCount: > 0 });

    private static Mesh? CurrentMesh(AutomaticLOD member) => member.OwnRenderer() switch
    {
        SkinnedMeshRenderer skin => skin.SharedMesh,
        { } rigid => rigid.Mesh,
        _ => null,
    };

    private static Mesh? LevelMesh(AutomaticLOD member, int level)
    {
        var levels = member.m_listLODLevels;
        if (levels is null || level < 0 || level >= levels.Count || levels[level] is not { } record)
        {
            return null;
        }
        return record.m_bUsesOriginalMesh && member.m_originalMesh is { } original ? original : record.m_mesh;
    }

    private int SumOverTree(bool recurse, Func<AutomaticLOD, int> count)
    {
        int total = 0;
        WalkTree(recurse, m =>
        {
            total += count(m);
            return true;
        });
        return total;
    }

    private bool AnyOverTree(bool recurse, Func<AutomaticLOD, bool> test)
    {
        bool any = false;
        WalkTree(recurse, m =>
        {
            any = test(m);
            return !any;
        });
        return any;
    }
}
