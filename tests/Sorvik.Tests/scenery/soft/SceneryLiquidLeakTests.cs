/*
 * Shoots at barrels or opens liquid streams directly, then follows the streams through frames of a
 * physics rig. Shots go through take_damage, where the liquid's band, running streams nearby and
 * the barrel's own limit decide whether one opens; other tests call OpenStream, which returns null
 * when the world has no room. Each barrel lists its own streams, while a static list holds those
 * of the whole world. TransferTo hands a barrel's streams to a released piece, and later hits on
 * the barrel go to that piece for as long as it exists.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Xunit;
using static Sorvik.Tests.Scenery.Soft.LeakRig;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// Barrels and liquid streams over real frames: the liquid's band, streams near each other, the limits per
/// barrel and in the world, the hole's direction, drops dying where they land, stream lifetimes, cooler
/// streams, and streams handed to a released piece.
/// </summary>
public sealed class SceneryLiquidLeakTests : IDisposable
{
    private readonly SettleRig rig = new();

    public SceneryLiquidLeakTests()
    {
        SceneryRandom.InitState(11);
        SceneryBroken.Reset();
        rig.Frames(1);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>
    /// The point is set off from the barrel in world units, whatever its scale or rotation; the
    /// shot travels along −z and meets a surface facing +z.
    /// </summary>
    private static void Shoot(SceneryLiquidLeak barrel, float x, float height, float damage = 20f) =>
        barrel.take_damage(Payload(damage, barrel.Transform.Position + new Vector3(x, height, 0.3f), -Vector3.UnitZ, Vector3.UnitZ));

    /// <summary>
    /// A band of 0.1 to 0.6 lets the shot at 0.3 through and refuses 0.7 and 0.05. Two zeros mean
    /// no band, so even −3 leaks.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.6f, 0.7f, 0)]
    [InlineData(0.1f, 0.6f, 0.3f, 1)]
    [InlineData(0.1f, 0.6f, 0.05f, 0)]
    [InlineData(0f, 0f, 0.7f, 1)]
    [InlineData(0f, 0f, -3f, 1)]
    // A band whose low end is not below its high end bands nothing.
    [InlineData(0.6f, 0.1f, 0.7f, 1)]
    public void ABarrelLeaksOnlyWhereItHoldsLiquid(float low, float high, float height, int streams)
    {
        var barrel = Barrel(Vector3.Zero, new Vector2(low, high));
        Shoot(barrel, 0f, height);
        Assert.Equal(streams, barrel.streams.Count);
        Assert.Equal(streams, SceneryBroken.leaksLiquid);
    }

    [Fact]
    public void TheBandIsReadInTheBarrelsOwnFrame()
    {
        var barrel = Barrel(new Vector3(0f, 5f, 0f), new Vector2(0.1f, 0.6f));
        barrel.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        // World 0.7 above the barrel is local 0.35: inside the band.
        Shoot(barrel, 0f, 0.7f);
        Assert.Single(barrel.streams);
        // World 1.4 is local 0.7, above the band. The shot is also 0.3 m to the side, so nearness
        // to the first stream can't be what refuses it.
        Shoot(barrel, 0.3f, 1.4f);
        Assert.Single(barrel.streams);
    }

    [Fact]
    public void ShotsCloseToARunningStreamOpenNoneAndABarrelTakesFour()
    {
        var barrel = Barrel(Vector3.Zero);
        Shoot(barrel, 0f, 0.3f);
        Shoot(barrel, 0.1f, 0.3f);
        Assert.Single(barrel.streams);
        Shoot(barrel, 0.3f, 0.3f);
        Assert.Equal(2, barrel.streams.Count);
        // 0.6 and 0.9 bring the barrel to four; 1.2 is clear of the others, so the limit alone
        // refuses it.
        Shoot(barrel, 0.6f, 0.3f);
        Shoot(barrel, 0.9f, 0.3f);
        Shoot(barrel, 1.2f, 0.3f);
        Assert.Equal(SceneryLiquidLeak.MaxPerBarrel, barrel.streams.Count);
        // A stream that ends frees its place.
        EngineObject.DestroyImmediate(barrel.streams[0].SceneObject);
        Shoot(barrel, 1.2f, 0.3f);
        Assert.Equal(4, barrel.streams.Count);
        Assert.DoesNotContain(barrel.streams, SceneryLiquidLeak.Expired);
    }

    [Fact]
    public void TheHoleFacesTheHitNormalElseBackAlongTheShotElseTheBarrelsForward()
    {
        var barrel = Barrel(Vector3.Zero);
        barrel.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var point = new Vector3(0f, 0.3f, 0f);
        // The first normal has length 2 and must be normalised. The second hit has a zero normal,
        // so the reversed shot direction counts. In the third both vectors are 0.05 long, too
        // short to use. The points lie 0.5 m apart so that each opens a stream.
        barrel.take_damage(Payload(20f, point, -Vector3.UnitZ, new Vector3(0f, 0f, 2f)));
        barrel.take_damage(Payload(20f, point + new Vector3(0f, 0.5f, 0f), new Vector3(-1f, 0f, 0f), Vector3.Zero, slots: 3));
        barrel.take_damage(Payload(20f, point + new Vector3(0f, 1f, 0f), new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.05f, 0f)));
        Assert.Equal(3, barrel.streams.Count);
        var expected = new[] { Vector3.UnitZ, Vector3.UnitX, barrel.Transform.Forward };
        for (int i = 0; i < 3; i++)
        {
            var t = barrel.streams[i].Transform;
            Assert.True(Vector3.Distance(expected[i], t.Forward) < 1e-4f, $"stream {i} faces {t.Forward}");
            Assert.Same(barrel.Transform, t.Parent);
        }
        Assert.True(Vector3.Distance(point + 0.025f * Vector3.UnitZ, barrel.streams[0].Transform.Position) < 1e-4f);
    }

    [Fact]
    public void TheThirtyThirdStreamInTheWorldIsRefused()
    {
        var vessels = new Transform[9];
        for (int i = 0; i < vessels.Length; i++)
        {
            vessels[i] = new SceneObject($"Vessel {i}").Transform;
        }
        var opened = new List<ParticleSystem>();
        for (int i = 0; i < 32; i++)
        {
            // i / 4 gives each of the first eight vessels four streams and leaves the ninth
            // without one, so the refusals below come from the world's limit.
            opened.Add(SceneryLiquidLeak.OpenStream(vessels[i / 4], new Vector3(i, 1f, 0f), Vector3.UnitX, water: i % 2 == 0, cooler: false)
                ?? throw new Xunit.Sdk.XunitException($"stream {i} refused"));
        }
        Assert.Null(SceneryLiquidLeak.OpenStream(vessels[8], new Vector3(0f, 1f, 5f), Vector3.UnitX, water: true, cooler: true));
        var barrel = Barrel(new Vector3(0f, 0f, 8f));
        Shoot(barrel, 0f, 0.3f);
        Assert.Empty(barrel.streams);
        EngineObject.DestroyImmediate(opened[5].SceneObject);
        Assert.NotNull(SceneryLiquidLeak.OpenStream(vessels[8], new Vector3(0f, 1f, 5f), Vector3.UnitX, water: true, cooler: true));
    }

    [Theory]
    [InlineData(false, false, "Leaking wine", 4f, 7f)]
    [InlineData(true, false, "Leaking water", 7f, 11f)]
    [InlineData(true, true, "Leaking water", 7f, 11f)]
    public void AStreamIsNamedForItsLiquidAndRunsItsLiquidsTime(bool water, bool cooler, string name, float shortest, float longest)
    {
        var vessel = new SceneObject("Vessel").Transform;
        var stream = SceneryLiquidLeak.OpenStream(vessel, new Vector3(0f, 1f, 0f), Vector3.UnitX, water, cooler)!;
        Assert.Equal(name, stream.SceneObject.Name);
        Assert.InRange(stream.Duration, shortest, longest);
        // A cooler stream loops, so its duration doesn't end it; the other two run once.
        Assert.Equal(cooler, stream.Looping);
        Assert.NotNull(stream.SceneObject.GetComponent<GameplayParticlePause>());
        // The first burst of eight is out at once.
        Assert.Equal(8, stream.ParticleCount);
        // Liquid draws with the grain leaks' shared mesh and sand material instead of its own.
        Assert.Same(SceneryGrainLeak.Grain, stream.Renderer.Mesh);
        Assert.Same(SceneryGrainLeak.SandMaterial, stream.Renderer.Material);
        Assert.Contains(stream, SceneryLiquidLeak.active);
    }

    [Fact]
    public void ABarrelsStreamEndsAfterItsDurationAndLongestDropWhileACoolerStreamRunsOn()
    {
        var vessel = new SceneObject("Vessel").Transform;
        var wine = SceneryLiquidLeak.OpenStream(vessel, new Vector3(0f, 1f, 0f), Vector3.UnitX, water: false, cooler: false)!;
        var cooler = SceneryLiquidLeak.OpenStream(vessel, new Vector3(2f, 1f, 0f), Vector3.UnitX, water: true, cooler: true)!;
        float end = wine.Duration + 0.9f;
        float took = rig.RunUntil(() => !wine, 9f);
        Assert.InRange(took, end - 0.1f, end + 0.1f);
        // With the wait above, over 11.4 s have passed, more than the longest water duration of 11
        // s, so the cooler stream would have stopped if it didn't loop.
        rig.Frames(200);
        Assert.True(cooler);
        Assert.True(cooler.IsEmitting);
        // Two streams were opened but one is counted: the cooler's isn't added to the total of
        // leaks.
        Assert.Equal(0, SceneryBroken.leaksLiquid - 1);
    }

    [Fact]
    public void DropsDieWhereTheyStrikeTheGroundAndNeverLieOnIt()
    {
        var vessel = new SceneObject("Vessel").Transform;
        var stream = SceneryLiquidLeak.OpenStream(vessel, new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, water: true, cooler: false)!;
        // Kept so that the test can't pass on empty lists, for which the two checks in the loop
        // hold trivially.
        int most = 0;
        for (int i = 0; i < 45; i++)
        {
            rig.Frames(1);
            var drops = Particles(stream);
            most = Math.Max(most, drops.Length);
            Assert.All(drops, p => Assert.False(p.Position.Y < 0.02f && p.Velocity.Length() < 0.5f, $"drop lying at {p.Position}"));
            Assert.All(drops, p => Assert.True(p.Position.Y > -0.01f));
        }
        // 86 a second that live about a second if they fell freely: struck down after 0.3 m, few are left.
        Assert.InRange(most, 1, 40);
    }

    [Fact]
    public void AfterTransferToThePieceOwnsTheStreamsAndTakesLaterHits()
    {
        var barrel = Barrel(Vector3.Zero, new Vector2(0.1f, 0.6f), water: true);
        Shoot(barrel, 0f, 0.3f);
        Shoot(barrel, 0.3f, 0.3f);
        // Copied because the transfer empties the barrel's list; the positions are noted to show
        // that the new parent doesn't move the streams.
        var running = barrel.streams.ToArray();
        var places = Array.ConvertAll(running, s => s.Transform.Position);
        var piece = new SceneObject("Barrel piece");
        piece.Transform.Position = new Vector3(0.5f, 0f, 0f);

        barrel.TransferTo(piece.Transform);

        Assert.Empty(barrel.streams);
        var moved = piece.GetComponent<SceneryLiquidLeak>()!;
        Assert.Same(moved, barrel.releasedBarrel);
        Assert.Equal(running, moved.streams);
        for (int i = 0; i < running.Length; i++)
        {
            Assert.Same(piece.Transform, running[i].Transform.Parent);
            Assert.Equal(places[i], running[i].Transform.Position);
        }
        // The piece spills what the barrel held, at any height: the band was the barrel's frame's.
        Assert.True(moved.water);
        Assert.Equal(Vector2.Zero, moved.reservoirHeight);
        Assert.True(SceneryDamageRouting.IsRegistered(piece.Transform));
        // Height 0.9 is outside the barrel's band of 0.1 to 0.6, yet the hit opens a stream,
        // because the barrel passes it on to the piece, which has no band.
        Shoot(barrel, 0.6f, 0.9f);
        Assert.Empty(barrel.streams);
        Assert.Equal(3, moved.streams.Count);
        Assert.Equal("Leaking water", moved.streams[2].SceneObject.Name);
        Assert.Same(piece.Transform, moved.streams[2].Transform.Parent);
    }

    [Fact]
    public void ABarrelWhosePieceIsGoneTakesItsHitsItselfAgain()
    {
        var barrel = Barrel(Vector3.Zero);
        var piece = new SceneObject("Barrel piece");
        barrel.TransferTo(piece.Transform);
        // The barrel still refers to the piece's component, now destroyed; it must notice that and
        // not pass the hit into nothing.
        EngineObject.DestroyImmediate(piece);
        Shoot(barrel, 0f, 0.3f);
        Assert.Single(barrel.streams);
    }

    [Fact]
    public void PausedOrDisabledBarrelsAndHitsOfNoDamageOpenNothing()
    {
        var barrel = Barrel(Vector3.Zero);
        Shoot(barrel, 0f, 0.3f, damage: 0f);
        Time.TimeScale = 0f;
        Shoot(barrel, 0f, 0.3f);
        // Back to 1 before disabling, so that each of the three conditions has to refuse its shot
        // alone.
        Time.TimeScale = 1f;
        barrel.Enabled = false;
        Shoot(barrel, 0f, 0.3f);
        Assert.Empty(barrel.streams);
        Assert.Empty(SceneryLiquidLeak.active);
    }

    [Fact]
    public void TheRuntimeResetEmptiesTheStreamList()
    {
        SceneryLiquidLeak.OpenStream(new SceneObject("Vessel").Transform, Vector3.One, Vector3.UnitX, water: false, cooler: false);
        Assert.Single(SceneryLiquidLeak.active);
        // Streams left in the static list would use up the world's 32 places in later tests.
        EngineRuntime.Reset();
        Assert.Empty(SceneryLiquidLeak.active);
    }
}
