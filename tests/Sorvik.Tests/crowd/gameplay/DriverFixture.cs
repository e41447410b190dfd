using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// The shipped crowd pose data of the fifteen families, loaded once for a test class, and controller drivers built
/// from it the way a cohort builds them: the family's bake, and for the families that take them the clip bindings
/// its humanoid table records.
/// </summary>
public sealed class DriverFixture
{
    public const int FamilyCount = 15;

    private readonly CrowdPoseFamily[] families = new CrowdPoseFamily[FamilyCount];

    public DriverFixture()
    {
        EngineRuntime.Reset();
        for (int k = 0; k < FamilyCount; k++)
        {
            families[k] = Current((StockRangedRecipeKind)k);
        }
    }

    /// <summary>The family as the crowd pose library holds it now (after a runtime reset, a fresh load).</summary>
    public static CrowdPoseFamily Current(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    public static IEnumerable<StockRangedRecipeKind> Kinds => Enumerable.Range(0, FamilyCount).Select(k => (StockRangedRecipeKind)k);

    public static TheoryData<StockRangedRecipeKind> EveryKind => [.. Kinds];

    public CrowdPoseFamily Family(StockRangedRecipeKind kind) => families[(int)kind];

    public StockRangedControllerDriver Driver(StockRangedRecipeKind kind, int capacity = 2, bool allowRevolverBoltAction = false) =>
        Build(Family(kind), capacity, allowRevolverBoltAction);

    /// <summary>The family's driver, as a cohort builds it.</summary>
    public static StockRangedControllerDriver Build(CrowdPoseFamily family, int capacity = 2, bool allowRevolverBoltAction = false)
    {
        var kind = family.Kind;
        var clips = family.Table.Clips!;
        T[]? Bindings<T>(StockRangedRecipeKind owner, Func<HumanPoseRunningClip, T> make) =>
            kind == owner ? [.. clips.Select(c => make(c!))] : null;
        return new StockRangedControllerDriver(kind, family.Baked, capacity, allowRevolverBoltAction,
            Bindings(StockRangedRecipeKind.SingleHandBlade, c => new SingleHandBladeClipBinding(c.SourceGuid, c.SourceLocalId, c.BakedClipIndex)),
            Bindings(StockRangedRecipeKind.ShieldSword2, c => new ShieldSword2ClipBinding(c.SourceGuid, c.SourceLocalId, c.BakedClipIndex)),
            Bindings(StockRangedRecipeKind.LongSword, c => new LongSwordClipBinding(c.SourceGuid, c.SourceLocalId, c.BakedClipIndex)),
            Bindings(StockRangedRecipeKind.SingleHandSlow, c => new SingleHandSlowClipBinding(c.SourceGuid, c.SourceLocalId, c.BakedClipIndex)),
            Bindings(StockRangedRecipeKind.Shotgun, c => new ShotgunClipBinding
            {
                SourceGuid = c.SourceGuid, SourceLocalId = c.SourceLocalId, BakedClipIndex = c.BakedClipIndex,
            }),
            Bindings(StockRangedRecipeKind.Katana, c => new KatanaClipBinding(c.SourceGuid, c.SourceLocalId, c.BakedClipIndex)),
            Bindings(StockRangedRecipeKind.RifleSingleReload, c => new RifleSingleReloadClipBinding
            {
                SourceGuid = c.SourceGuid, SourceLocalId = c.SourceLocalId, BakedClipIndex = c.BakedClipIndex,
            }),
            Bindings(StockRangedRecipeKind.Dagger, c => new DaggerClipBinding(c.SourceGuid, c.SourceLocalId, c.BakedClipIndex)));
    }
}
