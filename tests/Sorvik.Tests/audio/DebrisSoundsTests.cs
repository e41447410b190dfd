using Sorvik.Audio;
using Sorvik.ContentGen.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Audio;

/// <summary>The sounds of breaking scenery: in the game's table by name, and each a sound of its own kind.</summary>
public sealed class DebrisSoundsTests : IDisposable
{
    public DebrisSoundsTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private static IEnumerable<string> Ids() =>
        Enumerable.Range(1, DebrisSounds.WoodBreakCount).Select(i => "wood_break_" + i).Append("metalImpact").Append("defaultImpact");

    [Fact]
    public void EveryDebrisSoundPlaysByName()
    {
        Sound.Build(new SceneObject("SoundPlayer"));
        foreach (var id in Ids())
        {
            Assert.True(Sound.HasSound(id), id);
        }
        Assert.False(Sound.HasSound("wood_break_11"));
    }

    // Share of the clip's energy after a moment, and the rate its sign changes (a rough brightness).
    private static double EnergyAfter(double[] s, double seconds)
    {
        int from = (int)(seconds * 22050);
        double all = s.Sum(v => v * v), late = s.Skip(from).Sum(v => v * v);
        return late / all;
    }

    private static double Crossings(double[] s, int from, int count)
    {
        int n = 0;
        for (int i = from + 1; i < Math.Min(s.Length, from + count); i++)
        {
            if (Math.Sign(s[i]) != Math.Sign(s[i - 1])) n++;
        }
        return n / (double)count;
    }

    [Fact]
    public void WoodBreaksCrackAndSplinterOnEachInItsOwnWay()
    {
        var breaks = Enumerable.Range(0, DebrisSounds.WoodBreakCount).Select(DebrisSounds.WoodBreak).ToArray();
        for (int a = 0; a < breaks.Length; a++)
        {
            // A splintering tail: something is still heard a tenth of a second on.
            Assert.InRange(EnergyAfter(breaks[a], 0.1), 0.02, 0.8);
            for (int b = a + 1; b < breaks.Length; b++)
            {
                Assert.False(breaks[a].Length == breaks[b].Length && breaks[a].SequenceEqual(breaks[b]), $"wood_break_{a + 1} and _{b + 1} are the same");
            }
        }
    }

    [Fact]
    public void MetalRingsOnWhileTheDefaultKnockIsShortAndDull()
    {
        var metal = DebrisSounds.MetalImpact();
        var knock = DebrisSounds.DefaultImpact();
        var wood = DebrisSounds.WoodBreak(0);

        Assert.True(EnergyAfter(metal, 0.2) > 0.15, $"the clank rings on: {EnergyAfter(metal, 0.2)}");
        Assert.True(EnergyAfter(knock, 0.1) < 0.05, $"the knock is over at once: {EnergyAfter(knock, 0.1)}");
        Assert.True(knock.Length < metal.Length && knock.Length < wood.Length, $"{knock.Length} {metal.Length} {wood.Length}");
        // The knock is the darkest of the three at its start.
        double dull = Crossings(knock, 0, 600);
        Assert.True(dull < Crossings(metal, 0, 600) && dull < Crossings(wood, 0, 600),
            $"{dull} against {Crossings(metal, 0, 600)} and {Crossings(wood, 0, 600)}");
    }
}
