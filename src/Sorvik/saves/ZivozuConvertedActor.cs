using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Player;

namespace Sorvik.Saves;

/// <summary>
/// A converted unit's allegiance: the team it now fights for and the teams it treats as friends and as enemies
/// (bit n for team n). The default value is invalid.
/// </summary>
public readonly record struct ZivozuCoalitionData(bool IsValid, AiEnums.Team AlliedTeam, ulong FriendlyTeamsMask, ulong EnemyTeamsMask)
{
    /// <summary>A valid coalition of the given team and masks.</summary>
    public ZivozuCoalitionData(AiEnums.Team alliedTeam, ulong friendlyTeamsMask, ulong enemyTeamsMask)
        : this(true, alliedTeam, friendlyTeamsMask, enemyTeamsMask)
    {
    }
}

/// <summary>
/// Keeps a converted unit's coalition on the object of its health component, so that what rebuilds a unit (a
/// battle save and its restore) can put the unit back on the side it was won over to. Every coalition stored,
/// loaded or restored passes <see cref="TryCreateCoalition"/>. Main thread only.
/// </summary>
public sealed class ZivozuConvertedActor : Component
{
    private const ulong NoneBit = 1UL << (int)AiEnums.Team.None;
    private const ulong FfaBit = 1UL << (int)AiEnums.Team.FFA;

    public AiEnums.Team alliedTeam;
    public ulong friendlyTeamsMask;
    public ulong enemyTeamsMask;
    public bool hasCoalitionData;

    // Enabled components; the report counts those that hold a coalition.
    private static readonly HashSet<ZivozuConvertedActor> Live = new();

    static ZivozuConvertedActor() => EngineRuntime.RegisterReset(static () => Live.Clear());

    /// <summary>Number of enabled components that hold a coalition: the converted units present.</summary>
    public static int Present()
    {
        int n = 0;
        foreach (var c in Live)
        {
            if (c != null && c.hasCoalitionData)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Adds the report field "coalitions" (<see cref="Present"/>).</summary>
    public static void RegisterReportField() => HostReport.Register("coalitions", static () => Present());

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Copies <paramref name="coalition"/> into the fields.</summary>
    public void Store(ZivozuCoalitionData coalition)
    {
        alliedTeam = coalition.AlliedTeam;
        friendlyTeamsMask = coalition.FriendlyTeamsMask;
        enemyTeamsMask = coalition.EnemyTeamsMask;
        hasCoalitionData = coalition.IsValid;
    }

    /// <summary>Stores <paramref name="coalition"/> on the health object's component, adding it when missing.</summary>
    public static void Store(Health actor, ZivozuCoalitionData coalition)
    {
        ArgumentNullException.ThrowIfNull(actor);
        var component = actor.GetComponent<ZivozuConvertedActor>() ?? actor.SceneObject.AddComponent<ZivozuConvertedActor>();
        component.Store(coalition);
    }

    /// <summary>The bits of every defined team below 64.</summary>
    public static ulong GetValidTeamMask() => BuildMask(AiEnums.AllTeams());

    /// <summary>The bits of <paramref name="teams"/> (values of 64 or more have none); 0 for no collection.</summary>
    public static ulong BuildMask(IEnumerable<AiEnums.Team>? teams)
    {
        ulong mask = 0;
        if (teams is null)
        {
            return 0;
        }
        foreach (var team in teams)
        {
            mask |= TeamBit(team);
        }
        return mask;
    }

    /// <summary>Clears <paramref name="output"/> and appends, in ascending order, every defined team whose bit is set.</summary>
    public static void BuildTeams(ulong mask, List<AiEnums.Team> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();
        foreach (var team in AiEnums.AllTeams())
        {
            if ((mask & TeamBit(team)) != 0)
            {
                output.Add(team);
            }
        }
    }

    /// <summary>Every defined team but the friendly ones and None.</summary>
    public static ulong BuildEnemyComplement(ulong friendlyMask) => GetValidTeamMask() & ~friendlyMask & ~NoneBit;

    /// <summary>The team's bit; 0 for values of 64 or more.</summary>
    public static ulong TeamBit(AiEnums.Team team) => (uint)team < 64u ? 1UL << (int)team : 0UL;

    /// <summary>True for a team that can lead a coalition: not None, not FFA, below 64.</summary>
    public static bool IsStableAlliedTeam(AiEnums.Team team) =>
        team != AiEnums.Team.None && team != AiEnums.Team.FFA && (uint)team < 64u;

    /// <summary>
    /// Normalises values into a valid coalition: the allied team must be a defined team other than None and FFA;
    /// friendly keeps the defined teams without None and FFA, plus the allied team; enemy keeps the defined teams
    /// without None and the friendly ones (FFA may stay).
    /// </summary>
    public static bool TryCreateCoalition(int alliedTeamValue, ulong friendlyMask, ulong enemyMask, out ZivozuCoalitionData coalition)
    {
        coalition = default;
        var allied = (AiEnums.Team)alliedTeamValue;
        if (alliedTeamValue < 0 || !Enum.IsDefined(allied) || !IsStableAlliedTeam(allied))
        {
            return false;
        }
        ulong valid = GetValidTeamMask();
        ulong friendly = (friendlyMask & valid & ~(NoneBit | FfaBit)) | TeamBit(allied);
        ulong enemy = enemyMask & valid & ~friendly & ~NoneBit;
        coalition = new ZivozuCoalitionData(allied, friendly, enemy);
        return true;
    }

    /// <summary>
    /// The coalition of a converted unit: the stored one when it is valid, else one rebuilt from the unit's live
    /// friend and enemy sets under the stored allied team (and then stored). False for a unit never converted.
    /// </summary>
    public static bool TryCapture(Health? actor, out ZivozuCoalitionData coalition)
    {
        coalition = default;
        var component = actor != null ? actor!.GetComponent<ZivozuConvertedActor>() : null;
        if (component == null)
        {
            return false;
        }
        if (component!.hasCoalitionData
            && TryCreateCoalition((int)component.alliedTeam, component.friendlyTeamsMask, component.enemyTeamsMask, out coalition))
        {
            return true;
        }
        ulong valid = GetValidTeamMask();
        ulong friendly, enemy;
        var ai = ResolveAI(actor!);
        PlayerAI? player;
        if (ai != null)
        {
            friendly = BuildMask(ai!.friend);
            enemy = BuildMask(ai.hate);
            if (enemy == 0)
            {
                enemy = valid & ~friendly & ~NoneBit;
            }
        }
        else if ((player = ResolvePlayer(actor!)) != null)
        {
            friendly = BuildMask(player!.friend);
            enemy = valid & ~friendly & ~NoneBit;
        }
        else
        {
            friendly = 0;
            enemy = valid & ~NoneBit;
        }
        if (!TryCreateCoalition((int)component.alliedTeam, friendly, enemy, out coalition))
        {
            return false;
        }
        component.Store(coalition);
        return true;
    }

    /// <summary>Records a fresh conversion to <paramref name="team"/> on the unit and hides its stale team band.</summary>
    public static bool MarkConverted(Health? actor, AiEnums.Team team, IEnumerable<AiEnums.Team>? friends, IEnumerable<AiEnums.Team>? enemies)
    {
        if (actor == null || !TryCreateCoalition((int)team, BuildMask(friends), BuildMask(enemies), out var coalition))
        {
            return false;
        }
        Store(actor!, coalition);
        DisableStaleTeamBand(actor!);
        return true;
    }

    /// <summary>
    /// Re-applies <paramref name="coalition"/>: a unit AI is converted to the allied team with the coalition's
    /// friends and enemies; a player soldier takes the friends and the team. False when neither exists, the
    /// coalition is refused or the unit will not convert (dead); nothing is stored then.
    /// </summary>
    public static bool TryRestore(Health? actor, ZivozuCoalitionData coalition)
    {
        if (actor == null || !coalition.IsValid
            || !TryCreateCoalition((int)coalition.AlliedTeam, coalition.FriendlyTeamsMask, coalition.EnemyTeamsMask, out var normal))
        {
            return false;
        }
        var friends = new List<AiEnums.Team>();
        var enemies = new List<AiEnums.Team>();
        BuildTeams(normal.FriendlyTeamsMask, friends);
        BuildTeams(normal.EnemyTeamsMask, enemies);
        bool applied;
        var ai = ResolveAI(actor!);
        PlayerAI? player;
        if (ai != null)
        {
            applied = ai!.ApplyRuntimeTeamConversion(normal.AlliedTeam, friends, enemies);
        }
        else if ((player = ResolvePlayer(actor!)) != null && player!.tp != null)
        {
            player.friend = friends;
            player.tp!.team = normal.AlliedTeam;
            applied = true;
        }
        else
        {
            applied = false;
        }
        if (applied)
        {
            Store(actor!, normal);
            DisableStaleTeamBand(actor!);
        }
        return applied;
    }

    /// <summary>The health component's unit AI, else the unit AI on its root.</summary>
    public static AI? ResolveAI(Health actor) =>
        actor.ai != null ? actor.ai : actor.Transform.Root.GetComponent<AI>();

    /// <summary>The health component's player soldier, else the first one under its root, inactive ones included.</summary>
    public static PlayerAI? ResolvePlayer(Health actor) =>
        actor.pai != null ? actor.pai : actor.Transform.Root.GetComponentInChildren<PlayerAI>(includeInactive: true);

    /// <summary>Hides the unit's team band: a converted unit no longer shows the colour of the team it left.</summary>
    public static void DisableStaleTeamBand(Health actor)
    {
        var ai = ResolveAI(actor);
        TeamBand? band = null;
        if (ai != null && ai!.visual_mesh != null)
        {
            band = ai.visual_mesh!.tb;
        }
        else if (ResolvePlayer(actor) is { } player && player.ss != null)
        {
            band = player.ss!.tb;
        }
        else
        {
            band = actor.Transform.Root.GetComponentInChildren<TeamBand>(includeInactive: true);
        }
        if (band != null)
        {
            band!.DisableTeamBand();
        }
    }
}
