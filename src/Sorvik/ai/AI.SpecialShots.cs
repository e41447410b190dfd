using Sorvik.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The two shots a ranged unit may take without a clean line: through breakable glass, and a pot shot while its
// aim is not yet on the target. Both are remembered per enemy and weapon and paced by training; when they keep
// failing, the unit asks to reposition instead.
public sealed partial class AI
{
    private float TrainingAtMostOne => MathF.Min(aiTrainingLevel, 1f);

    /// <summary>
    /// A shot through a lane whose only obstruction is breakable glass: allowed every 0.75 − 0.27 × training s;
    /// every third allowed shot asks for a reposition and waits 2.8 − 0.7 × training s before the next.
    /// </summary>
    public bool TryAuthorizeGlassObstructionShot(Weapon? weapon, float now)
    {
        if (!ReferenceEquals(glassObstructionTarget, activeEnemy) || !ReferenceEquals(glassObstructionWeapon, weapon))
        {
            glassObstructionTarget = activeEnemy;
            glassObstructionWeapon = weapon;
            glassObstructionAttempts = 0;
            nextGlassObstructionShotTime = -1f;
        }
        if (now < nextGlassObstructionShotTime)
        {
            return false;
        }
        float t = TrainingAtMostOne;
        if (glassObstructionAttempts >= 2)
        {
            glassObstructionAttempts = 0;
            nextGlassObstructionShotTime = now + 2.8f - 0.7f * t;
            RequestBlockedFireReposition();
        }
        else
        {
            glassObstructionAttempts++;
            nextGlassObstructionShotTime = now + 0.75f - 0.27f * t;
        }
        return true;
    }

    /// <summary>Pot-shot cones of a role in degrees: the close cone's base and its shrink at full training, and the wide cone; null where no pot shots are taken.</summary>
    public static (float CloseBase, float CloseShrink, float Wide)? GetPotShotCones(AiWeaponRole role) => role switch
    {
        AiWeaponRole.MobileClose => (40f, 8f, 58f),
        AiWeaponRole.Rifle => (36f, 8f, 50f),
        AiWeaponRole.Shotgun => (44f, 8f, 62f),
        AiWeaponRole.Precision => (27f, 5f, 42f),
        AiWeaponRole.Support => (36f, 7f, 52f),
        AiWeaponRole.Auto or AiWeaponRole.Melee => (36f, 8f, 50f),
        _ => null,
    };

    /// <summary>
    /// A shot while the barrel is still outside the aim-ready cone (<paramref name="aimDot"/>: the cosine between the
    /// barrel and the aim point). After the role's wait the unit fires inside the close cone about every 1.25 s
    /// (shorter when trained); inside the wide cone only after a further 1.35 − 0.55 × training s and every 1.5 s;
    /// farther off, and for bows, thrown, explosive and flame weapons, it asks for a reposition instead.
    /// </summary>
    public bool TryAuthorizeLowConfidencePotShot(Weapon? weapon, AiWeaponRole role, float aimDot, float now)
    {
        float wait = (0.9f - 0.45f * TrainingAtMostOne) * role switch
        {
            AiWeaponRole.Shotgun or AiWeaponRole.Flame => 0.75f,
            AiWeaponRole.Precision => 1.2f,
            _ => 1f,
        };
        if (!ReferenceEquals(lowConfidenceAimTarget, activeEnemy) || !ReferenceEquals(lowConfidenceAimWeapon, weapon))
        {
            lowConfidenceAimTarget = activeEnemy;
            lowConfidenceAimWeapon = weapon;
            lowConfidenceAimSince = now;
            nextLowConfidencePotShotTime = now + wait;
            return false;
        }
        if (now < lowConfidenceAimSince + wait)
        {
            return false;
        }
        if (GetPotShotCones(role) is not { } cones)
        {
            RequestBlockedFireReposition();
            return false;
        }
        float t = Training;
        if (aimDot >= MathF.Cos((cones.CloseBase - cones.CloseShrink * t) * (MathF.PI / 180f)))
        {
            if (now < nextLowConfidencePotShotTime)
            {
                return false;
            }
            float factor = role switch
            {
                AiWeaponRole.Shotgun => 0.9f,
                AiWeaponRole.Precision => 1.25f,
                AiWeaponRole.Support => 0.75f,
                _ => 1f,
            };
            float interval = (1.25f - 0.53f * t) * factor + 0.25f * aiBehaviorVariance;
            nextLowConfidencePotShotTime = now + MathF.Max(interval, 0.45f);
            return true;
        }
        if (now >= lowConfidenceAimSince + wait + 1.35f - 0.55f * t && aimDot >= MathF.Cos(cones.Wide * (MathF.PI / 180f))
            && now >= nextLowConfidencePotShotTime)
        {
            nextLowConfidencePotShotTime = now + 1.5f - 0.6f * t;
            return true;
        }
        // Too far off, or not yet allowed inside the wide cone: a better stand is asked for.
        RequestBlockedFireReposition();
        return false;
    }
}
