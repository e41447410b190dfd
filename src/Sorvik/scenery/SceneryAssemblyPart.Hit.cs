using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Scenery;

public sealed partial class SceneryAssemblyPart
{
    /// <summary>
    /// The part's hit rule for <paramref name="amount"/> at <paramref name="point"/> along
    /// <paramref name="direction"/> (world). A fuel drum wears its fuel first; a rolling part comes loose; frames
    /// and fixed structures ignore hits; fruit rolls or scatters; a textile part tears. Any other part (a sack
    /// leaking grain at every hit, a newspaper torn at once) wears its health, and when that is used up it gets
    /// its later health back and turns into a blast remnant (<paramref name="blast"/>, unsupported, three or more
    /// fragments, a wooden kind), breaks (supported, already loose, or a hard enough hit), or comes loose.
    /// </summary>
    public void Hit(float amount, Vector3 point, Vector3 direction, Vector3 normal, Transform? source, bool blast)
    {
        if (broken || definition is not { } part)
        {
            return;
        }
        if (IgniteFuel(amount, point, direction, source))
        {
            return;
        }
        if (rollsOnImpact)
        {
            Release(point, direction, amount);
            return;
        }
        var kind = part.kind;
        if (kind is PartKind.Frame or PartKind.FixedStructure)
        {
            return;
        }
        if (kind == PartKind.Fruit)
        {
            if (amount < FruitScatterDamage)
            {
                Release(point, direction, amount);
                return;
            }
            ScatterFruit(part, Transform, Vector3.Zero, surface, BodyOrCarrier, point, direction, amount);
            broken = true;
            Discard();
            return;
        }
        if (SceneryUpholstery.IsTextile(kind))
        {
            upholstery ??= SceneObject.GetComponent<SceneryUpholstery>() ?? SceneObject.AddComponent<SceneryUpholstery>();
            if (upholstery.Strike(part, surface.Length > 0 ? surface[0] : null, point, direction, amount))
            {
                broken = true;
                Discard();
            }
            return;
        }

        if (kind == PartKind.Sack)
        {
            var outward = normal.LengthSquared() > 0.001f ? normal : -direction;
            SceneryGrainLeak.Puncture(Transform, point, outward, amount, sand: false, flour: false);
        }
        if (kind == PartKind.Newspaper)
        {
            broken = true;
            SceneryChipBurst.TearPaper(Transform, point, direction);
            Discard();
            return;
        }
        remaining -= amount;
        if (remaining > 0f)
        {
            return;
        }
        remaining = LaterHealth(kind);
        bool preserve = supported && (kind != PartKind.Board || part.bearingBoard);
        var fragments = part.fragments;
        if (blast && !preserve && fragments.Length >= 3 && LeavesBlastRemnant(kind))
        {
            broken = true;
            DisableShape();
            SceneryBlastRemnant.Create(Transform, fragments, surface, material, point, direction, amount, BodyOrCarrier);
            Discard();
            return;
        }
        if (fragments.Length > 0 && (preserve || separated || amount >= BreakDamage(kind)))
        {
            Break(point, direction, amount, preserve);
        }
        else if (!preserve)
        {
            Release(point, direction, amount);
        }
        SceneryDebris.Impact(material, point, direction, sound: true);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to a fuel drum's fuel wear. When it reaches <see cref="FuelLimit"/> the drum
    /// goes: the rest of its pile drops, it bursts into splinters (its authored fuel splinters, else cut where it
    /// stands), and an explosion of <see cref="fuelBlastScale"/> owned by <paramref name="source"/> goes off at
    /// its centre when the game has an explosion spawner with a template.
    /// </summary>
    /// <returns>True when this hit set the drum off; false for a part that is broken or carries no fuel.</returns>
    public bool IgniteFuel(float amount, Vector3 point, Vector3 direction, Transform? source)
    {
        if (broken || !(fuelBlastScale > 0f))
        {
            return false;
        }
        fuelWear += amount;
        if (fuelWear < FuelLimit)
        {
            return false;
        }
        broken = true;
        SceneryBroken.fuelBursts++;
        var centre = shape is not null && shape ? shape.Bounds.Center : Transform.Position;
        DisableShape();
        if (Alive(fuelPile))
        {
            fuelPile!.SettleFuelPile(this);
        }
        var splinters = definition?.fuelSplinters;
        SceneryPanelFracture.Break(Transform, point, direction, amount, splinters is { Length: > 0 } ? splinters : null);
        Discard();
        SceneryExplosions.TrySpawn(centre, Vector3.UnitY, Quaternion.Identity, fuelBlastScale, source);
        return true;
    }

    /// <summary>
    /// Breaks the part into its fragments as debris thrown from the hit. With <paramref name="preserveSupport"/>
    /// the fragments that stand (a basket's lowest, every other kind's all but the one nearest the hit) stay
    /// anchored in place and the component is only disabled; otherwise the part's object goes.
    /// </summary>
    public void Break(Vector3 point, Vector3 direction, float amount, bool preserveSupport)
    {
        broken = true;
        SceneryBroken.partsBroken++;
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = false;
        }
        DisableShape();
        var part = definition;
        var fragments = part?.fragments ?? Array.Empty<SceneryFragmentPattern.Piece>();
        var t = Transform;
        int lowest = -1;
        int nearest = -1;
        float lowestY = float.PositiveInfinity;
        float nearestDistance = float.PositiveInfinity;
        for (int i = 0; i < fragments.Length; i++)
        {
            var at = t.TransformPoint(fragments[i].center);
            if (at.Y < lowestY)
            {
                lowestY = at.Y;
                lowest = i;
            }
            float d = Vector3.DistanceSquared(at, point);
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = i;
            }
        }
        bool basket = part is not null && IsBasket(part.kind);
        bool board = part?.kind == PartKind.Board;
        var from = BodyOrCarrier;
        for (int i = 0; i < fragments.Length; i++)
        {
            var fragment = fragments[i];
            bool anchored = preserveSupport && (basket ? i == lowest : i != nearest);
            SceneryDebris.Show(t, fragment.mesh, fragment.center, surface, anchored, point, direction, amount, originalShape: null,
                retainedHull: supportHull, fromBody: from, ownsMesh: false, loosePanelMaterial: null, authoredCollision: null,
                fittedSplinter: board, lifetime: 0f, impactMaterial: null);
        }
        if (preserveSupport)
        {
            Enabled = false;
        }
        else
        {
            Discard();
        }
    }

    /// <summary>
    /// Throws every fragment of <paramref name="fruit"/> as debris from <paramref name="source"/> at
    /// <paramref name="offset"/> plus the fragment's centre (source space), drawn with <paramref name="palette"/>,
    /// with the motion of <paramref name="carrierBody"/>, away from the hit.
    /// </summary>
    public static void ScatterFruit(SceneryFragmentPattern.Part fruit, Transform source, Vector3 offset, Material?[] palette,
        Rigidbody? carrierBody, Vector3 point, Vector3 direction, float damage)
    {
        var fragments = fruit.fragments;
        for (int i = 0; i < fragments.Length; i++)
        {
            var fragment = fragments[i];
            SceneryDebris.Show(source, fragment.mesh, offset + fragment.center, palette, anchored: false, point, direction, damage,
                originalShape: null, retainedHull: null, fromBody: carrierBody, ownsMesh: false, loosePanelMaterial: null,
                authoredCollision: null, fittedSplinter: true, lifetime: 0f, impactMaterial: null);
        }
    }

    private Rigidbody? BodyOrCarrier => body is not null && body ? body : carrier;

    private void DisableShape()
    {
        if (shape is not null && shape && shape.Enabled)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(shape);
            shape.Enabled = false;
        }
    }

    // The part is done with: switched off now, destroyed at the end of the frame.
    private void Discard()
    {
        var go = SceneObject;
        go.SetActive(false);
        Destroy(go);
    }
}
