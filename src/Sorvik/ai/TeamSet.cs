using System.Collections;
using Sorvik.Core;

namespace Sorvik.Ai;

/// <summary>
/// A set of teams: a hash set, which keeps its order of enumeration, beside a bit mask of the teams numbered 0 to
/// 63, so asking whether a team is in the set reads one word of the owner instead of the set's buckets.
/// </summary>
public sealed class TeamSet : ICollection<AiEnums.Team>
{
    private readonly HashSet<AiEnums.Team> teams = new();
    private ulong mask;

    public int Count => teams.Count;

    /// <summary>The teams numbered 0 to 63 as bits (<see cref="AiEnums.TeamBit"/>); others have no bit.</summary>
    public ulong Mask => mask;

    public bool IsReadOnly => false;

    public bool Contains(AiEnums.Team team) => (uint)team < 64 ? (mask & 1UL << (int)team) != 0 : teams.Contains(team);

    /// <summary>Adds the team; false when it was there already.</summary>
    public bool Add(AiEnums.Team team)
    {
        if (!teams.Add(team))
        {
            return false;
        }
        if ((uint)team < 64)
        {
            mask |= 1UL << (int)team;
        }
        return true;
    }

    void ICollection<AiEnums.Team>.Add(AiEnums.Team team) => Add(team);

    public bool Remove(AiEnums.Team team)
    {
        if (!teams.Remove(team))
        {
            return false;
        }
        if ((uint)team < 64)
        {
            mask &= ~(1UL << (int)team);
        }
        return true;
    }

    public void Clear()
    {
        teams.Clear();
        mask = 0;
    }

    /// <summary>Adds every team of <paramref name="other"/>, in its order.</summary>
    public void UnionWith(IEnumerable<AiEnums.Team> other)
    {
        foreach (var team in other)
        {
            Add(team);
        }
    }

    public void CopyTo(AiEnums.Team[] array, int arrayIndex) => teams.CopyTo(array, arrayIndex);

    public HashSet<AiEnums.Team>.Enumerator GetEnumerator() => teams.GetEnumerator();

    IEnumerator<AiEnums.Team> IEnumerable<AiEnums.Team>.GetEnumerator() => teams.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => teams.GetEnumerator();
}
