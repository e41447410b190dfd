using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// The wound stump a cut leaves on both pieces (the generated "stump" mesh of gore.mesh: torn flesh round a
/// broken bone), and its placement on each part of a ragdoll: towards the parent at the socket the part hung
/// from, towards the child at the part's own joint, turned along the limb and sized to it.
/// </summary>
public static class StumpTemplates
{
    /// <summary>The flesh, wound, bone and marrow colours of the stump mesh's slots.</summary>
    private static readonly Color[] palette =
    [
        Color.FromBytes(150, 46, 40),
        Color.FromBytes(92, 12, 14),
        Color.FromBytes(226, 214, 186),
        Color.FromBytes(120, 40, 30),
    ];

    private static ObjectTemplate? stump;
    private static Mesh? mesh;

    static StumpTemplates()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            stump = null;
            mesh = null;
        });
    }

    /// <summary>The stump template: one renderer of the stump mesh, nothing that collides.</summary>
    public static ObjectTemplate Stump => stump ??= new ObjectTemplate("Stump", static root =>
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh;
        renderer.SharedMaterial = ContentMeshes.BodyMaterial;
    });

    /// <summary>The stump mesh; a content error propagates.</summary>
    public static Mesh Mesh => mesh ??= ContentMeshes.Get(LoadPiece(), palette);

    private static PieceMesh LoadPiece()
    {
        var pack = MeshPack.Read(ContentFolder.ReadFile("gore.mesh"), "gore.mesh");
        return pack.TryGetValue("stump", out var piece) ? piece : throw new InvalidDataException("gore.mesh has no mesh named 'stump'.");
    }

    // Width of the stump across each part (metres): a little wider than the limb, so the cap covers the cut edge of
    // the clothes and armour over it; other parts take the default.
    private static float WidthOf(string bone) => bone switch
    {
        "Head" => 0.16f,
        "Spine_02" => 0.3f,
        "Shoulder_L" or "Shoulder_R" => 0.14f,
        "Elbow_L" or "Elbow_R" => 0.12f,
        "UpperLeg_L" or "UpperLeg_R" => 0.2f,
        "LowerLeg_L" or "LowerLeg_R" => 0.15f,
        _ => 0.14f,
    };

    /// <summary>
    /// Gives a ragdoll the stump template and each part its stump placements, from the rig: towards the parent at
    /// the part's bind offset in the bone it hangs from, towards the child at the part's origin, both turned so the
    /// stump's axis runs along the limb, and scaled to the part's thickness.
    /// </summary>
    public static void Author(RagdollController controller, Dismember dismember, Transform?[] bones)
    {
        var rig = ContentLibrary.Rig;
        dismember.stump = Stump;
        foreach (var part in controller.connections)
        {
            if (part.RB_Transform == null)
            {
                continue;
            }
            int bone = Array.IndexOf(bones, part.RB_Transform);
            if (bone < 0)
            {
                continue;
            }
            var along = part.isHead ? Vector3.UnitY : LimbDirection(rig, bone);
            var turn = FromTo(Vector3.UnitX, along);
            var size = new Vector3(WidthOf(rig.Names[bone]));
            part.stumpTowardsParent = new StumpSpawn { scale = size, offset = rig.BindPositions[bone], rotation = turn };
            part.stumpTowardsChild = new StumpSpawn { scale = size, offset = Vector3.Zero, rotation = turn };
        }
    }

    // The direction the bone runs: towards its farthest child in the bind pose, else straight down.
    private static Vector3 LimbDirection(CanonicalRig rig, int bone)
    {
        var best = Vector3.Zero;
        for (int i = 0; i < rig.Parents.Count; i++)
        {
            if (rig.Parents[i] == bone && rig.BindPositions[i].LengthSquared() > best.LengthSquared())
            {
                best = rig.BindPositions[i];
            }
        }
        return best.LengthSquared() > 1e-8f ? Vector3.Normalize(best) : -Vector3.UnitY;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
