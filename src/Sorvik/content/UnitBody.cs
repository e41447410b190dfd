using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Content;

/// <summary>
/// Sits on the root of a unit built by <see cref="UnitFactory"/>: the skin it wears, its 58 bone transforms in
/// rig order (bone 0 is the root itself) and quick access to the bones gameplay asks for. Its team colour
/// recolours the accent parts (surcoats, banners, armbands) without rebuilding the body.
/// </summary>
public sealed class UnitBody : Component
{
    private Transform[] bones = [];
    private Color teamColor;
    private CanonicalRig rig = null!;
    private int hips, head, handRight, handLeft, holderRight, holderLeft;

    /// <summary>The skin this body was built from.</summary>
    public SkinDefinition Skin { get; private set; } = null!;

    /// <summary>Bone transforms in canonical rig order; index 0 is this object's transform.</summary>
    public IReadOnlyList<Transform> Bones => bones;

    /// <summary>The "Hips" bone.</summary>
    public Transform Hips => bones[hips];

    /// <summary>The "Head" bone.</summary>
    public Transform Head => bones[head];

    /// <summary>The "Hand_R" bone.</summary>
    public Transform HandRight => bones[handRight];

    /// <summary>The "Hand_L" bone.</summary>
    public Transform HandLeft => bones[handLeft];

    /// <summary>Where a right-handed weapon's grip goes.</summary>
    public Transform WeaponHolderRight => bones[holderRight];

    /// <summary>Where a left-handed weapon's grip (or a shield) goes.</summary>
    public Transform WeaponHolderLeft => bones[holderLeft];

    /// <summary>The bone with this name, or null.</summary>
    public Transform? Bone(string name)
    {
        int i = rig.IndexOf(name);
        return i < 0 ? null : bones[i];
    }

    /// <summary>Colour of the accent parts. Setting it swaps the accent material of every piece.</summary>
    public Color TeamColor
    {
        get => teamColor;
        set
        {
            teamColor = value;
            var renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            foreach (var r in renderers)
            {
                if (r.Mesh is { SubMeshCount: > 1 } mesh)
                {
                    r.SharedMaterials = ContentMeshes.MaterialsFor(mesh, value);
                }
            }
        }
    }

    internal void Bind(SkinDefinition skin, CanonicalRig skeleton, Transform[] boneTransforms, Color team)
    {
        Skin = skin;
        rig = skeleton;
        bones = boneTransforms;
        teamColor = team;
        hips = rig.IndexOf("Hips");
        head = rig.IndexOf("Head");
        handRight = rig.IndexOf("Hand_R");
        handLeft = rig.IndexOf("Hand_L");
        holderRight = rig.IndexOf("WeaponHolder_R");
        holderLeft = rig.IndexOf("WeaponHolder_L");
    }
}
