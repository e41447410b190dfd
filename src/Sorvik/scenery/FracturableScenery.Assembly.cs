using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery.Soft;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Scenery;

// Opening an assembly into its parts, finding the struck part, and what shakes loose afterwards.
public sealed partial class FracturableScenery
{
    /// <summary>
    /// Opens the prop into one <see cref="SceneryAssemblyPart"/> per assembly entry under the intact renderer. The
    /// hull stays as the parts' support when the prop has support pieces, is no fitted furniture and keeps no
    /// shell (a shell is kept by <c>releaseSupportedShell</c> or loaded fuel); otherwise it is switched off. Parts
    /// with a shape route their hits back to this prop; a fuel container's parts form its fuel pile and its
    /// fuel-carrying parts explode at <see cref="containerBlastScale"/>. A lone part takes over the prop's liquid
    /// leak. The intact renderer is hidden. Nothing without pattern or intact renderer, or once opened; nothing
    /// either for a pattern without assembly parts, which would only hide the prop (a pieces crate lying as a cover).
    /// </summary>
    public void RevealAssembly()
    {
        if (parts is not null || pattern is not { } p || p.assembly.Length == 0 || intact is null || !intact)
        {
            return;
        }
        var surface = Surface;
        var materials = Materials;
        bool keepShell = p.releaseSupportedShell || loadedFuel != 0;
        if (keepShell && supportPieces != 0)
        {
            RetainFooting();
        }
        var hull = supportPieces != 0 && !p.fittedFurniture && !keepShell ? hitColliders : null;
        var assembly = p.assembly;
        var made = new SceneryAssemblyPart?[assembly.Length];
        parts = made;
        SceneryBroken.opened++;
        var source = intact.Transform;
        for (int i = 0; i < assembly.Length; i++)
        {
            var part = SceneryAssemblyPart.Create(source, assembly[i], materials, surface, hull is not null ? supportPieces : 0, hull,
                waitingForStackImpact ? this : null);
            made[i] = part;
            part.ignoreRetainedFooting = keepShell && supportPieces != 0;
            if (!p.fittedFurniture && part.shape is not null)
            {
                part.BindAssembly(this);
            }
            if (loadedFuel != 0 && assembly.Length > 1)
            {
                part.fuelPile = this;
            }
            if (i <= 31 && (loadedFuel & (1 << i)) != 0)
            {
                part.fuelBlastScale = containerBlastScale;
            }
            part.rollsOnImpact = p.rollsOnImpact && !(part.fuelBlastScale > 0f);
        }
        if (made.Length == 1 && made[0] is { } only && GetComponent<SceneryLiquidLeak>() is { } leak)
        {
            leak.TransferTo(only.Transform);
        }
        intact.Enabled = false;
        if (hull is null)
        {
            DisableHull();
        }
        Physics.SyncTransforms();
    }

    /// <summary>
    /// The part a hit at <paramref name="point"/> along <paramref name="direction"/> (world, normalised or zero) most
    /// likely struck: the live part with the smallest <see cref="SceneryAssemblyPart.DistanceFromHit"/> over a range
    /// of the prop's size (at least 1 m), the first of equals; none when no part is within reach.
    /// </summary>
    public SceneryAssemblyPart? ClosestPart(Vector3 point, Vector3 direction, bool initialHull)
    {
        var all = parts;
        if (all is null)
        {
            return null;
        }
        float range = MathF.Max(1f, intact is not null && intact ? intact.Bounds.Size.Length() : 0f);
        SceneryAssemblyPart? best = null;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < all.Length; i++)
        {
            var part = all[i];
            if (part is null || !part || !part.IsActiveAndEnabled)
            {
                continue;
            }
            float d = part.DistanceFromHit(point, direction, range, initialHull);
            if (d < nearest)
            {
                nearest = d;
                best = part;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether <paramref name="point"/> (world) lies within <see cref="CargoTouch"/> of the shape of an assembly part
    /// of <paramref name="kind"/>, measured in the intact renderer's space against the authored pattern.
    /// </summary>
    public bool TouchesCargo(Vector3 point, PartKind kind)
    {
        if (pattern is not { } p || intact is null || !intact)
        {
            return false;
        }
        var local = intact.Transform.InverseTransformPoint(point);
        var assembly = p.assembly;
        for (int i = 0; i < assembly.Length; i++)
        {
            var part = assembly[i];
            if (part.kind != kind || part.shape.mesh is not { } mesh)
            {
                continue;
            }
            if (mesh.Bounds.SqrDistance(local - part.shape.center) <= CargoTouch * CargoTouch)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A hit on a punctured sack pile that waits for impacts: it wears the pile's <see cref="health"/>, hits
    /// <paramref name="unit"/> (when given) without a source, and once the health is gone stops waiting and shakes
    /// the pile loose. False when the pile is not waiting (the hit is the caller's).
    /// </summary>
    public bool HitPuncturedStack(SceneryAssemblyPart? unit, float amount, Vector3 point, Vector3 direction, Vector3 normal)
    {
        if (!waitingForStackImpact)
        {
            return false;
        }
        health -= amount;
        if (unit is not null && unit)
        {
            unit.Hit(amount, point, direction, normal, null, blast: false);
        }
        if (health <= 0f)
        {
            waitingForStackImpact = false;
            DisturbAssembly(unit, point, direction, amount);
        }
        return true;
    }

    /// <summary>
    /// What a hit on an opened assembly shakes loose: every intact loose cover falls, and (unless it is furniture)
    /// every part but <paramref name="struck"/> is released from <paramref name="point"/>; a hit of
    /// <see cref="ThrowDamage"/> or more throws them with <see cref="ThrowShare"/> of <paramref name="amount"/>,
    /// falling linearly to nothing at <see cref="ThrowReach"/>. Frames, fixed structures and supported parts stay.
    /// </summary>
    public void DisturbAssembly(SceneryAssemblyPart? struck, Vector3 point, Vector3 direction, float amount)
    {
        for (int i = 0; i < looseCovers.Length; i++)
        {
            var cover = looseCovers[i];
            if (cover is not null && cover && cover.IsActiveAndEnabled && cover.parts is null && cover.intact is { } shown && shown
                && shown.Enabled)
            {
                cover.FreeCover(point, direction, amount);
            }
        }
        if (pattern is { furniture: true } || parts is not { } all)
        {
            return;
        }
        for (int i = 0; i < all.Length; i++)
        {
            var part = all[i];
            if (part is null || !part || ReferenceEquals(part, struck))
            {
                continue;
            }
            var offset = part.Transform.Position - point;
            float d = offset.Length();
            float share = amount >= ThrowDamage ? Math.Clamp(1f - d / ThrowReach, 0f, 1f) * amount * ThrowShare : 0f;
            part.Release(point, d > 1e-5f ? offset / d : Vector3.Zero, share);
        }
    }

    /// <summary>The prop lies on a disturbed one: it opens and every part falls, pushed with <see cref="CoverShare"/> of <paramref name="amount"/>.</summary>
    public void FreeCover(Vector3 point, Vector3 direction, float amount)
    {
        RevealAssembly();
        if (parts is not { } all)
        {
            return;
        }
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is { } part && part)
            {
                part.Release(point, direction, amount * CoverShare);
            }
        }
    }

    /// <summary>One drum of the pile has gone: no part is part of the pile any more and every other part drops freely.</summary>
    public void SettleFuelPile(SceneryAssemblyPart displaced)
    {
        if (parts is not { } all)
        {
            return;
        }
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is { } part && part)
            {
                part.fuelPile = null;
            }
        }
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is { } part && part && !ReferenceEquals(part, displaced))
            {
                part.Release(Vector3.Zero, Vector3.Zero, 0f);
            }
        }
    }
}
