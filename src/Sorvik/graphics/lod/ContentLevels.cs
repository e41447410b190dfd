using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Lod;

namespace Sorvik.Graphics.Lod;

/// <summary>What a generated mesh belongs to, which decides its level thresholds.</summary>
public enum ContentLevelKind
{
    /// <summary>A body piece or worn part of a unit; follows the unit's root.</summary>
    UnitPiece,
    /// <summary>A weapon or one of its parts; follows its wielder while held.</summary>
    Weapon,
    /// <summary>A prop of a map.</summary>
    Prop,
}

/// <summary>
/// The level meshes of generated content, made by the component's own authoring operations (levels set on a
/// scratch object holding the mesh, the progressive data computed, every level's mesh computed, and the mobile
/// profiles derived from the desktop one) once per engine mesh, and shared by every object that shows that mesh,
/// so units of one skin still draw their pieces in one batch per level. The progressive data is kept by content
/// hash in the data folder ("lodcache/content.pmc"), so a second start simplifies nothing.
/// Desktop levels keep 1, 0.45 and 0.15 of the vertices; props end in a culled level. A unit's pieces and a
/// weapon follow the unit's root, whose last level begins at 50 m where a unit is still plainly visible, so their
/// last level keeps the 0.15 mesh instead of hiding them. Made inside <see cref="EngineObject.PresentationIds"/>,
/// so a battle numbers its objects the same with or without them. Main thread only.
/// </summary>
public static class ContentLevels
{
    /// <summary>Name of the data-folder store of the content's progressive data.</summary>
    public const string StoreName = "content";

    private static readonly float[] DesktopAmounts = [1f, 0.45f, 0.15f];

    private static readonly Dictionary<Mesh, Prepared> prepared = new();

    static ContentLevels()
    {
        EngineRuntime.RegisterReset(() => prepared.Clear());
    }

    private sealed class Prepared(List<LODLevelData> desktop, List<LODLevelData> ios, List<LODLevelData> android)
    {
        public readonly List<LODLevelData> Desktop = desktop;
        public readonly List<LODLevelData> IOS = ios;
        public readonly List<LODLevelData> Android = android;
    }

    /// <summary>
    /// The desktop levels of a kind (new records, no meshes): coverage and distance thresholds, and the vertex
    /// amounts 1, 0.45, 0.15 and a last level (culled for props, the 0.15 mesh for what follows a unit).
    /// </summary>
    public static List<LODLevelData> NewDesktopLevels(ContentLevelKind kind)
    {
        (float Coverage, float Distance)[] steps = kind switch
        {
            // A unit's root: level 1 from about 17 m, 2 from 25 m, 3 from 50 m (the root's own thresholds).
            ContentLevelKind.UnitPiece => [(1f, 0f), (0.004f, 17f), (0.001f, 25f), (0.00025f, 50f)],
            ContentLevelKind.Weapon => [(1f, 0f), (0.002f, 12f), (0.0005f, 20f), (0.00012f, 45f)],
            _ => [(1f, 0f), (0.01f, 30f), (0.002f, 70f), (0.00002f, 400f)],
        };
        var levels = new List<LODLevelData>(steps.Length);
        for (int i = 0; i < steps.Length; i++)
        {
            float amount = i < DesktopAmounts.Length ? DesktopAmounts[i] : kind == ContentLevelKind.Prop ? 0f : DesktopAmounts[^1];
            levels.Add(new LODLevelData
            {
                m_fScreenCoverage = steps[i].Coverage,
                m_fMaxCameraDistance = steps[i].Distance,
                m_fMeshVerticesAmount = amount,
                m_nColorEditorBarIndex = i,
                m_bUsesOriginalMesh = i == 0,
            });
        }
        return levels;
    }

    /// <summary>The far distance of a kind's levels (metres).</summary>
    public static float MaxDistance(ContentLevelKind kind) => kind switch
    {
        ContentLevelKind.UnitPiece => 100f,
        ContentLevelKind.Weapon => 90f,
        _ => 800f,
    };

    /// <summary>Whether the levels of <paramref name="mesh"/> exist in this run.</summary>
    public static bool IsPrepared(Mesh mesh) => prepared.ContainsKey(mesh);

    /// <summary>
    /// Makes the levels of every mesh of <paramref name="meshes"/> not made yet, reading and writing the store
    /// once. Missing or empty meshes are skipped.
    /// </summary>
    public static void Prepare(IReadOnlyList<Mesh?> meshes, ContentLevelKind kind)
    {
        bool any = false;
        for (int i = 0; i < meshes.Count && !any; i++)
        {
            any = meshes[i] is { VertexCount: > 0 } m && !prepared.ContainsKey(m);
        }
        if (!any)
        {
            return;
        }
        using var store = ProgressiveMeshCache.Store(StoreName);
        using var ids = EngineObject.PresentationIds();
        for (int i = 0; i < meshes.Count; i++)
        {
            if (meshes[i] is { VertexCount: > 0 } mesh && !prepared.ContainsKey(mesh))
            {
                prepared[mesh] = Build(mesh, kind);
            }
        }
    }

    // The authoring operations on a scratch object that never wakes: its component is destroyed with it, the
    // level meshes it made stay with the records taken from it.
    private static Prepared Build(Mesh mesh, ContentLevelKind kind)
    {
        var scratch = new SceneObject("[LOD " + mesh.Name + "]");
        scratch.SetActive(false);
        try
        {
            scratch.AddComponent<MeshRenderer>().Mesh = mesh;
            var lod = scratch.AddComponent<AutomaticLOD>();
            lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
            lod.m_originalMeshDesktop = mesh;
            lod.SetLODLevels(NewDesktopLevels(kind), AutomaticLOD.EvalMode.ScreenCoverage, MaxDistance(kind), recurseIntoChildren: false);
            lod.ComputeLODData(recurseIntoChildren: false);
            lod.ComputeAllLODMeshes(recurseIntoChildren: false);
            var desktop = lod.GetLODLevelsForProfile(AutomaticLOD.PlatformProfile.Desktop);
            lod.InitializeMobileProfileFromDesktop(AutomaticLOD.PlatformProfile.IOS);
            lod.InitializeMobileProfileFromDesktop(AutomaticLOD.PlatformProfile.Android);
            // The mobile levels take the desktop meshes of their amounts; a level of no vertices shows nothing.
            var ios = lod.GetLODLevelsForProfile(AutomaticLOD.PlatformProfile.IOS);
            var android = lod.GetLODLevelsForProfile(AutomaticLOD.PlatformProfile.Android);
            ShareMeshes(desktop, ios);
            ShareMeshes(desktop, android);
            return new Prepared(desktop, ios, android);
        }
        finally
        {
            EngineObject.DestroyImmediate(scratch);
        }
    }

    // A mobile level shows the desktop mesh whose vertex amount is nearest its own.
    private static void ShareMeshes(List<LODLevelData> desktop, List<LODLevelData> mobile)
    {
        for (int i = 0; i < mobile.Count; i++)
        {
            var level = mobile[i];
            if (level.m_bUsesOriginalMesh || level.m_fMeshVerticesAmount <= 0f)
            {
                continue;
            }
            LODLevelData? best = null;
            for (int d = 0; d < desktop.Count; d++)
            {
                if (desktop[d].m_fMeshVerticesAmount > 0f && (best is null
                    || MathF.Abs(desktop[d].m_fMeshVerticesAmount - level.m_fMeshVerticesAmount) < MathF.Abs(best.m_fMeshVerticesAmount - level.m_fMeshVerticesAmount)))
                {
                    best = desktop[d];
                }
            }
            if (best is not null)
            {
                level.m_mesh = best.m_mesh;
                level.m_bUsesOriginalMesh = best.m_bUsesOriginalMesh;
            }
        }
    }

    /// <summary>
    /// Gives the renderer's object a member of <paramref name="root"/>'s tree showing the levels of its mesh
    /// (made now when not prepared), or, without a root, a root of its own. Nothing for a missing renderer, a
    /// renderer without a mesh or an object that already has a component. Returns the component, or none.
    /// </summary>
    public static AutomaticLOD? Attach(MeshRenderer? renderer, AutomaticLOD? root, ContentLevelKind kind)
    {
        if (renderer is null || !renderer || renderer is SkinnedMeshRenderer || renderer.Mesh is not { VertexCount: > 0 } mesh
            || renderer.SceneObject.GetComponent<AutomaticLOD>() is not null)
        {
            return null;
        }
        if (!prepared.TryGetValue(mesh, out var levels))
        {
            Prepare([mesh], kind);
            levels = prepared[mesh];
        }
        var lod = Component.MakeAhead<AutomaticLOD>();
        lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
        lod.m_fMaxCameraDistance = MaxDistance(kind);
        lod.m_originalMeshDesktop = mesh;
        lod.m_listLODLevelsDesktop = Copy(levels.Desktop);
        lod.m_listLODLevelsIOS = Copy(levels.IOS);
        lod.m_listLODLevelsAndroid = Copy(levels.Android);
        if (root is not null && root)
        {
            if (ForcedLevel() is int forced && root.override_lod < 0)
            {
                root.override_lod = forced;
            }
            lod.m_LODObjectRoot = root;
            lod.m_LODObjectRootPersist = root;
            lod.m_evalMode = root.m_evalMode;
            root.m_listDependentChildren.Add(lod);
        }
        using (EngineObject.PresentationIds())
        {
            renderer.SceneObject.AddComponent(lod);
        }
        return lod;
    }

    /// <summary>
    /// <see cref="Attach"/> for each renderer of a list (their meshes prepared together first); entries that are
    /// missing or no mesh renderers are skipped.
    /// </summary>
    public static void AttachAll(IReadOnlyList<Renderer?> renderers, AutomaticLOD? root, ContentLevelKind kind)
    {
        var meshes = new List<Mesh?>(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            meshes.Add(renderers[i] is MeshRenderer r && r && r is not SkinnedMeshRenderer ? r.Mesh : null);
        }
        Prepare(meshes, kind);
        for (int i = 0; i < renderers.Count; i++)
        {
            Attach(renderers[i] as MeshRenderer, root, kind);
        }
    }

    /// <summary>
    /// Gives a generated object its levels: its own renderer's object becomes a root (an object without a renderer
    /// gets none and nothing below does), and every rigid renderer below, inactive ones included, a member of its
    /// tree. Returns the root, or none.
    /// </summary>
    public static AutomaticLOD? AttachTree(SceneObject? root, ContentLevelKind kind)
    {
        if (root is null || root.GetComponent<MeshRenderer>() is not { } own)
        {
            return null;
        }
        var renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true);
        var list = new List<Renderer?>(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            list.Add(renderers[i]);
        }
        var meshes = new List<Mesh?>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            meshes.Add(list[i] is MeshRenderer r && r is not SkinnedMeshRenderer ? r.Mesh : null);
        }
        Prepare(meshes, kind);
        var lod = Attach(own, null, kind);
        if (lod is null)
        {
            return null;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], own))
            {
                Attach(list[i] as MeshRenderer, lod, kind);
            }
        }
        return lod;
    }

    /// <summary>
    /// The level the launch argument "-forcelod N" forces on every unit whose pieces get levels (for looking at
    /// one level in a shot), or none.
    /// </summary>
    public static int? ForcedLevel()
    {
        var args = Application.CommandLineArgs;
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (string.Equals(args[i], "-forcelod", StringComparison.Ordinal)
                && int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level))
            {
                return level;
            }
        }
        return null;
    }

    private static List<LODLevelData> Copy(List<LODLevelData> levels)
    {
        var copy = new List<LODLevelData>(levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            copy.Add(levels[i].GetCopy());
        }
        return copy;
    }
}
