using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// The break rule of pieces and dent patterns.
public sealed partial class FracturableScenery
{
    // Wears the health; once it is gone the prop dents, stands (all support) or shatters, may explode, and the
    // component switches itself off.
    private void BreakApart(SceneryFragmentPattern p, in SceneryHit hit, Transform? source)
    {
        float damage = hit.Amount;
        var point = hit.Point;
        var direction = hit.Direction;
        health -= damage;
        if (health > 0f)
        {
            return;
        }
        fractured = true;
        SceneryBroken.fractured++;
        var surface = Surface;
        var from = intact!.Transform;
        if (p.dentTemplate is not null)
        {
            Dent(p, from, point, direction);
        }
        else if (!AllSupport(p))
        {
            Shatter(p, from, surface, point, direction, damage, hit.IsExplosion);
        }

        if (explosionScale > 0f)
        {
            if (grillLid is not null && grillLid && grillLid.Enabled)
            {
                // The lid's own mesh flies; its collider holds no drawable mesh to stand in for it.
                SceneryDebris.ReleaseExistingPiece(grillLid.Transform, point, Vector3.UnitY, damage, authoredPanel: null);
                grillLid.SceneObject.SetActive(false);
            }
            var centre = p.sourceMesh is { } m ? from.TransformPoint(m.Bounds.Center) : from.Position;
            SceneryExplosions.TrySpawn(centre, Vector3.UnitY, Quaternion.Identity, explosionScale, source);
        }
        SceneryDebris.Impact(surface, point, direction, sound: true);
        Enabled = false;
    }

    // Every piece is a support piece (only pieces 0 to 31 have bits): the prop stands as it is.
    private bool AllSupport(SceneryFragmentPattern p)
    {
        var pieces = p.pieces;
        if (pieces.Length > 32)
        {
            return false;
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            if ((supportPieces & (1 << i)) == 0)
            {
                return false;
            }
        }
        return true;
    }

    // Shows a dented copy of the shell in place of the intact renderer; the hull stays.
    private void Dent(SceneryFragmentPattern p, Transform from, Vector3 point, Vector3 direction)
    {
        var renderer = intact!;
        var mesh = p.CreateDentedMesh(from.InverseTransformPoint(point), from.InverseTransformDirection(direction));
        dentedMesh = mesh;
        SceneryBroken.dented++;
        var shell = new SceneObject(mesh.Name) { Layer = renderer.SceneObject.Layer };
        var t = shell.Transform;
        t.SetParent(from, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var shown = shell.AddComponent<MeshRenderer>();
        shown.Mesh = mesh;
        shown.SharedMaterials = renderer.SharedMaterials;
        shown.ShadowCastingMode = renderer.ShadowCastingMode;
        shown.ReceiveShadows = renderer.ReceiveShadows;
        renderer.Enabled = false;
    }

    // Turns the pieces into debris (support pieces anchored), or a wooden prop blown apart into one remnant.
    private void Shatter(SceneryFragmentPattern p, Transform from, MaterialBase.MaterialName surface, Vector3 point,
        Vector3 direction, float damage, bool explosion)
    {
        if (p.preserveFootingOnBreak)
        {
            RetainFooting();
        }
        var sole = hitColliders.Length == 1 ? hitColliders[0] as MeshCollider : null;
        bool keepsSource = supportPieces != 0 && sole is not null && sole && sole.Enabled && !sole.Convex && !sole.IsTrigger
            && ReferenceEquals(sole.Transform, from) && sole.Mesh is { } used
            && ReferenceEquals(used, CollisionCookAhead.CollisionMesh(p.sourceMesh));
        var materials = Materials;
        var pieces = p.pieces;
        if (supportPieces == 0 && !(explosionScale > 0f) && pieces.Length >= 3 && explosion && surface == MaterialBase.MaterialName.Wood)
        {
            if (SceneryBlastRemnant.Create(from, pieces, materials, MaterialBase.MaterialName.Wood, point, direction, damage,
                    from.GetComponentInParent<Rigidbody>(includeInactive: true)) is not null)
            {
                SceneryBroken.remnants++;
            }
        }
        else
        {
            var retained = supportPieces != 0 && !keepsSource ? hitColliders : null;
            for (int i = 0; i < pieces.Length; i++)
            {
                var piece = pieces[i];
                bool anchored = i < 32 && (supportPieces & (1 << i)) != 0;
                SceneryDebris.Show(from, piece.solidVisual ?? piece.mesh, piece.center, materials, anchored, point, direction, damage,
                    originalShape: keepsSource ? sole : null, retainedHull: retained, fromBody: null, ownsMesh: false,
                    loosePanelMaterial: null, authoredCollision: piece.mesh, fittedSplinter: false, lifetime: 0f, impactMaterial: null);
            }
        }
        intact!.Enabled = false;
        if (keepsSource || supportPieces == 0)
        {
            DisableHull();
        }
    }
}
