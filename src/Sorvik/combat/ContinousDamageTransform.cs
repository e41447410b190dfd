using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Combat;

/// <summary>Who owns a damage-over-time effect: the owner's root, its team when known, and its cheat source.</summary>
public readonly record struct ContinousDamageSourceSnapshot(Transform? OwnerRoot, AiEnums.Team Team, bool HasTeam,
    CombatCheatDamageSourceSnapshot CombatCheatSource)
{
    /// <summary>A copy whose cheat source carries <paramref name="presentationScale"/>.</summary>
    public ContinousDamageSourceSnapshot WithBattlePresentationScale(float presentationScale) =>
        this with { CombatCheatSource = CombatCheatSource.WithBattlePresentationScale(presentationScale) };
}

/// <summary>
/// Burns an explicit <see cref="target"/> (a flamethrower's fire patch on a unit or a scenery piece): every
/// 0.1 s of game time while enabled, fire damage of <see cref="damagePerSecond"/> times the game time since the
/// previous tick, in the name of the owner its source configured, sparing the owner's friends as the owner's
/// other hits that are not melee would.
/// </summary>
public sealed class ContinousDamageTransform : ContinuousDamager
{
    /// <summary>What the fire burns.</summary>
    public Transform? target;

    /// <summary>Root of the unit (or object) that owns the fire.</summary>
    public Transform? sourceOwnerRoot;

    /// <summary>Team of the owner.</summary>
    public AiEnums.Team sourceTeam;

    /// <summary><see cref="sourceTeam"/> is known.</summary>
    public bool hasSourceTeam;

    /// <summary>The target unit's AI, when resolved.</summary>
    public AI? friendlyFireTargetAI;

    /// <summary>The target's player pawn, when resolved.</summary>
    public PlayerAI? friendlyFireTargetPlayer;

    /// <summary>The two target fields are valid.</summary>
    public bool friendlyFireTargetResolved;

    /// <summary>
    /// The source of a damage-over-time effect: the explicit owner's root and target point; else the AI or the
    /// player pawn of the weapon's controller; else the weapon's own root.
    /// </summary>
    public static ContinousDamageSourceSnapshot CaptureSource(Weapon? sourceWeapon, Transform? explicitOwner)
    {
        Transform? root = null;
        TargetPoint? handle = null;
        if (explicitOwner != null)
        {
            root = explicitOwner!.Root;
            handle = root.SceneObject.GetComponent<TargetPoint>();
        }
        if (handle is null && sourceWeapon != null && sourceWeapon!.wc is { } wc && wc)
        {
            if (wc.ai is { } ai && ai)
            {
                root = ai.Transform.Root;
                handle = ai.selfTarget;
            }
            else if (wc.pai is { } pai && pai)
            {
                root = pai.Transform.Root;
                handle = pai.tp;
            }
        }
        if (root == null && sourceWeapon != null)
        {
            root = sourceWeapon!.Transform.Root;
            handle = root.SceneObject.GetComponent<TargetPoint>();
        }
        bool hasHandle = handle is not null && handle;
        return new ContinousDamageSourceSnapshot(root, hasHandle ? handle!.team : 0, hasHandle,
            CombatCheatDamageContext.Capture(sourceWeapon, root));
    }

    /// <summary>Takes the weapon and the owner of <paramref name="sourceSnapshot"/>, then finds the target's unit at once.</summary>
    public void ConfigureDamageSource(Weapon? sourceWeapon, ContinousDamageSourceSnapshot sourceSnapshot)
    {
        wep = sourceWeapon;
        sourceOwnerRoot = sourceSnapshot.OwnerRoot;
        sourceTeam = sourceSnapshot.Team;
        hasSourceTeam = sourceSnapshot.HasTeam;
        combatCheatSource = sourceSnapshot.CombatCheatSource;
        ResolveFriendlyFireTarget();
    }

    /// <summary>Finds the unit the target belongs to: its health's AI and pawn, else its AI, else its pawn.</summary>
    public void ResolveFriendlyFireTarget()
    {
        friendlyFireTargetResolved = true;
        friendlyFireTargetAI = null;
        friendlyFireTargetPlayer = null;
        if (target == null)
        {
            return;
        }
        var o = target!.Root.SceneObject;
        if (o.GetComponent<Health>() is { } health)
        {
            friendlyFireTargetAI = health.ai;
            friendlyFireTargetPlayer = health.pai;
        }
        else if (o.GetComponent<AI>() is { } ai)
        {
            friendlyFireTargetAI = ai;
        }
        else
        {
            friendlyFireTargetPlayer = o.GetComponent<PlayerAI>();
        }
    }

    /// <summary>Whether the owner's fire may hurt the target under the "friendly_fire" setting; true when the owner's team is unknown.</summary>
    public bool CanDamageFriendlyFireTarget()
    {
        if (!hasSourceTeam)
        {
            return true;
        }
        if (!friendlyFireTargetResolved)
        {
            ResolveFriendlyFireTarget();
        }
        if (friendlyFireTargetAI is { } ai && ai)
        {
            return AiEnums.willTakeDamage(sourceTeam, ai.friend, false);
        }
        if (friendlyFireTargetPlayer is { } player && player)
        {
            return AiEnums.willTakeDamage(sourceTeam, player.friend, false);
        }
        return true;
    }

    /// <summary>One tick: the fire damage of the game time since the previous one, when the target may be hurt.</summary>
    public override void ApplyDamageTick()
    {
        float elapsed = TakeElapsed();
        if (elapsed <= 0f || target == null || !CanDamageFriendlyFireTarget())
        {
            return;
        }
        var damager = sourceOwnerRoot != null ? sourceOwnerRoot : wep != null ? wep!.Transform.Root : Transform;
        var point = SceneryDamageRouting.IsRegistered(target) ? Transform.Position : Vector3.Zero;
        Burn(target!.Root, elapsed, point, damager, target);
    }
}
