using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// Lets a textile part of breakable furniture (upholstery, a cushion, hanging clothing) take hits: a hit cuts a torn
/// opening into the cover with a tuft of stuffing in the hole and puffs loose stuffing; once a cushion or a garment
/// has taken enough, <see cref="Strike"/> reports it ruined and its owner removes it. Added by the assembly part on
/// the part's first hit; no per-frame work. Main thread only.
/// </summary>
public sealed partial class SceneryUpholstery : Component
{
    /// <summary>Openings a part holds at most; later strikes only puff stuffing.</summary>
    public const int MaxTears = 24;

    /// <summary>One opening: its folded patch, its centre and facing (the part's local space) and its radius (metres).</summary>
    public readonly record struct Tear(Mesh mesh, Vector3 center, Vector3 facing, float radius);

    /// <summary>Every opening made so far, oldest first.</summary>
    public readonly List<Tear> tears = new();

    /// <summary>The current torn cover; null until the first opening.</summary>
    public Mesh? cover { get; private set; }

    /// <summary>Sum of the damage of all strikes.</summary>
    public float wear { get; private set; }

    /// <summary>Game time (seconds) before which a later strike throws no stuffing.</summary>
    public float nextPuff { get; private set; }

    /// <summary>Number of strikes.</summary>
    public int hits { get; private set; }

    /// <summary>Whether parts of <paramref name="kind"/> are textile: Upholstery, Cushion and Clothing.</summary>
    public static bool IsTextile(SceneryFragmentPattern.PartKind kind) =>
        kind is SceneryFragmentPattern.PartKind.Upholstery or SceneryFragmentPattern.PartKind.Cushion or SceneryFragmentPattern.PartKind.Clothing;

    /// <summary>
    /// Tears <paramref name="part"/>'s fabric (drawn with <paramref name="outer"/>, the first material of its palette)
    /// at <paramref name="point"/> (world) for a shot along <paramref name="direction"/> (world) of
    /// <paramref name="damage"/>: cuts an opening where the hit lands unless one already covers it, and throws
    /// stuffing or scraps at most every 0.18 s. Upholstery is never ruined.
    /// </summary>
    /// <returns>True when the part is ruined and its owner is to remove it.</returns>
    public bool Strike(SceneryFragmentPattern.Part part, Material? outer, Vector3 point, Vector3 direction, float damage)
    {
        wear += damage;
        hits++;
        var kind = part.kind;
        bool clothing = kind == SceneryFragmentPattern.PartKind.Clothing;
        float length = direction.Length();
        var center = point;
        var facing = length > 1e-5f ? -direction / length : Vector3.Zero;
        var shape = part.shape.mesh;

        bool located = !clothing && tears.Count < MaxTears && shape is not null
            && SceneryFabricPatch.Locate(shape, Transform, point, facing, out center, out facing);
        bool covered = located && Covered(center, facing);

        bool ruined = false;
        if (kind != SceneryFragmentPattern.PartKind.Upholstery)
        {
            if (damage >= 65f) ruined = true;
            else if (hits >= 2 && wear >= 28f) ruined = clothing || covered || hits >= 3;
        }

        if (!ruined)
        {
            if (located && !covered)
            {
                Open(shape!, outer, center, facing, damage);
            }
            // The first strike always shows stuffing; later ones only once the last puff has had its time.
            if (hits != 1 && Time.GameTime < nextPuff)
            {
                return false;
            }
        }

        var back = -direction;
        if (!clothing)
        {
            Scatter(outer, point, back, ruined ? 14 : 7);
        }
        if (ruined || clothing)
        {
            SceneryChipBurst.TearFabric(Transform, point, back, shape, part.fabricScraps);
        }
        nextPuff = Time.GameTime + 0.18f;
        return ruined;
    }

    // Whether an earlier opening facing much the same way already lies around the hit.
    private bool Covered(Vector3 center, Vector3 facing)
    {
        var rotation = Transform.Rotation;
        for (int i = 0; i < tears.Count; i++)
        {
            var tear = tears[i];
            if (Vector3.Dot(Vector3.Transform(tear.facing, rotation), facing) > 0.65f
                && (Transform.TransformPoint(tear.center) - center).LengthSquared() < tear.radius * tear.radius * 0.72f)
            {
                return true;
            }
        }
        return false;
    }

    // Cuts an opening at center (world) facing facing, shows the new cover and the folded patch, and puts a tuft of
    // stuffing in the hole.
    private void Open(Mesh shape, Material? outer, Vector3 center, Vector3 facing, float damage)
    {
        float radius = Math.Clamp(0.07f + 0.007f * MathF.Sqrt(MathF.Max(0f, damage)), 0.08f, 0.14f);
        var torn = SceneryFabricPatch.Cut(cover ?? shape, Transform, center, facing, radius, out var remaining);
        if (torn is null || remaining is null)
        {
            return;
        }
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        var old = cover;
        cover = remaining;
        if (renderer is not null)
        {
            renderer.Mesh = cover;
        }
        if (old is not null)
        {
            old.ReleaseNative();
        }
        else if (renderer is not null)
        {
            // The first opening gives the cover its foam lining as a second slot in the stuffing's colour.
            renderer.SharedMaterials = new[] { outer, StuffingMaterial(outer) };
        }
        tears.Add(new Tear(torn, Transform.InverseTransformPoint(center), Transform.InverseTransformDirection(facing), radius));
        SceneryBroken.upholsteryTears++;

        var patch = new SceneObject("Torn cushion cover") { Layer = SceneObject.Layer };
        patch.Transform.SetParent(Transform, false);
        patch.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var patchRenderer = patch.AddComponent<MeshRenderer>();
        patchRenderer.Mesh = torn;
        patchRenderer.SharedMaterials = new[] { outer, StuffingMaterial(outer), outer };

        var tuft = new SceneObject("Exposed cushion stuffing") { Layer = SceneObject.Layer };
        tuft.Transform.SetParent(Transform, false);
        tuft.Transform.SetPositionAndRotation(center, TurnUpTo(facing));
        float s = Math.Clamp(0.7f * radius, 0.045f, 0.15f);
        var lossy = Transform.LossyScale;
        tuft.Transform.LocalScale = new Vector3(
            1.25f * s / MathF.Max(MathF.Abs(lossy.X), 0.0001f),
            0.65f * s / MathF.Max(MathF.Abs(lossy.Y), 0.0001f),
            0.8f * s / MathF.Max(MathF.Abs(lossy.Z), 0.0001f));
        var tuftRenderer = tuft.AddComponent<MeshRenderer>();
        tuftRenderer.Mesh = Flock();
        tuftRenderer.SharedMaterial = outer;
        tuftRenderer.SetPropertyBlock(FabricProperties(stuffing));
    }

    // The rotation that turns world up onto facing.
    private static Quaternion TurnUpTo(Vector3 facing)
    {
        if (facing.LengthSquared() < 1e-10f) return Quaternion.Identity;
        var to = Vector3.Normalize(facing);
        float d = Vector3.Dot(Vector3.UnitY, to);
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(Vector3.UnitY, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }

    protected override void OnDestroy()
    {
        cover?.ReleaseNative();
        cover = null;
        for (int i = 0; i < tears.Count; i++) tears[i].mesh.ReleaseNative();
        tears.Clear();
    }
}
