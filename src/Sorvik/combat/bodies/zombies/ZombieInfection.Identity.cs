using System.Collections.ObjectModel;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>The melee strength and dismemberment odds a risen zombie fights with.</summary>
public readonly record struct ReanimatedZombieCombatProfile(float MeleeStrengthScale, float DismembermentOddsMultiplier, float DismembermentOddsAddition)
{
    /// <summary>A positive finite melee scale, a finite odds multiplier of 0 or more and a finite addend.</summary>
    public bool IsValid => MeleeStrengthScale > 0f && float.IsFinite(MeleeStrengthScale)
        && DismembermentOddsMultiplier >= 0f && float.IsFinite(DismembermentOddsMultiplier) && float.IsFinite(DismembermentOddsAddition);

    /// <summary>Neither infinite nor not-a-number.</summary>
    public static bool IsFinite(float value) => float.IsFinite(value);
}

// Who is a zombie, which team a bite passes on, and the identity a risen zombie takes: its combat profile, its
// slow walk, its zombie voice, its team (the zombies' own or the team of the zombie that bit it) and its full
// zombie look. Placed zombie skins count as zombies here through their collection's flag but carry no risen
// identity. Main thread only.
public sealed partial class ZombieInfection
{
    /// <summary>Walk speed scale of an unarmed (punching) zombie.</summary>
    public const float ReanimatedWalkSpeedScale = 0.25f;

    /// <summary>Effective walking speed (walk speed scale × the weapon's walk speed multiplier) of an armed zombie whose weapon multiplier is 1.</summary>
    public const float ArmedZombieEffectiveWalkSpeedScale = 0.38f;

    /// <summary>Lower bound of an armed zombie's walk speed scale.</summary>
    public const float MinimumArmedZombieProfileScale = 0.15f;

    /// <summary>Upper bound of an armed zombie's walk speed scale.</summary>
    public const float MaximumArmedZombieProfileScale = 0.75f;

    /// <summary>The profile of a zombie whose own data gives none: melee 1, odds × 1 + 0.2.</summary>
    public static readonly ReanimatedZombieCombatProfile LegacyZombieCombatProfile = new(1f, 1f, 0.2f);

    /// <summary>The friends of a zombie without an inherited team: Supernatural only.</summary>
    public static readonly ReadOnlyCollection<AiEnums.Team> ZombieFriendTeams = new([AiEnums.Team.Supernatural]);

    /// <summary>The enemies of a zombie without an inherited team: every team but None and Supernatural, in team order (41 teams).</summary>
    public static readonly ReadOnlyCollection<AiEnums.Team> ZombieEnemyTeams = new(BuildZombieEnemyTeams());

    /// <summary>True when a melee hit from <paramref name="damageSource"/> comes from a unit that turns its victims.</summary>
    public static bool SourceIsInfectiousZombie(Transform? damageSource, bool isMelee)
    {
        if (!isMelee || damageSource == null)
        {
            return false;
        }
        return FindZombieSource(damageSource!.Root, out _, out _);
    }

    /// <summary>
    /// True when the unit of <paramref name="health"/> turns its victims: its AI (the health's own link, else the
    /// one on its root) decides when there is one, else its player controller; false without a health.
    /// </summary>
    public static bool ActorIsZombie(Health? health)
    {
        if (health == null)
        {
            return false;
        }
        var ai = health!.ai != null ? health.ai : health.Transform.Root.SceneObject.GetComponent<AI>();
        if (ai != null)
        {
            return ai!.zombifiesVictims;
        }
        var player = health.pai != null ? health.pai : health.Transform.Root.SceneObject.GetComponentInChildren<PlayerAI>(true);
        return player != null && player!.zombifiesVictims;
    }

    /// <summary>True when the unit at <paramref name="transform"/>'s root turns its victims.</summary>
    public static bool HierarchyIsZombie(Transform? transform)
    {
        if (transform == null)
        {
            return false;
        }
        var root = transform!.Root.SceneObject;
        var ai = root.GetComponent<AI>();
        if (ai != null)
        {
            return ai!.zombifiesVictims;
        }
        var player = root.GetComponentInChildren<PlayerAI>(true);
        return player != null && player!.zombifiesVictims;
    }

    /// <summary>The team override id a bite from <paramref name="damageSource"/> passes on; false (and 0) when the source is no zombie.</summary>
    public static bool TryResolveInfectingZombieTeamID(Transform? damageSource, out int teamID)
    {
        teamID = 0;
        if (damageSource == null || !FindZombieSource(damageSource!.Root, out var ai, out var player))
        {
            return false;
        }
        teamID = ai != null ? TeamOverrideIdOf(ai!) : TeamOverrideIdOf(player!);
        return true;
    }

    /// <summary>The team override id of the zombie of <paramref name="health"/> that is being copied; 0 without a unit.</summary>
    public static int CaptureReanimatedZombieTeamID(Health? health)
    {
        if (health == null)
        {
            return 0;
        }
        var ai = AiOf(health!);
        if (ai != null)
        {
            return TeamOverrideIdOf(ai!);
        }
        var player = PlayerOf(health!);
        return player != null ? TeamOverrideIdOf(player!) : 0;
    }

    /// <summary>The id when it is a valid team override id, else 0.</summary>
    public static int NormalizeReanimatedZombieTeamID(int teamID) => SkinSelector.IsValidTeamOverrideID(teamID) ? teamID : 0;

    /// <summary>Every team of the team enumeration in order, except None and Supernatural.</summary>
    public static AiEnums.Team[] BuildZombieEnemyTeams()
    {
        var all = AiEnums.AllTeams();
        var teams = new List<AiEnums.Team>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] != AiEnums.Team.None && all[i] != AiEnums.Team.Supernatural)
            {
                teams.Add(all[i]);
            }
        }
        return teams.ToArray();
    }

    /// <summary>Normalises the selector's team override id and shows its team band for a team override (hides it without one).</summary>
    public static void PrepareReanimatedZombieSelection(SkinSelector? selector)
    {
        if (selector == null)
        {
            return;
        }
        selector!.teamID = NormalizeReanimatedZombieTeamID(selector.teamID);
        if (selector.tb == null)
        {
            return;
        }
        if (selector.teamID < 1)
        {
            selector.tb!.DisableTeamBand();
        }
        else
        {
            selector.tb!.EnableTeamBand(selector.teamID);
        }
    }

    /// <summary>
    /// The combat profile of the unit of <paramref name="health"/>: its own three fields when they make a valid
    /// profile, else the legacy profile of its skin selector; the legacy profile without a health or a unit.
    /// </summary>
    public static ReanimatedZombieCombatProfile CaptureReanimatedZombieCombatProfile(Health? health)
    {
        if (health == null)
        {
            return LegacyZombieCombatProfile;
        }
        var ai = AiOf(health!);
        if (ai != null)
        {
            var own = new ReanimatedZombieCombatProfile(ai!.meleeStrengthScale, ai.dismemberment_odds_multiplier, ai.dismemberment_odds_addition);
            return own.IsValid ? own : GetLegacyZombieCombatProfile(ai.visual_mesh);
        }
        var player = PlayerOf(health!);
        if (player != null)
        {
            var own = new ReanimatedZombieCombatProfile(player!.meleeStrengthScale, player.dismemberment_odds_multiplier, player.dismemberment_odds_addition);
            return own.IsValid ? own : GetLegacyZombieCombatProfile(player.ss);
        }
        return LegacyZombieCombatProfile;
    }

    /// <summary>
    /// The profile a zombie of <paramref name="selector"/>'s zombie collections fights with: the melee scale of the
    /// first collection's first skin (or of its first later skin that has a usable one) with the collection's odds;
    /// collections without a usable profile are passed over. <see cref="LegacyZombieCombatProfile"/> when none has one.
    /// </summary>
    public static ReanimatedZombieCombatProfile GetLegacyZombieCombatProfile(SkinSelector? selector)
    {
        var collections = selector == null ? null : selector!.sc;
        if (collections is null)
        {
            return LegacyZombieCombatProfile;
        }
        foreach (var collection in collections)
        {
            if (collection is null || !collection.zombifiesVictims || collection.skins is not { Length: > 0 } skins)
            {
                continue;
            }
            float melee = skins[0]?.meleeStrengthScale ?? 0f;
            if (!IsPositiveFinite(melee))
            {
                for (int i = 1; i < skins.Length; i++)
                {
                    if (skins[i] is { } later && IsPositiveFinite(later.meleeStrengthScale))
                    {
                        melee = later.meleeStrengthScale;
                        break;
                    }
                }
            }
            var profile = new ReanimatedZombieCombatProfile(melee, collection.dismemberment_odds_multiplier, collection.dismemberment_odds_addition);
            if (profile.IsValid)
            {
                return profile;
            }
        }
        return LegacyZombieCombatProfile;
    }

    /// <summary>Above 0 and finite.</summary>
    public static bool IsPositiveFinite(float value) => value > 0f && float.IsFinite(value);

    /// <summary>Gives the unit of <paramref name="health"/> the identity of a risen zombie with its own profile and team override id.</summary>
    public static void ApplyReanimatedZombieIdentity(Health? health) =>
        ApplyReanimatedZombieIdentity(health, CaptureReanimatedZombieCombatProfile(health), CaptureReanimatedZombieTeamID(health));

    /// <summary>Gives the unit of <paramref name="health"/> the identity of a risen zombie with <paramref name="combatProfile"/> and its own team override id.</summary>
    public static void ApplyReanimatedZombieIdentity(Health? health, ReanimatedZombieCombatProfile combatProfile) =>
        ApplyReanimatedZombieIdentity(health, combatProfile, CaptureReanimatedZombieTeamID(health));

    /// <summary>
    /// Gives the unit of <paramref name="health"/> the identity of a risen zombie: the combat profile (an invalid one
    /// gives the legacy profile of the unit's own zombie collection), the walk of a zombie with its weapon, the
    /// zombie flags and voice, an aggressive AI, the team of <paramref name="inheritedZombieTeamID"/> (team override
    /// 1 to 6; any other value makes it a Supernatural zombie hating every other team), its team bands shown or
    /// hidden to match, and the full zombie look, pinned so that it never fades back.
    /// </summary>
    public static void ApplyReanimatedZombieIdentity(Health? health, ReanimatedZombieCombatProfile combatProfile, int inheritedZombieTeamID)
    {
        if (health == null)
        {
            return;
        }
        if (!combatProfile.IsValid)
        {
            var selector = health!.ai != null ? health.ai!.visual_mesh : health.pai != null ? health.pai!.ss : null;
            combatProfile = GetLegacyZombieCombatProfile(selector);
        }
        int team = NormalizeReanimatedZombieTeamID(inheritedZombieTeamID);
        var ai = AiOf(health!);
        if (ai != null)
        {
            ApplyToAi(ai!, combatProfile, team);
        }
        var player = PlayerOf(health!);
        if (player != null)
        {
            ApplyToPlayer(player!, combatProfile, team);
        }
        foreach (var band in health!.Transform.Root.SceneObject.GetComponentsInChildren<TeamBand>(includeInactive: true))
        {
            if (team == 0)
            {
                band.DisableTeamBand();
            }
            else
            {
                band.EnableTeamBand(team);
            }
        }
        var visual = health.GetZombieInfectionVisualRoot();
        if (visual != null)
        {
            CorpseSurfaceOverlay.Apply(visual, DeathOverlayKind.Zombified);
            CorpseSurfaceOverlay.SetZombieFadeExternallyInHierarchy(visual, 1f, false);
            CorpseSurfaceOverlay.PauseZombieFadeInHierarchy(visual);
        }
    }

    /// <summary>
    /// The walk speed scale of a risen zombie with <paramref name="weapon"/>: <see cref="ReanimatedWalkSpeedScale"/>
    /// unarmed or with a zombie punch; else √(m clamped to 0.5..1.35) × 0.38 / m for the weapon's walk speed
    /// multiplier m (at least 0.01), clamped to 0.15..0.75, so an armed zombie walks at about 0.38 × √m.
    /// </summary>
    public static float GetReanimatedWalkSpeedScale(Weapon? weapon)
    {
        if (weapon == null || ZombieReanimationSpawner.GetZombiePunchNumber(weapon) > 0)
        {
            return ReanimatedWalkSpeedScale;
        }
        float m = MathF.Max(weapon!.walkSpeedMultiplier, 0.01f);
        if (!float.IsFinite(m))
        {
            return ReanimatedWalkSpeedScale;
        }
        float scale = MathF.Sqrt(Math.Clamp(m, 0.5f, 1.35f)) * ArmedZombieEffectiveWalkSpeedScale / m;
        return Math.Clamp(scale, MinimumArmedZombieProfileScale, MaximumArmedZombieProfileScale);
    }

    private static void ApplyToAi(AI ai, ReanimatedZombieCombatProfile profile, int team)
    {
        ai.meleeStrengthScale = profile.MeleeStrengthScale;
        ai.dismemberment_odds_multiplier = profile.DismembermentOddsMultiplier;
        ai.dismemberment_odds_addition = profile.DismembermentOddsAddition;
        // A weapon the loadout gave but the unit has not equipped yet is the one it will walk with.
        var weapon = ai.spawnWeapon != null ? ai.spawnWeapon : ai.wc != null ? ai.wc!.GetWeapon() : null;
        ai.ApplyReanimatedZombieMovementProfile(GetReanimatedWalkSpeedScale(weapon));
        ai.zombifiesVictims = true;
        ai.reanimatedZombieIdentity = true;
        ai.deathSound = Death_Sound_Type.Zombie;
        ai.ab = AiEnums.AttackBehaviour.Aggresive;
        if (team == 0)
        {
            ai.friend = ZombieFriendTeams;
            ai.hate = ZombieEnemyTeams;
            if (ai.selfTarget != null)
            {
                ai.selfTarget!.team = AiEnums.Team.Supernatural;
            }
        }
        ai.css.teamID = team;
        if (ai.visual_mesh != null)
        {
            ai.visual_mesh!.teamID = team;
            PrepareReanimatedZombieSelection(ai.visual_mesh);
        }
    }

    private static void ApplyToPlayer(PlayerAI player, ReanimatedZombieCombatProfile profile, int team)
    {
        player.meleeStrengthScale = profile.MeleeStrengthScale;
        player.dismemberment_odds_multiplier = profile.DismembermentOddsMultiplier;
        player.dismemberment_odds_addition = profile.DismembermentOddsAddition;
        var weapon = player.weapon != null ? player.weapon : player.wc != null ? player.wc!.GetWeapon() : null;
        player.ApplyReanimatedZombieMovementProfile(GetReanimatedWalkSpeedScale(weapon));
        player.zombifiesVictims = true;
        player.reanimatedZombieIdentity = true;
        player.deathSound = Death_Sound_Type.Zombie;
        if (team == 0)
        {
            player.friend = ZombieFriendTeams;
            player.ClearReleaseTeamOverride();
            if (player.tp != null)
            {
                player.tp!.team = AiEnums.Team.Supernatural;
            }
        }
        else
        {
            player.SetReleaseTeamOverride(team);
        }
        if (player.ss != null)
        {
            player.ss!.teamID = team;
            PrepareReanimatedZombieSelection(player.ss);
        }
    }

    // The zombie unit at a source's root: its AI when that turns victims, else a player controller in the
    // hierarchy that does.
    private static bool FindZombieSource(Transform root, out AI? ai, out PlayerAI? player)
    {
        ai = root.SceneObject.GetComponent<AI>();
        player = null;
        if (ai != null && ai!.zombifiesVictims)
        {
            return true;
        }
        ai = null;
        player = root.SceneObject.GetComponentInChildren<PlayerAI>(true);
        if (player != null && player!.zombifiesVictims)
        {
            return true;
        }
        player = null;
        return false;
    }

    // A unit's team override id: that of its target point's team, else its selector's, else its kept loadout's.
    private static int TeamOverrideIdOf(AI ai)
    {
        int id = ai.selfTarget != null ? SkinSelector.GetTeamOverrideID(ai.selfTarget!.team) : 0;
        if (id == 0 && ai.visual_mesh != null)
        {
            id = ai.visual_mesh!.teamID;
        }
        if (id == 0)
        {
            id = ai.css.teamID;
        }
        return NormalizeReanimatedZombieTeamID(id);
    }

    private static int TeamOverrideIdOf(PlayerAI player)
    {
        int id = player.tp != null ? SkinSelector.GetTeamOverrideID(player.tp!.team) : 0;
        if (id == 0 && player.ss != null)
        {
            id = player.ss!.teamID;
        }
        if (id == 0 && player.TryGetReleaseSelection(out _, out _, out _, out int releaseTeam, out _))
        {
            id = releaseTeam;
        }
        return NormalizeReanimatedZombieTeamID(id);
    }

    private static AI? AiOf(Health health) => health.ai != null ? health.ai : health.Transform.Root.SceneObject.GetComponent<AI>();

    private static PlayerAI? PlayerOf(Health health) =>
        health.pai != null ? health.pai : health.Transform.Root.SceneObject.GetComponentInChildren<PlayerAI>(true);
}
