using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

/// <summary>
/// A level that makes room ahead for what its battle will enable (pooled pieces, lights, sprites, routines) is
/// loaded again and again, as every Play and Stop does. The room made for an unloaded level must not stay counted:
/// each reload would reserve on top of every earlier visit's, and a long session's heap would grow by it each time.
/// </summary>
public sealed class LevelReloadRoomTests
{
    private const int PerLevel = 100_000;
    private const int Objects = 1000;

    public LevelReloadRoomTests()
    {
        Frames.StartClean();
        // The particle step makes the sprites' room as it runs, as it does in a game.
        ParticleSimulation.EnsureInstalled();
    }

    public static TheoryData<string> Holders => new() { "drawn alone", "moving shapes", "routines", "lights", "sprites" };

    [Theory]
    [MemberData(nameof(Holders))]
    public void ReloadingALevelKeepsNoMoreRoomThanItsFirstVisits(string holder)
    {
        SceneManager.RegisterBuildScene(1, "Level", _ => Fill(holder));

        Load();
        Load();
        long second = HeapAfterFullCollection();
        for (int i = 0; i < 4; i++)
        {
            Load();
        }
        long sixth = HeapAfterFullCollection();

        // Counted on top of earlier visits, four more reloads keep megabytes more (the room doubles past 400,000).
        Assert.True(sixth - second < 1_000_000, $"{holder}: {(sixth - second) / 1e6:F1} MB more after four more reloads");
    }

    private static void Fill(string holder)
    {
        switch (holder)
        {
            case "drawn alone":
                MeshRenderer.ReserveDrawnAlone(PerLevel);
                break;
            case "moving shapes":
                Sorvik.Engine.Physics.Physics.ReserveMovingShapes(PerLevel / 5);
                break;
            case "routines":
                var owner = new SceneObject("Owner").AddComponent<Owner>();
                owner.Spare = new Routine[PerLevel];
                for (int i = 0; i < PerLevel; i++)
                {
                    owner.Spare[i] = owner.ReserveRoutine();
                }
                break;
            default:
                // Made inactive, as a weapon's muzzle flash waits: they never wake before the level unloads.
                for (int o = 0; o < Objects; o++)
                {
                    var flash = new SceneObject("Flash " + o);
                    flash.SetActive(false);
                    for (int i = 0; i < PerLevel / Objects; i++)
                    {
                        if (holder == "lights")
                        {
                            flash.AddComponent<Light>();
                        }
                        else
                        {
                            flash.AddComponent<BillboardSprite>();
                        }
                    }
                }
                break;
        }
    }

    private static void Load()
    {
        var op = SceneManager.LoadSceneAsync(1);
        Frames.Run(1);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private sealed class Owner : Component
    {
        public Routine[]? Spare;
    }
}
