using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery.Soft;

// Opening a bag: its torn object, and the pile redrawn without it.
public sealed partial class TrashBagScenery
{
    /// <summary>Brightness of a torn bag's lining against its material's colour.</summary>
    public const float LiningShade = 0.22f;

    /// <summary>Brightness of a torn bag's flaps and rims against its material's colour.</summary>
    public const float FlapShade = 1.6f;

    private static readonly int colorId = Shader.PropertyToID("_Color");

    /// <summary>
    /// Opens <paramref name="bag"/> where the hit at <paramref name="point"/> with <paramref name="normal"/> (both
    /// world) met it, as a rip when <paramref name="burst"/>, else a puncture. A bag already open is rebuilt in
    /// place (a puncture that becomes a rip keeps its opening). The pile's first opening keeps walkable footing
    /// where the hull stood and hides the intact renderer.
    /// </summary>
    public void Open(Bag bag, Vector3 point, Vector3 normal, bool burst)
    {
        bag.burst |= burst;
        if (bag.torn is { } torn && torn && bag.tear is { } opened)
        {
            var rebuilt = opened.Build(burst);
            var view = torn.SceneObject.GetComponent<MeshRenderer>();
            var old = view?.Mesh;
            if (view is not null)
            {
                view.Mesh = rebuilt;
            }
            if (torn.SceneObject.GetComponent<MeshCollider>() is { } shape)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(shape);
                shape.Mesh = CollisionCookAhead.CollisionMesh(rebuilt);
            }
            int at = old is null ? -1 : tornMeshes.IndexOf(old);
            if (at >= 0)
            {
                tornMeshes[at] = rebuilt;
            }
            else
            {
                tornMeshes.Add(rebuilt);
            }
            old?.ReleaseNative();
            return;
        }

        var face = intact!;
        if (!revealed)
        {
            GlassWalkableSupport.Retain(hull is not null && hull ? [hull] : null);
            materials = face.SharedMaterials;
            face.Enabled = false;
            revealed = true;
        }

        var frame = face.Transform;
        var tear = new RefuseTear(source!, bag.triangleRanges, bag.bounds, bag.palette);
        bag.tear = tear;
        var localPoint = frame.InverseTransformPoint(point);
        var localNormal = Unit(Vector3.TransformNormal(normal, Matrix4x4.Transpose(frame.LocalToWorldMatrix)));
        tear.Locate(localPoint, localNormal);
        var mesh = tear.Build(burst);
        tornMeshes.Add(mesh);

        var slots = tornMaterials ?? materials;
        var m = (uint)bag.materialSlot < (uint)slots.Length ? slots[bag.materialSlot] : null;
        var obj = MakeRenderer(TornName, mesh, [m, m, m]);
        if (m is not null && m.HasProperty(colorId))
        {
            var c = m.GetColor(colorId);
            var renderer = obj.GetComponent<MeshRenderer>()!;
            var block = new MaterialPropertyBlock();
            block.SetColor(colorId, new EngineColor(c.R * LiningShade, c.G * LiningShade, c.B * LiningShade, c.A));
            renderer.SetPropertyBlock(block, 1);
            block.SetColor(colorId, new EngineColor(c.R * FlapShade, c.G * FlapShade, c.B * FlapShade, c.A));
            renderer.SetPropertyBlock(block, 2);
        }

        bag.torn = obj.Transform;
        var collider = obj.AddComponent<MeshCollider>();
        if (hull is not null && hull)
        {
            collider.Convex = hull.Convex || hull.AttachedRigidbody is { IsKinematic: false };
            collider.Material = hull.Material;
        }
        collider.Mesh = CollisionCookAhead.CollisionMesh(mesh);
        obj.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Plastic;
        SceneryDamageRouting.Register(obj.Transform, Transform);
        SceneryBroken.bagsTorn++;

        if (hull is not null && hull)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(hull);
        }
        if (bags!.Length > 1 || bag.triangleRanges.Length > 0)
        {
            UpdatePile();
        }
        else if (hull is not null && hull)
        {
            hull.Enabled = false;
        }
    }

    /// <summary>
    /// A new child of the intact renderer's object named <paramref name="label"/>, on its layer with an identity
    /// local pose, drawing <paramref name="mesh"/> with <paramref name="palette"/> and the intact renderer's shadow
    /// settings and overrides.
    /// </summary>
    public SceneObject MakeRenderer(string label, Mesh mesh, Material?[] palette)
    {
        var face = intact!;
        var obj = new SceneObject(label) { Layer = face.SceneObject.Layer };
        var t = obj.Transform;
        t.SetParent(face.Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = palette;
        renderer.ShadowCastingMode = face.ShadowCastingMode;
        renderer.ReceiveShadows = face.ReceiveShadows;
        if (face.HasPropertyBlock)
        {
            var block = new MaterialPropertyBlock();
            face.GetPropertyBlock(block);
            renderer.SetPropertyBlock(block);
        }
        return obj;
    }

    /// <summary>
    /// Redraws the pile without its torn bags: "Remaining refuse" (made on the first call) shows the triangles of
    /// untorn bags and of no bag, submesh by submesh, and the hull collides with exactly those, so later rays
    /// through it meet only untorn bags.
    /// </summary>
    public void UpdatePile()
    {
        var whole = source!;
        if (remaining is null)
        {
            remaining = whole.Copy(whole.Name + " remaining refuse");
            remainingFilter = MakeRenderer(RemainingName, remaining, materials).GetComponent<MeshRenderer>();
        }
        if (faceBags is null)
        {
            MapFaces();
        }
        var map = faceBags!;
        var kept = new List<int>(map.Length);
        int f = 0;
        for (int s = 0; s < whole.SubMeshCount; s++)
        {
            var triangles = whole.GetTriangles(s);
            var slot = new List<int>(triangles.Length);
            for (int i = 0; i + 2 < triangles.Length; i += 3, f++)
            {
                int owner = map[f];
                if (owner >= 0 && bags![owner].torn is { } t && t)
                {
                    continue;
                }
                slot.Add(triangles[i]);
                slot.Add(triangles[i + 1]);
                slot.Add(triangles[i + 2]);
                kept.Add(owner);
            }
            remaining.SetTriangles(slot.ToArray(), s);
        }
        remainingFaceBags = kept.ToArray();
        if (remainingFilter is not null)
        {
            remainingFilter.Mesh = remaining;
        }
        if (hull is not null && hull)
        {
            hull.Mesh = CollisionCookAhead.CollisionMesh(remaining);
        }
    }
}
