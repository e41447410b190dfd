using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// How the coffin comes apart: hulls swapped for boards, boards falling loose, and the skeleton shown.
public sealed partial class SceneryCoffin
{
    /// <summary>
    /// Swaps the intact shell and lid for their boards. First decides once whether the coffin is
    /// <see cref="closed"/>: the lid is shown, its centre lies over the shell's top (within 0.55 of the shell's
    /// half width across, 0.35 of its half depth along and 0.2 m of its top) and it is tilted less than about 37
    /// degrees from the shell. A hidden or inactive lid stays whole and its slots stay empty.
    /// </summary>
    public void ExposeBoards()
    {
        var shellT = shell!.Transform;
        var lidT = lid!.Transform;
        var s = shellPattern!.sourceMesh!.Bounds;
        var q = shellT.InverseTransformPoint(lidT.TransformPoint(lidPattern!.sourceMesh!.Bounds.Center));
        bool lidShown = lid.Enabled && lid.SceneObject.ActiveInHierarchy;
        closed = lidShown
            && MathF.Abs(q.X - s.Center.X) < 0.55f * s.Extents.X
            && MathF.Abs(q.Z - s.Center.Z) < 0.35f * s.Extents.Z
            && MathF.Abs(q.Y - (s.Center.Y + s.Extents.Y)) < 0.2f
            && Vector3.Dot(shellT.Up, lidT.Up) > 0.8f;
        Bind(false);
        shellCount = shellPattern.pieces.Length;
        int slots = shellCount + lidPattern.pieces.Length;
        boards = new MeshCollider?[slots];
        strength = new float[slots];
        floor = 0;
        SceneryBroken.coffinsOpen++;
        Assemble(shell, shellCollider, shellPattern, 0);
        if (lidShown)
        {
            Assemble(lid, lidCollider, lidPattern, shellCount);
        }
        Bind(true);
        Physics.SyncTransforms();
    }

    /// <summary>
    /// Puts <paramref name="pattern"/>'s boards in place of <paramref name="source"/> and its
    /// <paramref name="hull"/> (both switched off), into the slots from <paramref name="start"/>: each an object
    /// named after its mesh on the hull's layer, under the source at the piece's centre, drawn with the source's
    /// materials, a wooden surface and a mesh collider of its own. Slot 0 on is the shell, whose lowest board
    /// becomes <see cref="floor"/>.
    /// </summary>
    public void Assemble(MeshRenderer source, MeshCollider? hull, SceneryFragmentPattern pattern, int start)
    {
        bool hasHull = hull is not null && hull;
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(hasHull ? hull : null);
        var materials = source.SharedMaterials;
        if (hasHull)
        {
            hull!.Enabled = false;
        }
        source.Enabled = false;
        int layer = hasHull ? hull!.SceneObject.Layer : source.SceneObject.Layer;
        bool isShell = start == 0;
        float strong = isShell ? ShellStrength : LidStrength;
        var pieces = pattern.pieces;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var go = new SceneObject(piece.mesh.Name) { Layer = layer };
            go.SetActive(false);
            var t = go.Transform;
            t.SetParent(source.Transform, worldPositionStays: false);
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            t.LocalPosition = piece.center;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = piece.solidVisual ?? piece.mesh;
            renderer.SharedMaterials = materials;
            go.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Wood;
            var collider = go.AddComponent<MeshCollider>();
            collider.Mesh = CollisionCookAhead.CollisionMesh(piece.mesh);
            collider.Convex = false;
            go.SetActive(true);
            boards![start + i] = collider;
            strength![start + i] = strong;
            if (isShell && piece.center.Y < pieces[floor].center.Y)
            {
                floor = i;
            }
        }
    }

    /// <summary>
    /// Board <paramref name="index"/> falls away: out of its slot and the routing, detached where it is, a convex
    /// collider on a body of its own (heavier for the floor) that does not meet the walkable footing, pushed from
    /// the point of its box nearest <paramref name="point"/> along <paramref name="direction"/> by the damage
    /// (capped), and a loose panel that splinters after 16 more. An impact effect and sound of wood at the point.
    /// </summary>
    public void Free(int index, Vector3 point, Vector3 direction, float damage)
    {
        if (boards is null || (uint)index >= (uint)boards.Length || boards[index] is not { } board || !board)
        {
            return;
        }
        boards[index] = null;
        var t = board.Transform;
        SceneryDamageRouting.Unregister(t, Transform);
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(board);
        t.SetParent(null, worldPositionStays: true);
        board.Convex = true;
        var go = board.SceneObject;
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.Mass = index == floor ? FloorBoardMass : BoardMass;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        body.AddForceAtPosition(direction * MathF.Min(damage * ImpulsePerDamage, LargestImpulse), board.Bounds.ClosestPoint(point), ForceMode.Impulse);
        go.AddComponent<SceneryLoosePanel>();
        SceneryDebris.Impact(MaterialBase.MaterialName.Wood, point, direction, sound: true);
    }

    // What lay inside stands on the shell's bottom, in a body of its own once it is shown.
    private void Reveal(ObjectTemplate template)
    {
        revealed = true;
        var shellT = shell!.Transform;
        var box = shellPattern!.sourceMesh!.Bounds;
        var inside = template.Instantiate(shellT);
        inside.Name = SkeletonName;
        var t = inside.Transform;
        t.LocalPosition = new Vector3(box.Center.X, box.Center.Y - box.Extents.Y + SkeletonLift, box.Center.Z);
        t.SetParent(null, worldPositionStays: true);
        // A template that brings a body of its own keeps it rather than getting a second one.
        var body = inside.GetComponent<Rigidbody>() ?? inside.AddComponent<Rigidbody>();
        body.Mass = SkeletonMass;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        inside.AddComponent<Props.DamagePushPhysics>().rb = body;
    }
}
