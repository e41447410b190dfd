/*
 * Checks how DecalPool makes template copies ahead of time in edit mode and hands them out in
 * battle. A test registers its sets with RegisterForPrewarm, switches to edit mode, and runs
 * frames, because the preparing happens step by step as frames pass. The outcome is read from
 * PrewarmPristineCount or by taking a copy with TakePristine. Stock, limit and low-memory
 * suppression are reached through static members, so the constructor clears the known sets and
 * resets the limit for each case.
 */
using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Decals;
using Sorvik.Tests.Ai;
using Xunit;

namespace Sorvik.Tests.Combat;

/// <summary>The decal pool preparing copies of its templates while the map is edited, a frame at a time.</summary>
public sealed class DecalPrewarmTests : IDisposable
{
    private readonly UnitRig rig = new();
    private readonly DecalPool pool;

    public DecalPrewarmTests()
    {
        GameSettings.Initialize(false);
        UnitRig.Battle();
        var keeper = new SceneObject("DecalPooler");
        // The keeper has to outlive scene changes, since one test loads a level and goes on using
        // the same pool.
        EngineObject.DontDestroyOnLoad(keeper);
        pool = keeper.AddComponent<DecalPool>();
        // Only the sets a test makes are known.
        pool.ClearPrewarm(false);
        DecalPool.DecalLimit = -1;
    }

    public void Dispose()
    {
        UnitRig.Edit();
        rig.Dispose();
    }

    /// <summary>
    /// An empty component that is not one of the engine's own, enough to make a template unfit for
    /// preparing.
    /// </summary>
    private sealed class Behaviour : Component
    {
    }

    /// <summary>
    /// Only engine renderers, one of them on a child, so the template may be prepared ahead.
    /// </summary>
    private static ObjectTemplate Plain(string name) => new(name, static o =>
    {
        o.AddComponent<DecalRenderer>();
        var child = new SceneObject("Shell");
        child.Transform.SetParent(o.Transform, worldPositionStays: false);
        child.AddComponent<MeshRenderer>();
    });

    /// <summary>
    /// The behaviour sits on a switched-off child, so CanPreparePristine is right only if it looks
    /// through inactive children as well.
    /// </summary>
    private static ObjectTemplate WithBehaviour(string name) => new(name, static o =>
    {
        o.AddComponent<DecalRenderer>();
        var child = new SceneObject("Switched off");
        child.Transform.SetParent(o.Transform, worldPositionStays: false);
        child.AddComponent<Behaviour>();
        child.SetActive(false);
    });

    private static DecalCollection Set(params ObjectTemplate?[] templates) => new() { Name = "wounds", templates = templates.ToList() };

    /// <summary>
    /// The stock is the smaller of 32 and the limit, with -1 counting as unlimited: 100 gives 32, 5
    /// gives 5, and 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(-1, 32)]
    [InlineData(32, 32)]
    [InlineData(100, 32)]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    public void The_stock_holds_at_most_thirty_two_or_the_smaller_decal_limit(int limit, int stock)
    {
        DecalPool.DecalLimit = limit;
        Assert.Equal(stock, DecalPool.PrewarmStockLimit);
    }

    /// <summary>
    /// The first two frames of edit mode prepare nothing. From the third on, one copy is made a
    /// frame until the three templates each have one, so the sixth frame adds none.
    /// </summary>
    [Fact]
    public void Three_plain_templates_known_before_edit_mode_are_prepared_on_its_third_fourth_and_fifth_frames()
    {
        var templates = new[] { Plain("a"), Plain("b"), Plain("c") };
        DecalPool.RegisterForPrewarm(Set(templates));
        UnitRig.Edit();

        var counts = new List<int>();
        for (int frame = 1; frame <= 6; frame++)
        {
            UnitRig.Run();
            counts.Add(DecalPool.PrewarmPristineCount);
        }

        Assert.Equal([0, 0, 1, 2, 3, 3], counts);
        foreach (var t in templates)
        {
            var copy = pool.TakePristine(t)!;
            Assert.False(copy.ActiveSelf);
            Assert.Same(pool.Transform, copy.Transform.Parent);
        }
    }

    [Fact]
    public void A_prepared_copy_is_what_the_battle_first_hit_places()
    {
        var template = Plain("a");
        var set = Set(template);
        DecalPool.RegisterForPrewarm(set);
        UnitRig.Edit();
        // Three frames are just enough for the first copy, which is then the pool's first child.
        UnitRig.Run(3);
        var prepared = pool.Transform.GetChild(0).SceneObject;

        UnitRig.Battle();
        DecalPool.SpawnDecalManual(Vector3.One, Vector3.One, Vector3.UnitY, set, null, allowENV: true);

        Assert.Same(prepared, DecalPool.GetCollectionPool(set).SpawnOrder.Single().Object);
        Assert.True(prepared.ActiveSelf);
        // The copy has left the stock by being used, so it cannot be handed out twice.
        Assert.Equal(0, DecalPool.PrewarmPristineCount);
    }

    /// <summary>
    /// Refusing to prepare a template must not stop it from being used: edit frames leave the stock
    /// empty, and the first battle mark still yields a decal.
    /// </summary>
    [Fact]
    public void A_template_with_a_behaviour_of_its_own_is_never_prepared_but_still_made_on_demand()
    {
        var template = WithBehaviour("scripted");
        Assert.False(DecalPool.CanPreparePristine(template));
        Assert.True(DecalPool.CanPreparePristine(Plain("plain")));
        var set = Set(template);
        DecalPool.RegisterForPrewarm(set);
        UnitRig.Edit();
        UnitRig.Run(6);
        Assert.Equal(0, DecalPool.PrewarmPristineCount);

        UnitRig.Battle();
        DecalPool.SpawnDecalManual(Vector3.One, Vector3.One, Vector3.UnitY, set, null, allowENV: true);
        Assert.Single(DecalPool.GetCollectionPool(set).SpawnOrder);
    }

    /// <summary>
    /// The purge stops preparing, and set b is registered during that time and ignored. Loading a
    /// level lifts the suppression, after which set a is registered again and gets its copy.
    /// Template b still has none.
    /// </summary>
    [Fact]
    public void After_a_low_memory_purge_nothing_is_prepared_until_the_next_level_has_loaded()
    {
        SceneManager.RegisterBuildScene(2, "Map", static _ => { });
        var a = Plain("a");
        var b = Plain("b");
        var set = Set(a);
        DecalPool.RegisterForPrewarm(set);
        UnitRig.Edit();
        DecalPool.PurgeForLowMemory();
        UnitRig.Run(6);
        Assert.Equal(0, DecalPool.PrewarmPristineCount);
        Assert.True(DecalPool.PrewarmSuppressedForLowMemory);

        // A set loaded while prewarming is suppressed is not remembered.
        DecalPool.RegisterForPrewarm(Set(b));
        SceneManager.LoadSceneAsync(2, LoadSceneMode.Single);
        UnitRig.Run();
        Assert.False(DecalPool.PrewarmSuppressedForLowMemory);
        DecalPool.RegisterForPrewarm(set);
        UnitRig.Edit();
        // Sixteen frames are well beyond what a single copy needs, so the missing copy of b is not
        // just a matter of waiting.
        UnitRig.Run(16);
        Assert.NotNull(pool.TakePristine(a));
        Assert.Null(pool.TakePristine(b));
    }

    /// <summary>
    /// The registration outlives the time at limit 0: once decals are allowed, the copy appears
    /// within three frames without registering again.
    /// </summary>
    [Fact]
    public void With_decals_off_the_prewarm_step_waits_and_goes_on_once_they_are_on()
    {
        DecalPool.DecalLimit = 0;
        DecalPool.RegisterForPrewarm(Set(Plain("a")));
        UnitRig.Edit();
        UnitRig.Run(6);
        Assert.Equal(0, DecalPool.PrewarmPristineCount);

        DecalPool.DecalLimit = -1;
        UnitRig.Run(3);
        Assert.Equal(1, DecalPool.PrewarmPristineCount);
    }
}
