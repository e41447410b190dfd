/*
 * Fires splinter bursts through GlassShards.Emit and inspects the host object that ForScene
 * returns for a scene. A burst splits in two: a few shards become loose bodies, children of the
 * host, and the rest become particles in the host's particle system. The tests therefore count
 * both, using Fragments for the first and ParticleCount or GetParticles for the second. The random
 * seed, the fragment counter and the time scale are static, so they are set before a test or put
 * back after it.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>Splinter bursts: how many shards, which fall as loose fragments, the host of each scene, pausing.</summary>
public sealed class GlassShardsTests : IDisposable
{
    private readonly SettleRig rig = new();

    public GlassShardsTests()
    {
        // A fixed seed makes the random sizes, directions and lifetimes the same on each run, so
        // the range checks cannot pass one time and fail the next.
        SceneryRandom.InitState(11);
        SceneryBroken.Reset();
    }

    public void Dispose()
    {
        // Two tests set the static time scale to zero. It is put back here, even after a failed
        // check, so that later tests do not start paused.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>
    /// Fragments are direct children of the host, so one level is enough. Destroyed ones are
    /// skipped, as are children with another name.
    /// </summary>
    private static List<SceneObject> Fragments(GlassShards host)
    {
        var found = new List<SceneObject>();
        for (int i = 0; i < host.Transform.ChildCount; i++)
        {
            var child = host.Transform.GetChild(i);
            if (child.SceneObject.Name == GlassShards.FragmentName && !child.SceneObject.IsDestroyed)
            {
                found.Add(child.SceneObject);
            }
        }
        return found;
    }

    /// <summary>
    /// The totals fit 6 plus the rounded square root of the damage, capped at 32: damage 50 gives
    /// 7.07, so 7 and 13 shards, while 2000 gives 44.7 and hits the cap. Halves round to the even
    /// number. Three large fragments need at least 6 triangles and a damage no higher than a limit
    /// between 85 and 90; otherwise there is one small one.
    /// </summary>
    [Theory]
    // damage, triangles, shards in all, loose fragments, whether those are large
    [InlineData(0f, 12, 6, 3, true)]
    [InlineData(100f, 12, 16, 1, false)]
    [InlineData(2000f, 12, 32, 1, false)]
    // √30.25 = 5.5 goes to 6, √6.25 = 2.5 to 2.
    [InlineData(30.25f, 12, 12, 3, true)]
    [InlineData(6.25f, 12, 8, 3, true)]
    [InlineData(50f, 12, 13, 3, true)]
    [InlineData(85f, 12, 15, 3, true)]
    [InlineData(90f, 12, 15, 1, false)]
    [InlineData(50f, 1, 13, 1, false)]
    [InlineData(50f, 5, 13, 1, false)]
    [InlineData(50f, 6, 13, 3, true)]
    public void ABurstThrowsShardsByItsDamageAndDropsItsFirstAsLooseFragments(float damage, int triangles, int shards, int loose, bool large)
    {
        GlassShards.Emit(null, new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, damage, triangles);
        var host = GlassShards.ForScene(null);
        var fragments = Fragments(host);
        Assert.Equal(loose, fragments.Count);
        // Loose fragments are taken out of the total, not added to it: 13 shards with 3 loose
        // leave 10 particles.
        Assert.Equal(shards - loose, host.Particles!.ParticleCount);
        Assert.Equal(loose, SceneryBroken.glassFragments);
        foreach (var f in fragments)
        {
            // The sliver's height is the shard's size: 0.07 to 0.18 for a large one, 0.012 to 0.065 (kept at 0.018) for a small.
            float s = f.Transform.LocalScale.Y;
            if (large)
            {
                Assert.InRange(s, 0.07f, 0.18f);
            }
            else
            {
                Assert.InRange(s, 0.018f, 0.065f);
            }
            // No frame has run yet, so this is the starting position: within 0.08 of the burst
            // point, with a little slack for rounding.
            Assert.True(Vector3.Distance(f.Transform.Position, new Vector3(0f, 1.5f, 0f)) <= 0.0801f);
        }
        var buffer = new MeshParticle[GlassShards.MaxSlivers];
        int n = host.Particles.GetParticles(buffer);
        for (int i = 0; i < n; i++)
        {
            // Particles stay in the small range even when the loose fragments of the same burst
            // are large.
            Assert.InRange(buffer[i].StartSize3D.Y, 0.012f, 0.065f);
            Assert.Equal(buffer[i].StartSize3D.Y * 0.38f, buffer[i].StartSize3D.Z, 5);
            Assert.InRange(buffer[i].StartLifetime, 0.25f, 0.82f);
        }
    }

    [Fact]
    public void ALooseFragmentIsALightBodyThatFallsThroughWalkableFootingAndSettlesOnTheGround()
    {
        // The slab spans heights 0.475 to 0.525, below the burst at 1.2 and above the ground. A
        // fragment that collided with it would come to rest above 0.5 and fail the final height
        // check.
        var footing = new SceneObject("Footing") { Layer = Layers.InvisibleWalkable }.AddComponent<BoxCollider>();
        footing.Transform.Position = new Vector3(0f, 0.5f, 0f);
        footing.Size = new Vector3(4f, 0.05f, 4f);
        GlassShards.Emit(null, new Vector3(0f, 1.2f, 0f), Vector3.UnitY, 10f, 12);
        var host = GlassShards.ForScene(null);
        var fragments = Fragments(host);
        Assert.Equal(3, fragments.Count);
        foreach (var f in fragments)
        {
            Assert.Equal(Layers.IgnoreRaycast, f.Layer);
            var body = f.GetComponent<Rigidbody>()!;
            Assert.Equal(0.025f, body.Mass, 5);
            // ExcludeLayers is a bit mask, so a non-zero result means that the bit of the walkable
            // layer is set.
            Assert.NotEqual(0, body.ExcludeLayers & (1 << Layers.InvisibleWalkable));
            var box = f.GetComponent<BoxCollider>()!;
            Assert.True(box.Size.X >= 0.2f && box.Size.Y >= 0.2f && box.Size.Z >= 0.3f);
            Assert.Same(host.Shard, f.GetComponent<MeshRenderer>()!.Mesh);
        }
        rig.Frames(90);
        foreach (var f in fragments)
        {
            // Under the footing, on the ground.
            Assert.False(f.IsDestroyed);
            Assert.InRange(f.Transform.Position.Y, -0.05f, 0.2f);
        }
    }

    [Fact]
    public void SliversFlyAlongTheDirectionAndAZeroDirectionThrowsThemUp()
    {
        var buffer = new MeshParticle[GlassShards.MaxSlivers];
        // Averages the velocity over six bursts so that the random spread largely cancels out.
        // Damage 2000 with one triangle gives 32 shards, one of them loose, hence 31 particles a
        // burst and 186 in all. The host is cleared first, or the second direction would be mixed
        // with the first.
        Vector3 Mean(Vector3 direction)
        {
            var host = GlassShards.ForScene(null);
            host.Particles!.Clear();
            for (int k = 0; k < 6; k++)
            {
                GlassShards.Emit(null, new Vector3(0f, 2f, 0f), direction, 2000f, 1);
            }
            int n = host.Particles.GetParticles(buffer);
            Assert.Equal(6 * 31, n);
            var sum = Vector3.Zero;
            for (int i = 0; i < n; i++)
            {
                sum += buffer[i].Velocity;
            }
            return sum / n;
        }
        // The direction has length 3, yet the mean speed is held to the same range as in the
        // upward case, so the length must not scale the speed.
        var sideways = Mean(new Vector3(3f, 0f, 0f));
        Assert.InRange(sideways.X, 0.5f, 1.4f);
        Assert.InRange(MathF.Abs(sideways.Y), 0f, 0.4f);
        var up = Mean(Vector3.Zero);
        Assert.InRange(up.Y, 0.5f, 1.4f);
        Assert.InRange(MathF.Abs(up.X), 0f, 0.4f);
    }

    [Fact]
    public void SliversFadeAndDieWithinTheirLifetimeAndFreezeWhilePaused()
    {
        GlassShards.Emit(null, new Vector3(0f, 3f, 0f), Vector3.UnitX, 400f, 1);
        var host = GlassShards.ForScene(null);
        // Damage 400 gives 6 + 20 = 26 shards, of which one is loose.
        Assert.Equal(25, host.Particles!.ParticleCount);
        Time.TimeScale = 0f;
        // A burst while paused must add nothing, so the count stays at 25 through the 60 frames,
        // with no particle ageing either.
        GlassShards.Emit(null, new Vector3(0f, 3f, 0f), Vector3.UnitX, 400f, 1);
        rig.Frames(60);
        Assert.Equal(25, host.Particles.ParticleCount);
        Time.TimeScale = 1f;
        // These frames have to cover more than 0.82 s, the longest lifetime accepted in the burst
        // test, or some slivers would still be alive.
        rig.Frames(26);
        Assert.Equal(0, host.Particles.ParticleCount);
    }

    [Fact]
    public void NoBurstAndNoHostWhileTimeStandsStill()
    {
        Time.TimeScale = 0f;
        GlassShards.Emit(null, Vector3.One, Vector3.UnitY, 100f, 12);
        // Looked up by name because ForScene makes a host when there is none and would spoil the
        // check.
        Assert.Null(SceneObject.Find(GlassShards.HostName));
        Assert.Equal(0, SceneryBroken.glassFragments);
    }

    [Fact]
    public void EachSceneGetsOneHostWhoseFragmentsAndEdgesShareItsMeshAndMaterialAndWhichGoesWithTheScene()
    {
        SceneManager.RegisterBuildScene(0, "Street", static _ => { });
        SceneManager.RegisterBuildScene(1, "Shop", static _ => { });
        SceneManager.LoadSceneAsync(0);
        // Loaded additively so that the street stays loaded beside the shop. The frame after it
        // lets both loads finish.
        SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        rig.Frames(1);
        var street = SceneManager.GetSceneByBuildIndex(0)!;
        var shop = SceneManager.GetSceneByBuildIndex(1)!;
        // Damage 10 with 12 triangles drops three fragments in each scene. Without any, the
        // Assert.All checks below would pass on empty lists.
        GlassShards.Emit(street, new Vector3(0f, 1f, 0f), Vector3.UnitY, 10f, 12);
        GlassShards.Emit(shop, new Vector3(5f, 1f, 0f), Vector3.UnitY, 10f, 12);
        var a = GlassShards.ForScene(street);
        var b = GlassShards.ForScene(shop);
        Assert.NotSame(a, b);
        Assert.Same(street, a.SceneObject.Scene);
        Assert.Same(shop, b.SceneObject.Scene);
        Assert.Equal(shop.Handle, b.SceneHandle);
        Assert.All(Fragments(a), f => Assert.Same(street, f.Scene));
        Assert.All(Fragments(b), f => Assert.Same(shop, f.Scene));
        Assert.Same(a.Material, GlassShards.EdgeMaterial(street));
        Assert.Same(a.Material, a.Particles!.Renderer.Material);
        Assert.Same(a.Shard, a.Particles.Renderer.Mesh);
        Assert.Equal(GlassSplinterLookName, a.Material!.Shader.Name);
        Assert.Equal(GlassShards.MaterialName, a.Material.Name);
        Assert.True(a.Material.Shader.Blend == BlendMode.Transparent);

        SceneManager.UnloadSceneAsync(shop);
        rig.Frames(1);
        // Only the shop's host goes. The street must still return the same instance, not a newly
        // made one.
        Assert.True(b.IsDestroyed);
        Assert.Same(a, GlassShards.ForScene(street));
    }

    private const string GlassSplinterLookName = "Sorvik/GlassSplinter";

    [Fact]
    public void TheSliverIsAClosedTetrahedronInOneColour()
    {
        var shard = GlassShards.ForScene(null).Shard!;
        Assert.Equal(GlassShards.MeshName, shard.Name);
        Assert.Equal(4, shard.VertexCount);
        // The four faces use each of the six edges twice, once in each direction (0 to 1 in the
        // first face, 1 to 0 in the last), which is what closes the surface.
        Assert.Equal(new[] { 0, 1, 3, 1, 2, 3, 2, 0, 3, 2, 1, 0 }, shard.Triangles);
        Assert.All(shard.Colors, c => Assert.Equal(Color.FromBytes(169, 210, 218, 215), c));
        // Closed and wound one way round: every face's normal points the same way against the centre.
        var centre = Vector3.Zero;
        foreach (var v in shard.Vertices)
        {
            centre += v / 4f;
        }
        var t = shard.Triangles;
        var signs = new List<int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = shard.Vertices[t[i]];
            var n = Vector3.Cross(shard.Vertices[t[i + 1]] - a, shard.Vertices[t[i + 2]] - a);
            // The sign tells whether the face's normal points away from the centre or towards it.
            signs.Add(MathF.Sign(Vector3.Dot(n, a - centre)));
        }
        Assert.Single(signs.Distinct());
        // A flat shard would give zero for all four faces and still pass the check for a single
        // sign, so zero is ruled out separately.
        Assert.NotEqual(0, signs[0]);
    }
}
