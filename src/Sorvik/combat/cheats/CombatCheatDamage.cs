using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The damage rules of three player cheats, asked by the health damage rule and the damage dispatcher for every
/// hit on a unit: titan mode (the titan player deals ten times the damage and takes a tenth), zivozu mode (the
/// player's hits win hostile units over to the player's team instead of hurting them) and vampire mode (the
/// player regains a tenth of the health damage it deals). The source of a hit comes from
/// <see cref="CombatCheatDamageContext"/>, so a projectile or fire that lands late still counts for the player who
/// launched it. Keeps no state between hits. Main thread only.
/// </summary>
public static class CombatCheatDamage
{
    /// <summary>Factor on the damage a titan player's action deals.</summary>
    public const float TitanDealtFactor = 10f;

    /// <summary>Factor on the damage the titan player takes, from any source.</summary>
    public const float TitanTakenFactor = 0.1f;

    /// <summary>Share of the health damage dealt that a vampire player regains.</summary>
    public const float VampireHealShare = 0.1f;

    // Scratch lists of the conversion in progress: the converted unit copies them.
    private static readonly List<AiEnums.Team> zivozuFriends = new(8);
    private static readonly List<AiEnums.Team> zivozuEnemies = new(48);

    /// <summary>The friends of the last conversion, in team order (read only; overwritten by the next conversion).</summary>
    public static IReadOnlyList<AiEnums.Team> LastZivozuFriends => zivozuFriends;

    /// <summary>The enemies of the last conversion, in team order (read only; overwritten by the next conversion).</summary>
    public static IReadOnlyList<AiEnums.Team> LastZivozuEnemies => zivozuEnemies;

    /// <summary>
    /// <paramref name="damage"/> after the titan rule: a tenth for the controlled player while titan mode is on
    /// (its own grenade included); ten times for a titan action on anyone but the titan itself, which a snapshot
    /// keeps after titan mode is switched off. Damage that is not a positive finite number comes back unchanged.
    /// </summary>
    public static float ApplyTitanDamageScale(Health? victim, Transform? damageSource, float damage)
    {
        if (!(damage > 0f) || !float.IsFinite(damage) || victim is null || !victim)
        {
            return damage;
        }
        bool titanAction = CombatCheatDamageContext.IsCurrentTitanPlayerAction(damageSource);
        bool titanOn = CheatSettings.TitanModeEnabled;
        if (!titanOn && !titanAction)
        {
            return damage;
        }
        bool victimIsPlayer = CheatSettings.IsControlledPlayer(victim);
        if (titanOn && victimIsPlayer)
        {
            return damage * TitanTakenFactor;
        }
        if (!titanAction || victimIsPlayer)
        {
            return damage;
        }
        var source = CombatCheatDamageContext.Resolve(damageSource);
        var victimRoot = victim.Transform.Root;
        if (source.IsCaptured)
        {
            if (IsLive(source.SourceHealth) && ReferenceEquals(source.SourceHealth, victim)
                || IsLive(source.SourceRoot) && ReferenceEquals(source.SourceRoot!.Root, victimRoot))
            {
                return damage;
            }
        }
        else if (IsLive(damageSource) && ReferenceEquals(damageSource!.Root, victimRoot))
        {
            return damage;
        }
        return damage * TitanDealtFactor;
    }

    /// <summary>
    /// The zivozu test of one hit, as the dispatcher and the health rule make it: with zivozu mode on and the
    /// player's action, <see cref="TryConsumeZivozuDamage"/>. True when the hit must do nothing more.
    /// </summary>
    public static bool TryConsumeZivozuHit(Health? victim, Transform? damageSource, float requestedDamage) =>
        CheatSettings.ZivozuModeEnabled && CombatCheatDamageContext.IsCurrentPlayerAction(damageSource)
        && TryConsumeZivozuDamage(victim, damageSource, requestedDamage);

    /// <summary>
    /// Turns the player's hit on a hostile unit into its conversion to the player's team (and absorbs a hit on a
    /// unit already won over). True when the hit was consumed and must not hurt; false leaves the hit to hurt as
    /// usual (zivozu off, not the player's action, a friend, a dead or player-controlled unit, team None or FFA).
    /// </summary>
    public static bool TryConsumeZivozuDamage(Health? victim, Transform? damageSource, float requestedDamage)
    {
        if (!CheatSettings.ZivozuModeEnabled || victim is null || !victim || !(victim.health > 0f))
        {
            return false;
        }
        if (!(victim.damageScale > 0f) || !float.IsFinite(victim.damageScale) || !(requestedDamage > 0f) || !float.IsFinite(requestedDamage))
        {
            return false;
        }
        var source = CombatCheatDamageContext.Resolve(damageSource);
        if (!source.IsCaptured || !source.IsPlayerAction || IsSelfDamage(victim, source))
        {
            return false;
        }
        var ai = victim.ai is { } a && a ? a : null;
        var point = ai?.selfTarget is { } p && p ? p : null;
        if (point is not null && point.team == source.SourceTeam && ZivozuCoalitions.IsConvertedTo(victim, source.SourceTeam))
        {
            ZivozuCoalitions.RefreshCoalition(victim);
            return true;
        }
        if (ai is null || victim.pai is { } pawn && pawn || ai.died || point is null)
        {
            return false;
        }
        var sourceTeam = source.SourceTeam;
        if (sourceTeam is AiEnums.Team.None or AiEnums.Team.FFA)
        {
            return false;
        }
        var team = point.team;
        if (team is AiEnums.Team.None or AiEnums.Team.FFA || team == sourceTeam || (Bit(team) & source.FriendlyTeamsMask) != 0)
        {
            return false;
        }
        BuildZivozuTeams(source);
        if (!ai.ApplyRuntimeTeamConversion(sourceTeam, zivozuFriends, zivozuEnemies))
        {
            return false;
        }
        ZivozuCoalitions.MarkConverted(victim, sourceTeam, zivozuFriends, zivozuEnemies);
        return true;
    }

    /// <summary>
    /// Fills the scratch lists for a conversion to the source's side, in team order: the friends are the source's
    /// team and its friendly-mask teams without None and FFA; the enemies every other team but None (FFA and the
    /// teams without a mask bit included).
    /// </summary>
    public static void BuildZivozuTeams(CombatCheatDamageSourceSnapshot source)
    {
        zivozuFriends.Clear();
        zivozuEnemies.Clear();
        var all = AiEnums.AllTeams();
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t == source.SourceTeam || (Bit(t) & source.FriendlyTeamsMask) != 0)
            {
                if (t is not AiEnums.Team.None and not AiEnums.Team.FFA)
                {
                    zivozuFriends.Add(t);
                }
            }
            else if (t != AiEnums.Team.None)
            {
                zivozuEnemies.Add(t);
            }
        }
    }

    /// <summary>
    /// Heals the vampire player who dealt <paramref name="actualHealthDamage"/> (the health the victim lost) by a
    /// tenth of it, up to the player's starting health. Nothing for a dead player, a hit on itself, a hit the
    /// friendly-fire setting would refuse, or a source that is not the player's action.
    /// </summary>
    public static void ApplyVampireHealing(Health? victim, Transform? damageSource, float actualHealthDamage, bool isMelee)
    {
        if (!CheatSettings.VampireModeEnabled || !(actualHealthDamage > 0f) || !float.IsFinite(actualHealthDamage) || victim is null || !victim)
        {
            return;
        }
        var source = CombatCheatDamageContext.Resolve(damageSource);
        if (!source.IsCaptured || !source.IsPlayerAction)
        {
            return;
        }
        var healer = source.SourceHealth;
        if (healer is null || !healer || !(healer.health > 0f) || IsSelfDamage(victim, source)
            || WouldRejectFriendlyFire(victim, source.SourceTeam, isMelee))
        {
            return;
        }
        float cap = healer.startingHealth > 0f ? healer.startingHealth : healer.health;
        if (!(cap > 0f) || !float.IsFinite(cap))
        {
            return;
        }
        healer.health = MathF.Min(cap, healer.health + actualHealthDamage * VampireHealShare);
    }

    /// <summary>True when the "friendly_fire" setting would refuse damage from <paramref name="sourceTeam"/> to the victim.</summary>
    public static bool WouldRejectFriendlyFire(Health? victim, AiEnums.Team sourceTeam, bool isMelee)
    {
        if (sourceTeam == AiEnums.Team.None || victim is null || !victim)
        {
            return false;
        }
        ICollection<AiEnums.Team>? friends;
        if (victim.ai is { } ai && ai)
        {
            friends = ai.friend;
        }
        else if (victim.pai is { } pawn && pawn)
        {
            friends = pawn.friend;
        }
        else
        {
            return false;
        }
        return !AiEnums.willTakeDamage(sourceTeam, friends, isMelee);
    }

    /// <summary>True when the victim belongs to the source: its own health, or a body under the source's root.</summary>
    public static bool IsSelfDamage(Health? victim, CombatCheatDamageSourceSnapshot source)
    {
        if (victim is null || !victim)
        {
            return false;
        }
        if (ReferenceEquals(source.SourceHealth, victim))
        {
            return true;
        }
        return IsLive(source.SourceRoot) && ReferenceEquals(victim.Transform.Root, source.SourceRoot!.Root);
    }

    /// <summary>True when <paramref name="victimTeam"/> is neither in the source's friendly mask nor the source's own team.</summary>
    public static bool AreOpposingTeams(CombatCheatDamageSourceSnapshot source, AiEnums.Team victimTeam)
    {
        if ((Bit(victimTeam) & source.FriendlyTeamsMask) != 0)
        {
            return false;
        }
        return victimTeam != source.SourceTeam;
    }

    private static ulong Bit(AiEnums.Team team) => (uint)team < 64u ? 1UL << (int)team : 0UL;

    private static bool IsLive(Component? c) => c is not null && c;
}
