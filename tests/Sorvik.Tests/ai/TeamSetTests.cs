using Sorvik.Ai;
using Sorvik.Core;

namespace Sorvik.Tests.Ai;

public sealed class TeamSetTests
{
    // Against a hash set given the same operations: the same members (teams below and beyond the mask's 64),
    // the same count, the same order of enumeration and the same team mask after every step.
    [Fact]
    public void MembershipCountAndOrderFollowAHashSetThroughAddsRemovesAndClears()
    {
        var set = new TeamSet();
        var reference = new HashSet<AiEnums.Team>();
        var probes = Enum.GetValues<AiEnums.Team>().Append((AiEnums.Team)63).Append((AiEnums.Team)64).Append((AiEnums.Team)200).ToArray();
        (char Op, int Team)[] steps = [('+', 9), ('+', 8), ('+', 200), ('+', 63), ('+', 9), ('-', 8), ('+', 64), ('-', 200), ('-', 5), ('c', 0), ('+', 42), ('+', 0)];
        foreach (var (op, number) in steps)
        {
            var team = (AiEnums.Team)number;
            switch (op)
            {
                case '+': Assert.Equal(reference.Add(team), set.Add(team)); break;
                case '-': Assert.Equal(reference.Remove(team), set.Remove(team)); break;
                default: reference.Clear(); set.Clear(); break;
            }
            Assert.Equal(reference.Count, set.Count);
            Assert.Equal(reference.ToArray(), set.ToArray());
            Assert.All(probes, p => Assert.Equal(reference.Contains(p), set.Contains(p)));
            Assert.Equal(AiEnums.ToTeamMask(reference), set.Mask);
        }
        set.UnionWith([AiEnums.Team.Axis, AiEnums.Team.Ally, AiEnums.Team.Axis]);
        reference.UnionWith([AiEnums.Team.Axis, AiEnums.Team.Ally, AiEnums.Team.Axis]);
        Assert.Equal(reference.ToArray(), set.ToArray());
    }
}
