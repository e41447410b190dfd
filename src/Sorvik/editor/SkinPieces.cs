using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Editor;

/// <summary>
/// Sits on one skin's visual under a skin root and owns that skin's body pieces. The pieces hang on the root's
/// bone objects (which follow the animated rig), not under this visual, so this switches them with the visual's
/// own active state. They are built the first time the skin is about to be shown (<see cref="EnsureBuilt"/>), so
/// a body copied for one skin never pays for the others. Worn parts whose presence the appearance draw decides
/// are hidden with the visual and come back as they were when it shows again.
/// </summary>
public sealed class SkinPieces : Component
{
    // Body pieces and what is worn on them take wounds: the bodies' decal mask layer.
    private const int BodyDecalLayer = 4;

    private bool[] wornWasOn = [];
    // PERF: the first skin built on a bone puts its renderer on the bone object itself (switched by its enabled
    // flag) instead of on a child object of its own; a real spawn builds one skin, so every piece saves an object.
    private bool[] onOwnObject = [];

    /// <summary>The skin whose pieces this visual shows.</summary>
    public SkinDefinition? definition;

    /// <summary>The skin root's bone objects in rig order (the pieces' parents); entries may be empty.</summary>
    public Transform?[] bones = [];

    /// <summary>Layer of the pieces built.</summary>
    public int layer;

    /// <summary>Body materials the appearance draw chooses from (the first is the plain one).</summary>
    public Material?[] bodyMaterials = [];

    /// <summary>Chance that a unit wears each of the skin's worn parts (headgear). Default 0.8.</summary>
    public float wornOdds = 0.8f;

    /// <summary>Renderers of the body pieces, shown whenever the skin is; empty until built.</summary>
    public Renderer?[] pieces = [];

    /// <summary>Worn parts (headgear) the appearance draw switches; hidden with the skin; empty until built.</summary>
    public SceneObject?[] worn = [];

    /// <summary>True once the pieces exist.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>
    /// Builds the pieces and worn parts on their bone objects (hidden) and sets the visual's
    /// <see cref="SkinRandomizer"/> up to draw over them. True when this call built them, false when they already
    /// existed or there is nothing to build from.
    /// </summary>
    public bool EnsureBuilt()
    {
        if (IsBuilt || definition is null)
        {
            return false;
        }
        IsBuilt = true;
        var rig = ContentLibrary.Rig;
        var skin = definition;
        var renderers = new Renderer?[skin.Pieces.Count];
        onOwnObject = new bool[renderers.Length];
        for (int p = 0; p < renderers.Length; p++)
        {
            var piece = skin.Pieces[p];
            var bone = BoneOf(piece.Bone);
            if (bone is not null && bone.SceneObject.GetComponent<Renderer>() is null)
            {
                var r = UnitFactory.AddRenderer(bone.SceneObject, piece.Mesh, skin.Palette, skin.DefaultAccent, inBody: true);
                r.decalMaskLayer = BodyDecalLayer;
                r.Enabled = false;
                renderers[p] = r;
                continue;
            }
            var o = Part(skin.Id + "." + piece.Bone, piece.Bone);
            var own = UnitFactory.AddRenderer(o, piece.Mesh, skin.Palette, skin.DefaultAccent, inBody: true);
            own.decalMaskLayer = BodyDecalLayer;
            renderers[p] = own;
            onOwnObject[p] = true;
        }
        pieces = renderers;
        worn = new SceneObject?[skin.Attachments.Count];
        var categories = new SkinCategory?[worn.Length];
        for (int a = 0; a < worn.Length; a++)
        {
            var attachment = skin.Attachments[a];
            var o = Part(attachment.Name, attachment.Bone);
            UnitFactory.AddRenderer(o, attachment.Mesh, skin.Palette, skin.DefaultAccent, inBody: true).decalMaskLayer = BodyDecalLayer;
            AddHitRules(o, attachment.Policy);
            worn[a] = o;
            categories[a] = new SkinCategory { odds = wornOdds, objs = [o.Transform], incompatible = [] };
        }
        AttachLevels(renderers);
        var look = GetComponent<SkinRandomizer>();
        if (look is not null)
        {
            look.items = categories;
            if (renderers.Length > 0 && bodyMaterials.Length > 0)
            {
                look.skinRenderer = renderers[0];
                look.skinRenderers = renderers[1..];
                look.skins = bodyMaterials;
            }
        }
        if (IsActiveAndEnabled)
        {
            SetPieces(true);
        }
        return true;
    }

    protected override void OnEnable()
    {
        SetPieces(true);
        for (int i = 0; i < worn.Length && i < wornWasOn.Length; i++)
        {
            if (wornWasOn[i] && worn[i] != null)
            {
                worn[i]!.SetActive(true);
            }
            wornWasOn[i] = false;
        }
    }

    protected override void OnDisable()
    {
        SetPieces(false);
        if (wornWasOn.Length != worn.Length)
        {
            wornWasOn = new bool[worn.Length];
        }
        for (int i = 0; i < worn.Length; i++)
        {
            var part = worn[i];
            wornWasOn[i] = false;
            // A part knocked off in battle is no longer the skin's to hide.
            if (part != null && part!.ActiveSelf && !CharacterAttachmentHitPolicy.IsDetachedChoice(part.Transform))
            {
                wornWasOn[i] = true;
                part.SetActive(false);
            }
        }
    }

    protected override void OnDestroy() => DestroyParts();

    /// <summary>Destroys the skin's pieces and worn parts (they do not go with the visual, being elsewhere in the hierarchy).</summary>
    public void DestroyParts()
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            var r = pieces[i];
            if (r != null)
            {
                Destroy(i < onOwnObject.Length && onOwnObject[i] ? r!.SceneObject : r);
            }
        }
        for (int i = 0; i < worn.Length; i++)
        {
            if (worn[i] != null && !CharacterAttachmentHitPolicy.IsDetachedChoice(worn[i]!.Transform))
            {
                Destroy(worn[i]);
            }
        }
    }

    // Every body piece switches to simplified meshes with the skin root's level. The piece nearest the top of
    // the rig becomes the root of the others when the corpse is released to the world, so its room for them is
    // made now rather than at a death.
    private void AttachLevels(Renderer?[] renderers)
    {
        var root = Transform.Parent?.SceneObject.GetComponent<Sorvik.Graphics.Lod.AutomaticLOD>();
        Sorvik.Graphics.Lod.ContentLevels.AttachAll(renderers, root, Sorvik.Graphics.Lod.ContentLevelKind.UnitPiece);
        // Worn parts switch with the skin root too; one knocked off becomes a root of its own that keeps the
        // unit's thresholds, borrowed into arrays made now rather than at the blow.
        var wornRenderers = new Renderer?[worn.Length];
        for (int a = 0; a < worn.Length; a++)
        {
            wornRenderers[a] = worn[a]?.GetComponent<MeshRenderer>();
        }
        Sorvik.Graphics.Lod.ContentLevels.AttachAll(wornRenderers, root, Sorvik.Graphics.Lod.ContentLevelKind.UnitPiece);
        for (int a = 0; a < wornRenderers.Length; a++)
        {
            if (wornRenderers[a] is { } r && r && r.SceneObject.GetComponent<Sorvik.Graphics.Lod.AutomaticLOD>() is { } lod)
            {
                lod.ReserveIndependentEvaluationSettings();
            }
        }
        Sorvik.Graphics.Lod.AutomaticLOD? top = null;
        int topDepth = int.MaxValue;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is { } r && r && r.SceneObject.GetComponent<Sorvik.Graphics.Lod.AutomaticLOD>() is { } lod)
            {
                int depth = 0;
                for (var t = r.Transform.Parent; t is not null; t = t.Parent)
                {
                    depth++;
                }
                if (depth < topDepth)
                {
                    topDepth = depth;
                    top = lod;
                }
            }
        }
        top?.ReserveRuntimeFollowers(renderers.Length + worn.Length + 4);
    }

    private SceneObject Part(string name, string bone)
    {
        // Made inactive before it gets a parent or a renderer, so nothing wakes on the way.
        var o = new SceneObject(name) { Layer = layer };
        o.SetActive(false);
        o.Transform.SetParent(BoneOf(bone) ?? Transform, worldPositionStays: false);
        return o;
    }

    private Transform? BoneOf(string name)
    {
        int index = ContentLibrary.Rig.IndexOf(name);
        return index >= 0 && index < bones.Length && bones[index] != null ? bones[index] : null;
    }

    private void SetPieces(bool on)
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            var r = pieces[i];
            if (r == null)
            {
                continue;
            }
            if (onOwnObject[i])
            {
                r!.SceneObject.SetActive(on);
            }
            else
            {
                r!.Enabled = on;
            }
        }
    }

    // The authored hit rules and surface of a worn item; the appearance draw selects it later.
    private static void AddHitRules(SceneObject o, SkinAttachmentPolicy? authored)
    {
        if (authored is null)
        {
            return;
        }
        o.AddComponent<ObjMaterial>().ObjMat = authored.Material;
        var policy = o.AddComponent<CharacterAttachmentHitPolicy>();
        policy.hitRole = authored.Role;
        policy.anatomicalZoneName = authored.Zone;
        policy.protectsWholeZone = authored.ProtectsWholeZone;
        policy.protectiveDamageMultiplier = authored.Multiplier;
        policy.impactDetachable = authored.Detachable;
    }
}
