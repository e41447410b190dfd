using System.Numerics;
using Sorvik.App;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

/// <summary>The smoke melee battle (six ronin with the katana against six knights with the long sword) run headless.</summary>
public sealed class MeleeBattleTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-melee-battle-");

    public void Dispose() => folder.Dispose();

    // A blade swung from nearer than this passes through the body it strikes: two bodies' radii (0.2 m each) and
    // the half metre from the wielder's root to its hands.
    private const float NearestStrike = 0.9f;

    [Theory]
    [InlineData(27)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void EveryStrikeIsSwungFromTheAttackersReachNotFromInsideItsTarget(int seed)
    {
        string battle = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke/battle-melee.txt");
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", battle, "--play", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--until-scene", "5",
            "--frames-after-scene", "900", "--frames", "6000", "--report", folder.File("report.json"), "--data-dir", folder.Path,
        ]));
        var units = new List<Sorvik.Ai.AI>();
        // The enemy each swing was begun at: a swing whose unit has since turned on another enemy was not aimed at it.
        var swungAt = new Dictionary<Sorvik.Ai.AI, object?>();
        int windows = 0;
        float nearest = float.PositiveInfinity;
        string who = "";
        Assert.Equal(0, host.Run(() =>
        {
            SorvikGame.Boot();
            FrameLoop.InsertBefore(FrameSteps.EndOfFrame, "Test.Strikes", () =>
            {
                units.Clear();
                Sorvik.Ai.AI.CollectLoaded(units);
                foreach (var u in units)
                {
                    if (u.died || u.weapon is not { } held || !held.IsAiAttackInProgress())
                    {
                        swungAt.Remove(u);
                    }
                    else
                    {
                        swungAt.TryAdd(u, u.activeEnemy);
                    }
                    if (u.died || u.weapon?.GetComponent<MeleeWeapon>() is not { damageEnabled: true } || u.activeEnemy is not { } e || !e
                        || swungAt.TryGetValue(u, out var target) && !ReferenceEquals(target, e))
                    {
                        continue;
                    }
                    windows++;
                    var d = u.Transform.Position - e.Transform.Position;
                    float h = new Vector2(d.X, d.Z).Length();
                    if (h < nearest)
                    {
                        nearest = h;
                        who = $"{u.SceneObject.Name} at frame {Time.FrameCount}";
                    }
                }
            });
        }));
        Assert.True(windows > 100, $"{windows} frames of open damage windows");
        Assert.True(nearest >= NearestStrike, $"{who} struck from {nearest:F2} m");
    }
}
