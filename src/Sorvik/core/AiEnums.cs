using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Teams, attack and walk behaviours of units, and the small team helpers shared by the loadout code,
/// perception and the pickers. Team values are stored in saves and team masks (bit n for team n): never
/// renumber them.
/// </summary>
public static class AiEnums
{
    /// <summary>The 43 teams. <see cref="FFA"/> makes every unit an enemy of every other.</summary>
    public enum Team
    {
        None = 0,
        Civillian = 1,
        Police = 2,
        Robber = 3,
        GangRed = 4,
        GangGreen = 5,
        GangBlue = 6,
        GangYellow = 7,
        Ally = 8,
        Axis = 9,
        RichCivillian = 10,
        Supernatural = 11,
        Dweimur = 12,
        Picti = 13,
        Imperium = 14,
        Khanite = 15,
        Team1 = 16,
        Team2 = 17,
        Team3 = 18,
        Team4 = 19,
        Insurgent = 20,
        USMilitary = 21,
        Confederate = 22,
        BritishEmpire = 23,
        Pirate = 24,
        Roman = 25,
        Greek = 26,
        Team5 = 27,
        Team6 = 28,
        FFA = 29,
        Akazawa_red = 30,
        Kogane_yellow = 31,
        Aonami_blue = 32,
        Viking = 33,
        Cyber_Corpo = 34,
        Cyber_EdgeRunner = 35,
        Cyber_Gangbanger = 36,
        Cyber_ScaleHead = 37,
        Cyber_Police = 38,
        FrenchEmpire = 39,
        RussianEmpire = 40,
        NativeAmerican = 41,
        NorthVietnam = 42,
    }

    /// <summary>How readily a unit starts a fight.</summary>
    public enum AttackBehaviour
    {
        Passive = 0,
        Defensive = 1,
        Aggresive = 2,
    }

    /// <summary>How a unit moves when it has nothing to fight. Default for a placed unit: <see cref="Moving"/>.</summary>
    public enum WalkBehaviour
    {
        Stationary = 0,
        Moving = 1,
        Guarding = 2,
    }

    /// <summary>What a unit's sight or walk is aimed at.</summary>
    public enum CurrentTargetType
    {
        None = 0,
        Location = 1,
        Enemy = 2,
    }

    /// <summary>Team mask of every defined team: bits 0 to 42.</summary>
    public const ulong ValidTeamMask = (1UL << 43) - 1UL;

    private static readonly List<Team> allTeams = new(64);
    private static int specialTeamCount = -1;

    /// <summary>Hated teams of team override 1 to 6, built by the loadout code on first use; null until then.</summary>
    public static Team[]? team1_hate, team2_hate, team3_hate, team4_hate, team5_hate, team6_hate;

    static AiEnums()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Every team value in enumeration order (None first); the list is cached and shared, do not modify it.</summary>
    public static IReadOnlyList<Team> AllTeams()
    {
        var values = Enum.GetValues<Team>();
        if (allTeams.Count != values.Length)
        {
            allTeams.Clear();
            allTeams.AddRange(values);
        }
        return allTeams;
    }

    /// <summary>Number of numbered teams (names containing "Team": Team1 to Team6), counted once.</summary>
    public static int SpecialTeamCount
    {
        get
        {
            if (specialTeamCount < 0)
            {
                int count = 0;
                foreach (var name in Enum.GetNames<Team>())
                {
                    if (name.Contains("Team", StringComparison.Ordinal))
                    {
                        count++;
                    }
                }
                specialTeamCount = count;
            }
            return specialTeamCount;
        }
    }

    /// <summary>
    /// Display text of a team: a numbered team's own name ("Team3"), else the localisation key
    /// "$$team_" + the name in lower case with blanks as "_" ("$$team_usmilitary").
    /// </summary>
    public static string TeamToString(Team team)
    {
        var name = team.ToString();
        if (name.Contains("Team", StringComparison.Ordinal))
        {
            return name;
        }
        return "$$team_" + name.ToLowerInvariant().Replace(' ', '_');
    }

    /// <summary>True when <paramref name="self_team"/> is present, not empty and holds <paramref name="other_team"/>.</summary>
    public static bool isFriendly(Team other_team, HashSet<Team>? self_team) => self_team is { Count: > 0 } && self_team.Contains(other_team);

    /// <summary>True when <paramref name="self_team"/> is present, not empty and holds <paramref name="other_team"/>.</summary>
    public static bool isFriendly(Team other_team, ICollection<Team>? self_team) => self_team is { Count: > 0 } && self_team.Contains(other_team);

    /// <summary>True when <paramref name="self_team"/> is present and holds <paramref name="other_team"/>.</summary>
    public static bool isFriendly(Team other_team, IEnumerable<Team>? self_team)
    {
        if (self_team is null)
        {
            return false;
        }
        if (self_team is ICollection<Team> collection)
        {
            return isFriendly(other_team, collection);
        }
        foreach (var t in self_team)
        {
            if (t == other_team)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when <paramref name="self_enemy"/> is present, not empty and holds <paramref name="other_team"/>.</summary>
    public static bool isEnemy(Team other_team, HashSet<Team>? self_enemy) => self_enemy is { Count: > 0 } && self_enemy.Contains(other_team);

    /// <summary>True when <paramref name="self_enemy"/> is present, not empty and holds <paramref name="other_team"/>.</summary>
    public static bool isEnemy(Team other_team, ICollection<Team>? self_enemy) => self_enemy is { Count: > 0 } && self_enemy.Contains(other_team);

    /// <summary>
    /// The friendly-fire rule of the "friendly_fire" setting: 0 everyone hurts everyone; 1 friends hurt each other
    /// only with damage that is not melee; any other value friends never hurt each other. Damage from a team
    /// outside <paramref name="my_friends"/> is always taken.
    /// </summary>
    public static bool willTakeDamage(Team incoming_team, IEnumerable<Team>? my_friends, bool isMelee)
    {
        GameSettings.TryGetValue("friendly_fire", out float mode);
        if (mode == 0f)
        {
            return true;
        }
        if (mode == 1f && !isMelee)
        {
            return true;
        }
        return !isFriendly(incoming_team, my_friends);
    }

    /// <summary>The mask bit of a team (bit n for value n); 0 for a value below 0 or of 64 and more.</summary>
    public static ulong TeamBit(Team team) => (uint)team < 64u ? 1UL << (int)team : 0UL;

    /// <summary>The team mask of a set of teams; values without a bit are dropped. An absent set gives 0.</summary>
    public static ulong ToTeamMask(IEnumerable<Team>? teams)
    {
        ulong mask = 0;
        if (teams is null)
        {
            return mask;
        }
        foreach (var t in teams)
        {
            mask |= TeamBit(t);
        }
        return mask;
    }

    /// <summary>Adds the teams of <paramref name="mask"/> to <paramref name="teams"/> in ascending order.</summary>
    public static void FromTeamMask(ulong mask, ICollection<Team> teams)
    {
        ArgumentNullException.ThrowIfNull(teams);
        for (int bit = 0; bit < 64; bit++)
        {
            if ((mask & (1UL << bit)) != 0)
            {
                teams.Add((Team)bit);
            }
        }
    }

    private static void ResetState()
    {
        allTeams.Clear();
        specialTeamCount = -1;
        team1_hate = team2_hate = team3_hate = team4_hate = team5_hate = team6_hate = null;
    }
}
