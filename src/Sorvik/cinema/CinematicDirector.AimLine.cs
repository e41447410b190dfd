using System.Numerics;
using Sorvik.Core;

namespace Sorvik.Cinema;

// The line from a ranged unit's muzzle to the enemy it is fighting, when the aim the unit publishes really addresses
// that enemy. The aim shots, the repertoire choice and the zoom event latch read it.
public partial class CinematicDirector
{
    /// <summary>Aim points closer to the muzzle than this (a wall in front of the gun) give no line.</summary>
    internal const float AimLineMinimumAimDistance = 1f;

    /// <summary>The aiming transform must point within this cosine of the muzzle-to-aim direction.</summary>
    internal const float AimLineAlignmentCosine = 0.96f;

    /// <summary>The enemy's chest must lie within this cosine of the line direction.</summary>
    internal const float AimLineEnemyCosine = 0.94f;

    /// <summary>Nearest and farthest distance of the line's aim point from the muzzle.</summary>
    internal const float AimLineNearest = 3f, AimLineFarthest = 60f;

    /// <summary>
    /// The line along which <paramref name="candidate"/>'s subject aims at its opponent. False with the first
    /// reason it fails: "no-live-relationship" (the subject's unit is not fighting exactly that opponent),
    /// "no-published-weapon-aim" (no ranged weapon publishing a finite aim and muzzle), "unsupported-arcing-aim"
    /// (bows, thrown and explosive weapons), "aim-not-aligned" (aim point under 1 m away, or the weapon points
    /// elsewhere), "aim-does-not-address-enemy" (enemy under 3 m away or off the line), "aim-world-obstruction".
    /// True gives "eligible" and the line, its aim point 3..60 m down it.
    /// </summary>
    public bool TryResolveAimLine(in Candidate candidate, out AimLine aim, out string reason)
    {
        aim = default;
        var subject = candidate.subject;
        var opponent = candidate.opponent;
        if (!IsUsableSubject(subject) || !IsUsableSubject(opponent))
        {
            reason = "no-live-relationship";
            return false;
        }
        var ai = subject!.GetCachedAI();
        if (ai is null || !ai || !ai.TryGetCinematicEngagement(out var enemy) || !ReferenceEquals(enemy, opponent))
        {
            reason = "no-live-relationship";
            return false;
        }

        var weapon = ai.weapon;
        var published = weapon is not null && weapon ? weapon.aiAim : null;
        if (weapon is null || !weapon || !weapon.range || published is null || !published
            || !published.TryGetPublishedAimPosition(out var aimPosition) || !FiniteVector(aimPosition))
        {
            reason = "no-published-weapon-aim";
            return false;
        }
        var muzzle = weapon.GetAiMuzzleTransform();
        if (muzzle is null)
        {
            reason = "no-published-weapon-aim";
            return false;
        }
        var origin = muzzle.Position;
        if (!FiniteVector(origin))
        {
            reason = "no-published-weapon-aim";
            return false;
        }

        if (weapon.GetAiWeaponRole() is AiWeaponRole.BowOrThrown or AiWeaponRole.Explosive)
        {
            reason = "unsupported-arcing-aim";
            return false;
        }

        var toAim = aimPosition - origin;
        float aimDistance = toAim.Length();
        if (!(aimDistance >= AimLineMinimumAimDistance))
        {
            reason = "aim-not-aligned";
            return false;
        }
        var aimDirection = toAim / aimDistance;
        bool corrected = weapon.UsesCorrectedProjectileAiFire();
        var ik = weapon.useAimIK;
        var aiming = corrected && ik is not null && ik ? ik : muzzle;
        if (!(Vector3.Dot(SafeForward(aiming.Forward), aimDirection) >= AimLineAlignmentCosine))
        {
            reason = "aim-not-aligned";
            return false;
        }

        var direction = corrected ? aimDirection : SafeForward(muzzle.Forward);
        var chest = ActorChest(opponent, TargetPosition(opponent!));
        var toChest = chest - origin;
        float chestDistance = toChest.Length();
        if (!(chestDistance >= AimLineNearest) || !(Vector3.Dot(direction, toChest / chestDistance) >= AimLineEnemyCosine))
        {
            reason = "aim-does-not-address-enemy";
            return false;
        }
        if (WorldLinecast(origin, chest, out _))
        {
            reason = "aim-world-obstruction";
            return false;
        }

        aim = new AimLine
        {
            valid = true,
            visibilityKnown = false,
            targetVisible = false,
            origin = origin,
            direction = direction,
            aimPoint = origin + direction * Math.Clamp(Vector3.Dot(direction, toChest), AimLineNearest, AimLineFarthest),
            targetPoint = chest,
            target = opponent,
            sourceKind = corrected ? "published-corrected" : "muzzle-bore",
        };
        reason = "eligible";
        return true;
    }

    // A transform's forward axis of unit length; zero when it is degenerate (which aligns with nothing).
    private static Vector3 SafeForward(Vector3 forward)
    {
        float length = forward.Length();
        return length > 1e-6f && float.IsFinite(length) ? forward / length : Vector3.Zero;
    }
}
