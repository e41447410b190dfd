/*
 * Hands single particles to stopped systems through Emit and follows them to their death. Idle
 * makes a system that emits nothing by itself, Spawn fills in the start values, and the tests step
 * frames at sixty a second. Sprite particles are checked through the draw queue by Drawn, while
 * mesh particles can also be read back with GetParticles. The two kinds are stored apart: each
 * mesh system has a store of its own size, which refuses particles when it is full.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>Particles placed one at a time with every start value given, in sprite and mesh systems.</summary>
public sealed class ParticleSpawnTests
{
    private readonly Camera camera;

    public ParticleSpawnTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0f, 1f, -10f);
        camera = o.AddComponent<Camera>();
    }

    private static ParticleSystem Idle(string name, bool mesh, Mesh? drawn = null)
    {
        var o = new SceneObject(name);
        // Far from where the particles are placed: given positions are world values, not the emitter's.
        o.Transform.Position = new Vector3(50f, 50f, 50f);
        var ps = o.AddComponent<ParticleSystem>();
        // Stopped so that the only particles are those a test passes to Emit.
        ps.Stop();
        ps.GroundFade = 0f;
        if (mesh)
        {
            ps.Renderer.Mode = ParticleRenderMode.Mesh;
            ps.Renderer.Mesh = drawn ?? Primitives.Get(PrimitiveShape.Cube);
            ps.Renderer.Material = new Material();
            // The limit is set before the store is reserved, and is kept small so that a test can
            // fill it.
            ps.MaxParticles = 8;
            ps.ReserveParticles();
        }
        return ps;
    }

    /// <summary>
    /// Sizes and colour channels differ from one another, so a swapped axis or channel would show.
    /// An omitted colour takes the stock one; so would an explicit colour equal to default.
    /// </summary>
    private static ParticleSpawn Spawn(Vector3 at, Vector3 velocity, float life, Color color = default) => new()
    {
        Position = at,
        Velocity = velocity,
        Size = new Vector3(0.3f, 0.6f, 0.1f),
        Rotation = new Vector3(0f, 0f, 90f),
        AngularVelocity = new Vector3(0f, 0f, 180f),
        Lifetime = life,
        Color = color == default ? new Color(0.2f, 0.4f, 0.6f, 0.8f) : color,
    };

    private static List<(Vector3 Position, float Width, Vector4 Color)> Drawn(Material material)
    {
        var result = new List<(Vector3, float, Vector4)>();
        foreach (var q in Graphics.QueuedThisFrame)
        {
            if (ReferenceEquals(q.Material, material))
            {
                for (int i = 0; i < q.Count; i++)
                {
                    var d = Graphics.QueuedInstances[q.Start + i];
                    // The first matrix row is the particle's x axis scaled by its width, so its
                    // length gives the width however the particle is turned.
                    result.Add((d.Matrix.Translation, new Vector3(d.Matrix.M11, d.Matrix.M12, d.Matrix.M13).Length(), d.Color));
                }
            }
        }
        return result;
    }

    [Fact]
    public void ASpriteGivenByHandFliesFromWhereItWasPutAtItsSizeAndColourAndDiesAtItsLifetime()
    {
        var still = Idle("still", mesh: false);
        var falling = Idle("falling", mesh: false);
        falling.Sprite = ParticleSprite.Spark;
        falling.Gravity = 1f;
        Assert.True(still.Emit(Spawn(new Vector3(1f, 2f, 3f), new Vector3(2f, 0f, 0f), life: 1f)));
        Assert.True(falling.Emit(Spawn(new Vector3(-1f, 5f, 0f), Vector3.Zero, life: 2f)));
        // Emit takes a particle without setting the stopped system going.
        Assert.False(still.IsEmitting);
        // Thirty frames are half a second, so at 2 m/s the still system's particle has moved from
        // x = 1 to x = 2.
        Frames.Run(30);
        var s = Assert.Single(Drawn(ParticleMaterials.For(ParticleSprite.Puff)));
        Assert.Equal(1f + 2f * 0.5f, s.Position.X, 2);
        Assert.Equal(2f, s.Position.Y, 3);
        Assert.Equal(3f, s.Position.Z, 3);
        Assert.Equal(0.3f, s.Width, 3);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), s.Color);
        var f = Assert.Single(Drawn(ParticleMaterials.For(ParticleSprite.Spark)));
        Assert.Equal(-1f, f.Position.X, 3);
        // Free fall for 0.5 s is 0.5 * 9.81 * 0.25, about 1.23 m, which leaves the particle near
        // 3.77. The 0.1 m either way allows for motion being worked out in frame steps.
        Assert.InRange(f.Position.Y, 5f - 0.5f * 9.81f * 0.25f - 0.1f, 5f - 0.5f * 9.81f * 0.25f + 0.1f);
        // Makes 61 frames in all, just past the first particle's 1 s lifetime but only halfway
        // through the second's 2 s.
        Frames.Run(31);
        Assert.Equal(0, still.ParticleCount);
        Assert.Equal(1, falling.ParticleCount);
        Frames.Run(60);
        Assert.Equal(0, falling.ParticleCount);
        Assert.Equal(0, ParticleSimulation.LiveParticles);
    }

    [Fact]
    public void AMeshParticleGivenByHandMovesTurnsAndFadesByTheSystemsColourOverLife()
    {
        var mesh = new Mesh("sliver") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        mesh.Triangles = new[] { 0, 1, 2 };
        var ps = Idle("slivers", mesh: true, drawn: mesh);
        ps.ColorOverLife = new ParticleGradient((0f, Color.White), (0.65f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        // The start colour is opaque white, so the alpha that is drawn comes from the gradient
        // alone.
        ps.Emit(Spawn(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 4f), life: 1f, color: new Color(1f, 1f, 1f, 1f)));
        Frames.Run(30);
        var buffer = new MeshParticle[4];
        Assert.Equal(1, ps.GetParticles(buffer));
        Assert.Equal(new Vector3(0f, 1f, 2f), buffer[0].Position, new Vector3Near(0.02f));
        Assert.Equal(new Vector3(0.3f, 0.6f, 0.1f), buffer[0].StartSize3D);
        // Half a second at 180 degrees a second adds 90 to the starting 90.
        Assert.Equal(90f + 180f * 0.5f, buffer[0].Rotation3D.Z, 1);
        Assert.Equal(0.5f, buffer[0].RemainingLifetime, 2);
        // Opaque until 0.65 of its life, then fading: at 0.8 some 57 % is left.
        Assert.Equal(1f, Assert.Single(Drawn(ps.Renderer.Material!)).Color.W, 3);
        // Brings the age to 48 frames, or 0.8 s: 0.15 into a fade that is 0.35 long.
        Frames.Run(18);
        Assert.Equal(1f - 0.15f / 0.35f, Assert.Single(Drawn(ps.Renderer.Material!)).Color.W, 1);
        Frames.Run(13);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Empty(Drawn(ps.Renderer.Material!));
    }

    [Fact]
    public void AFullMeshStoreRefusesAndADestroyedSystemTakesNothing()
    {
        var ps = Idle("slivers", mesh: true);
        for (int i = 0; i < ps.MaxParticles; i++)
        {
            Assert.True(ps.Emit(Spawn(Vector3.Zero, Vector3.Zero, life: 5f)));
        }
        // The ninth particle is turned away, and no living one makes room for it.
        Assert.False(ps.Emit(Spawn(Vector3.Zero, Vector3.Zero, life: 5f)));
        var sprites = Idle("puffs", mesh: false);
        SceneObject.Destroy(sprites.SceneObject);
        Frames.Run(1);
        Assert.False(sprites.Emit(Spawn(Vector3.Zero, Vector3.Zero, life: 5f)));
        // The eight mesh particles have most of their 5 s left, so this total does not include
        // particles held in mesh stores.
        Assert.Equal(0, ParticleSimulation.LiveParticles);
    }

    [Fact]
    public void APausedSystemHoldsWhatWasGivenItAndRunsOnWhenResumed()
    {
        var ps = Idle("slivers", mesh: true);
        ps.Emit(Spawn(Vector3.Zero, new Vector3(1f, 0f, 0f), life: 1f));
        ps.Pause();
        // Two seconds is twice the particle's lifetime, so it survives only if the pause stops its
        // ageing as well as its movement.
        Frames.Run(120);
        var buffer = new MeshParticle[1];
        Assert.Equal(1, ps.GetParticles(buffer));
        Assert.Equal(0f, buffer[0].Position.X, 4);
        ps.Resume();
        Frames.Run(30);
        ps.GetParticles(buffer);
        // Half a second at 1 m/s after resuming; the paused time adds nothing.
        Assert.Equal(0.5f, buffer[0].Position.X, 2);
    }

    [Fact]
    public void GivingParticlesToSpriteAndMeshSystemsAllocatesNothing()
    {
        var mesh = Idle("slivers", mesh: true);
        // The measured loop gives 20 * 16 = 320 particles, so this store has room for them even if
        // none died meanwhile.
        mesh.MaxParticles = 384;
        mesh.ReserveParticles();
        var sprites = Idle("puffs", mesh: false);
        var spawn = Spawn(Vector3.Zero, Vector3.UnitY, life: 0.2f);
        // One round first: the frame step is installed and the draw lists take their size.
        mesh.Emit(spawn);
        sprites.Emit(spawn);
        // Outlasts the 0.2 s lifetime, which is twelve frames, so the first round's particles are
        // gone before measuring starts.
        Frames.Run(20);
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int frame = 0; frame < 20; frame++)
            {
                for (int i = 0; i < 16; i++)
                {
                    mesh.Emit(spawn);
                    sprites.Emit(spawn);
                }
                Frames.Run(1);
            }
        }));
        // More than one frame's sixteen are alive, which shows that the measured calls really
        // added particles.
        Assert.True(mesh.ParticleCount > 16);
        Assert.True(sprites.ParticleCount > 16);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a hash
        /// made from their coordinates could not promise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
