using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Saves;

/// <summary>
/// A 64-bit hash of the battle's state, so two runs of one battle with one seed can be compared by a single
/// value: every living unit's team, position, rotation and hit points, the living units per team, the gameplay
/// random state, and what the parts registered with <see cref="AddPart"/> add (corpses' resting places, for
/// one). Units are hashed one by one and their hashes combined in sorted order, so the order the scene lists
/// them in changes nothing. Floats are hashed by their bits: a hash agrees only when the state is identical.
/// Reported as "stateHash" (16 hex digits). Main thread only.
/// </summary>
public static class BattleStateHash
{
    /// <summary>Adds one part of the state to the hash.</summary>
    public delegate void Part(ref StateHasher hasher);

    private static readonly List<(string Name, Part Add)> parts = new();
    private static readonly List<Ai.AI> units = new();

    static BattleStateHash()
    {
        EngineRuntime.RegisterReset(parts.Clear);
    }

    /// <summary>Adds (or replaces, by name) a part of the state that the hash covers after the units.</summary>
    public static void AddPart(string name, Part add)
    {
        parts.RemoveAll(p => p.Name == name);
        parts.Add((name, add));
    }

    /// <summary>Adds the report field "stateHash".</summary>
    public static void RegisterReportField() => HostReport.Register("stateHash", static () => Format(Compute()));

    /// <summary>The hash as the report writes it: 16 lower-case hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>The hash of the loaded scenes' battle state now.</summary>
    public static ulong Compute()
    {
        LoadedScenes.CollectComponents(units, includeInactive: false);
        try
        {
            var each = new List<ulong>(units.Count);
            var perTeam = new SortedDictionary<int, int>();
            foreach (var unit in units)
            {
                if (unit.died || (unit.health is { } dead && dead.isDead()))
                {
                    continue;
                }
                var h = StateHasher.Start();
                int team = unit.css.teamID;
                h.Add(team);
                var t = unit.Transform;
                h.Add(t.Position);
                h.Add(t.Rotation);
                h.Add(unit.health is { } health ? health.health : float.NaN);
                each.Add(h.Value);
                perTeam[team] = perTeam.GetValueOrDefault(team) + 1;
            }
            each.Sort();
            var all = StateHasher.Start();
            all.Add(each.Count);
            foreach (ulong u in each)
            {
                all.Add(u);
            }
            foreach (var (team, count) in perTeam)
            {
                all.Add(team);
                all.Add(count);
            }
            var random = GameRandom.CurrentState;
            all.Add(random.S0);
            all.Add(random.S1);
            all.Add(random.S2);
            all.Add(random.S3);
            foreach (var (_, add) in parts)
            {
                add(ref all);
            }
            return all.Value;
        }
        finally
        {
            units.Clear();
        }
    }
}
