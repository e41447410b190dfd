using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Who dealt a hit, as the combat cheats see it: captured once at the source (a launch, a swing, a blast, a fire)
/// and handed back unchanged when the hit lands, so the attacker's cheat state at that moment applies. The
/// constructor derives <see cref="WasAiSource"/> (an AI source that is not the player's action) and
/// <see cref="HasTitanDamageProfile"/> (only a captured player action) and makes the presentation scale sane; only
/// the default (empty) value carries scale 0. Every reader tests <see cref="IsCaptured"/> first; the references may
/// outlive their objects and a destroyed one counts as none.
/// </summary>
public readonly record struct CombatCheatDamageSourceSnapshot(bool IsCaptured, bool IsPlayerAction, bool WasAiSource,
    bool HasTitanDamageProfile, float BattlePresentationScale, Transform? SourceRoot, Health? SourceHealth, AiEnums.Team SourceTeam,
    ulong FriendlyTeamsMask)
{
    /// <summary>The record describes a source; false only in the empty snapshot.</summary>
    public bool IsCaptured { get; } = IsCaptured;

    /// <summary>The source is the controlled player (stored as given).</summary>
    public bool IsPlayerAction { get; } = IsPlayerAction;

    /// <summary>Stored only for a captured source that is not the player's action.</summary>
    public bool WasAiSource { get; } = WasAiSource && IsCaptured && !IsPlayerAction;

    /// <summary>Stored only for a captured player action.</summary>
    public bool HasTitanDamageProfile { get; } = HasTitanDamageProfile && IsCaptured && IsPlayerAction;

    /// <summary>Presentation scale of the source's effects, through <see cref="SanitizeBattlePresentationScale"/>.</summary>
    public float BattlePresentationScale { get; } = SanitizeBattlePresentationScale(BattlePresentationScale);

    /// <summary>Root of the source's hierarchy, or none.</summary>
    public Transform? SourceRoot { get; } = SourceRoot;

    /// <summary>Health of the source unit, or none.</summary>
    public Health? SourceHealth { get; } = SourceHealth;

    /// <summary>Team of the source; None when unknown.</summary>
    public AiEnums.Team SourceTeam { get; } = SourceTeam;

    /// <summary>Bit n set when team n is friendly to the source (teams 0 to 63).</summary>
    public ulong FriendlyTeamsMask { get; } = FriendlyTeamsMask;

    /// <summary>The snapshot of no source: every field zero, false or none, presentation scale 0 included.</summary>
    public static CombatCheatDamageSourceSnapshot Empty => default;

    /// <summary>1 for a scale that is not a number, infinite or not above 0; otherwise at least 0.0001.</summary>
    public static float SanitizeBattlePresentationScale(float scale) =>
        !float.IsFinite(scale) || scale <= 0f ? 1f : MathF.Max(scale, 0.0001f);

    /// <summary>
    /// A copy with another presentation scale (made sane), for a launcher that fixes the scale its action left
    /// at; an uncaptured snapshot comes back unchanged.
    /// </summary>
    public CombatCheatDamageSourceSnapshot WithBattlePresentationScale(float scale) =>
        this.IsCaptured
            ? new(true, this.IsPlayerAction, this.WasAiSource, this.HasTitanDamageProfile, scale, this.SourceRoot, this.SourceHealth,
                this.SourceTeam, this.FriendlyTeamsMask)
            : this;
}

/// <summary>
/// The damage source current on this thread while a hit is delivered, and the attribution queries the combat
/// cheats ask of it. A deliverer captures a snapshot when its action starts, keeps it with the projectile or
/// effect, and wraps each delivery in <see cref="Push"/> ... <see cref="Scope.Dispose"/> (a <c>using</c>), so the
/// health rule sees the launch's source however late the hit lands. Without a pushed snapshot the queries fall
/// back to the ambient action context (<see cref="SorvikDamageContext.Current"/>) and then to a fresh capture
/// from the damage-source transform of the hit. Nothing here allocates. Main thread gameplay only; the current
/// value is per thread.
/// </summary>
public static class CombatCheatDamageContext
{
    private const float ToyArmyScale = 0.2f;
    private const float TitanScale = 5f;
    private const float MinScale = 0.0001f;

    // None is the default value: only captured snapshots are ever made current.
    [ThreadStatic]
    private static CombatCheatDamageSourceSnapshot current;

    /// <summary>The snapshot current on this thread, or none.</summary>
    public static CombatCheatDamageSourceSnapshot? Current => current.IsCaptured ? current : null;

    /// <summary>
    /// The source of an action by <paramref name="weapon"/> (a <see cref="Weapon"/> or a component on one) or, when
    /// the weapon has no wielder, by the unit at the root of <paramref name="explicitOwner"/>. The weapon's wielder
    /// overrides the explicit owner. Empty only when nothing at all is known.
    /// </summary>
    public static CombatCheatDamageSourceSnapshot Capture(Component? weapon, Transform? explicitOwner)
    {
        var w = AsWeapon(weapon);
        var sourceRoot = explicitOwner is not null && explicitOwner ? explicitOwner.Root : null;
        PlayerAI? player = null;
        AI? ai = null;
        var controller = w?.wc;
        if (controller is not null && controller)
        {
            player = Live(controller.pai);
            ai = Live(controller.ai);
            if (player is not null)
            {
                sourceRoot = player.Transform.Root;
            }
            else if (ai is not null)
            {
                sourceRoot = ai.Transform.Root;
            }
        }
        if (sourceRoot is not null && player is null && ai is null)
        {
            var rootObject = sourceRoot.SceneObject;
            player = Live(rootObject.GetComponent<PlayerAI>() ?? rootObject.GetComponentInChildren<PlayerAI>(includeInactive: true));
            if (player is null)
            {
                ai = Live(rootObject.GetComponent<AI>() ?? rootObject.GetComponentInChildren<AI>(includeInactive: true));
            }
        }
        if (sourceRoot is null && player is null && ai is null && w is null)
        {
            return default;
        }
        bool isPlayerAction = player is not null && CheatSettings.IsControlledPlayer(player);
        bool titan = isPlayerAction && CheatSettings.TitanModeEnabled;
        float scale = CheatSettings.ToyArmyModeEnabled ? ToyArmyScale : 1f;
        if (titan)
        {
            scale *= TitanScale;
        }
        var health = Live(player is not null ? player.health : ai?.health);
        if (health is null && sourceRoot is not null)
        {
            health = Live(sourceRoot.SceneObject.GetComponent<Health>());
        }
        var point = Live(player is not null ? player.tp : ai?.selfTarget);
        if (point is null && sourceRoot is not null)
        {
            point = Live(sourceRoot.SceneObject.GetComponent<TargetPoint>());
        }
        var team = point is not null ? point.team : AiEnums.Team.None;
        var friends = player is not null ? player.friend : ai?.friend;
        return new CombatCheatDamageSourceSnapshot(true, isPlayerAction, ai is not null, titan, scale, sourceRoot, health, team,
            BuildFriendlyTeamMask(friends, team));
    }

    /// <summary>The same record as <see cref="Capture"/>: it always captures.</summary>
    public static CombatCheatDamageSourceSnapshot CaptureIfNeeded(Component? weapon, Transform? explicitOwner) => Capture(weapon, explicitOwner);

    /// <summary>
    /// The source of the hit being delivered: the current snapshot, else the ambient action context, else a
    /// capture from <paramref name="damageSource"/> (empty for none).
    /// </summary>
    public static CombatCheatDamageSourceSnapshot Resolve(Transform? damageSource)
    {
        if (current.IsCaptured)
        {
            return current;
        }
        return TryResolveSorvikActionContext(damageSource, out var ambient) ? ambient : Capture(null, damageSource);
    }

    /// <summary>
    /// As <see cref="Resolve"/>, but without a current snapshot the empty one unless vampire, zivozu, weapon
    /// roulette or titan mode is on: nothing else needs a capture at the hit.
    /// </summary>
    public static CombatCheatDamageSourceSnapshot ResolveIfNeeded(Transform? damageSource)
    {
        if (current.IsCaptured)
        {
            return current;
        }
        if (!CheatSettings.VampireModeEnabled && !CheatSettings.ZivozuModeEnabled && !CheatSettings.WeaponRouletteModeEnabled
            && !CheatSettings.TitanModeEnabled)
        {
            return default;
        }
        return TryResolveSorvikActionContext(damageSource, out var ambient) ? ambient : Capture(null, damageSource);
    }

    /// <summary>
    /// The battle presentation scale (titan and toy-army sizing) of a hit's effects: the source's scale, never
    /// below 0.0001; with no source known at all, the world effect scale.
    /// </summary>
    public static float ResolveBattlePresentationScale(Transform? damageSource)
    {
        if (current.IsCaptured)
        {
            return MathF.Max(current.BattlePresentationScale, MinScale);
        }
        if (TryResolveSorvikActionContext(damageSource, out var ambient) && ambient.IsCaptured)
        {
            return MathF.Max(ambient.BattlePresentationScale, MinScale);
        }
        var captured = Capture(null, damageSource);
        return captured.IsCaptured ? MathF.Max(captured.BattlePresentationScale, MinScale) : BattleScaleCheats.WorldEffectScale;
    }

    /// <summary>Whether the hit being delivered is the controlled player's action.</summary>
    public static bool IsCurrentPlayerAction(Transform? damageSource)
    {
        if (current.IsCaptured)
        {
            return current.IsPlayerAction;
        }
        if (SorvikDamageContext.Current is { IsValid: true } ambient)
        {
            return ambient.IsControlAction;
        }
        return damageSource is not null && CheatSettings.IsControlledPlayer(damageSource);
    }

    /// <summary>
    /// Whether the hit being delivered is a titan player's action: a pushed snapshot keeps the titan state of its
    /// capture; without one the titan flag and the controlled player are read now.
    /// </summary>
    public static bool IsCurrentTitanPlayerAction(Transform? damageSource)
    {
        if (current.IsCaptured)
        {
            return current.HasTitanDamageProfile;
        }
        if (SorvikDamageContext.Current is { IsValid: true } ambient)
        {
            return ambient.HasTitanDamageProfile;
        }
        return CheatSettings.TitanModeEnabled && damageSource is not null && CheatSettings.IsControlledPlayer(damageSource);
    }

    /// <summary>A source snapshot from the ambient action context of the damage being dealt; false without a valid one.</summary>
    public static bool TryResolveSorvikActionContext(Transform? damageSource, out CombatCheatDamageSourceSnapshot snapshot)
    {
        if (SorvikDamageContext.Current is not { IsValid: true } ctx)
        {
            snapshot = default;
            return false;
        }
        var sourceRoot = damageSource is not null && damageSource ? damageSource.Root : null;
        var health = sourceRoot is not null ? Live(sourceRoot.SceneObject.GetComponent<Health>()) : null;
        float scale;
        if (ctx.HasBattlePresentationScaleSnapshot)
        {
            scale = ctx.BattlePresentationScale;
        }
        else
        {
            scale = CheatSettings.ToyArmyModeEnabled ? ToyArmyScale : 1f;
            if (ctx.IsControlAction && CheatSettings.TitanModeEnabled)
            {
                scale *= TitanScale;
            }
        }
        snapshot = new CombatCheatDamageSourceSnapshot(true, ctx.IsControlAction, ctx.Owner == SorvikActionOwner.Ai, ctx.HasTitanDamageProfile,
            scale, sourceRoot, health, ctx.SourceTeam, ctx.FriendlyTeamsMask);
        return true;
    }

    /// <summary>
    /// Bit t for every friend team t below 64 (None and FFA included when listed), and the own team's bit unless it
    /// is None or FFA. No allocation for the hash sets the units keep.
    /// </summary>
    public static ulong BuildFriendlyTeamMask(IEnumerable<AiEnums.Team>? friends, AiEnums.Team ownTeam)
    {
        ulong mask = 0;
        // PERF: the units' friend sets are hash sets; walking them as such avoids a boxed enumerator per capture.
        if (friends is HashSet<AiEnums.Team> set)
        {
            foreach (var t in set)
            {
                mask |= Bit(t);
            }
        }
        else if (friends is not null)
        {
            foreach (var t in friends)
            {
                mask |= Bit(t);
            }
        }
        if (ownTeam != AiEnums.Team.None && ownTeam != AiEnums.Team.FFA)
        {
            mask |= Bit(ownTeam);
        }
        return mask;
    }

    /// <summary>Makes <paramref name="snapshot"/> current until the scope is disposed; an uncaptured one leaves the current value.</summary>
    public static Scope Push(CombatCheatDamageSourceSnapshot snapshot) => new(snapshot);

    /// <summary>
    /// A pushed snapshot: disposing restores whatever was current when it was made, so nested scopes are disposed
    /// in reverse order of creation. A second dispose of the same value, or disposing a default scope, does nothing.
    /// </summary>
    public struct Scope : IDisposable
    {
        private readonly CombatCheatDamageSourceSnapshot previous;
        private readonly bool made;
        private bool disposed;

        /// <summary>The same as <see cref="Push"/>.</summary>
        public Scope(CombatCheatDamageSourceSnapshot snapshot)
        {
            previous = current;
            made = true;
            disposed = false;
            if (snapshot.IsCaptured)
            {
                current = snapshot;
            }
        }

        public void Dispose()
        {
            if (!made || disposed)
            {
                return;
            }
            current = previous;
            disposed = true;
        }
    }

    private static ulong Bit(AiEnums.Team team) => (uint)team < 64u ? 1UL << (int)team : 0UL;

    private static Weapon? AsWeapon(Component? component)
    {
        if (component is null || !component)
        {
            return null;
        }
        return component as Weapon ?? Live(component.GetComponent<Weapon>());
    }

    // A destroyed object counts as none.
    private static T? Live<T>(T? o) where T : Component => o is not null && o ? o : null;
}
