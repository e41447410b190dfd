using System.Numerics;
using Sorvik.App;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>The wound decals of a battle's weapons are made ahead from Play, before the battle's first wound.</summary>
public sealed class BattleDecalFillTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-battle-decals-");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A second into the 2 × 50 riflemen battle, before anyone is hit, the riflemen's wound set already waits parked;
    /// a burst of wounds then takes parked instances and allocates nothing (no set is met for the first time).
    /// </summary>
    [Fact]
    public void ABattlesFirstWoundsTakeDecalsMadeAheadAtPlay()
    {
        string file = folder.File("battle.txt");
        EngineRuntime.Reset();
        File.WriteAllText(file, BattleFormation.Write("field", BattleFormation.Rifles, 50, gap: 80f, centreX: 0f, centreZ: -20f));
        float started = float.NaN;
        int parked = -1, limit = 0;
        long bytes = -1;
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", file, "--play", "--seed", "27",
            "--frames", "20000", "--data-dir", folder.Path,
        ]));
        int status = host.Run(() =>
        {
            SorvikGame.Boot();
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Test.FrameEnd", () =>
            {
                if (GameState.isEditing || SceneManager.ActiveScene.BuildIndex != 5)
                {
                    return;
                }
                if (float.IsNaN(started))
                {
                    started = Time.GameTime;
                }
                if (Time.GameTime - started < 1f)
                {
                    return;
                }
                var set = DecalSets.Get(DecalSets.BulletWounds)!;
                limit = DecalPool.DecalLimit;
                parked = DecalPool.GetCollectionPool(set).Inactive.Count;
                // Hung on an object, as a wound on its body part is: a decal left at the scene's root would grow
                // the root list.
                var parent = DecalPool.instance!.Transform;
                bytes = AllocationCount.Once(() =>
                {
                    for (int i = 0; i < 16; i++)
                    {
                        DecalPool.SpawnDecalManual(new Vector3(0.1f), new Vector3(i, 0f, 0f), Vector3.UnitY, set, parent, allowENV: true);
                    }
                });
                Application.Quit();
            });
        });

        Assert.Equal(0, status);
        Assert.NotEqual(0, limit);
        Assert.True(parked >= Math.Min(16, limit < 0 ? DecalPool.UnlimitedFillPerSet : limit), $"{parked} wound decals parked a second into the battle");
        Assert.Equal(0, bytes);
    }
}
