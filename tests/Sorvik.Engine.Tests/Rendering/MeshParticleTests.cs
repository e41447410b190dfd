/*
 * Drives particles in mesh mode from emission to drawing: reading and writing them back, flight,
 * collision, noise, change over life and the instanced draws. MeshSystem, Chip and Floor build the
 * scene, Frames.Run advances it, and GetParticles copies the result into a buffer for the checks.
 * A frame is a sixtieth of a second, so 30 frames make half a second. The physics settings are
 * static and are set in the constructor before each test, because the collision tests need
 * repeatable hits.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class MeshParticleTests
{
    public MeshParticleTests()
    {
        Frames.StartClean();
        P.MultiThreaded = false;
        P.Deterministic = true;
    }

    /// <summary>
    /// Nothing emits by itself here, so a test knows each particle it sees. Gravity is zero unless
    /// asked for, which leaves a chip at its starting velocity.
    /// </summary>
    private static ParticleSystem MeshSystem(Vector3 at, float gravity = 0f, int max = 24)
    {
        var o = new SceneObject("chips");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Renderer.Mode = ParticleRenderMode.Mesh;
        ps.Renderer.Mesh = Primitives.Get(PrimitiveShape.Cube);
        ps.Renderer.Material = new Material();
        ps.MaxParticles = max;
        ps.Gravity = gravity;
        return ps;
    }

    /// <summary>
    /// Both lifetimes are equal, so a chip starts at the beginning of its life. The three sizes
    /// differ so that mixed-up axes would show, and the largest, 0.3, sets the collision radius.
    /// </summary>
    private static MeshParticle Chip(Vector3 position, Vector3 velocity, float life = 5f, uint seed = 7, int mesh = 0) => new()
    {
        Position = position,
        Velocity = velocity,
        StartSize3D = new Vector3(0.1f, 0.2f, 0.3f),
        Rotation3D = new Vector3(10f, 20f, 30f),
        RemainingLifetime = life,
        StartLifetime = life,
        StartColor = new Color(0.5f, 0.25f, 1f, 1f),
        RandomSeed = seed,
        MeshIndex = mesh,
    };

    private static BoxCollider Floor(float top = 0f, int layer = 0)
    {
        var o = new SceneObject("floor") { Layer = layer };
        // The box is one unit thick, so its centre lies half a unit below the surface the chips
        // should land on.
        o.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        return box;
    }

    [Fact]
    public void EmittedParticlesReadBackAsGivenAndTheMaximumAndSpriteModeRefuseMore()
    {
        var ps = MeshSystem(Vector3.Zero, max: 3);
        for (int i = 0; i < 3; i++)
        {
            // Mesh indices go up to 2 although the renderer has a single mesh. The index is kept
            // as given and not cut down to what can be drawn.
            Assert.True(ps.Emit(Chip(new Vector3(i, 1f, 0f), Vector3.Zero, seed: (uint)(100 + i), mesh: i)));
        }
        // The fourth chip goes over the maximum of three and is refused, rather than replacing an
        // older one.
        Assert.False(ps.Emit(Chip(Vector3.Zero, Vector3.Zero)));
        var buffer = new MeshParticle[8];
        Assert.Equal(3, ps.GetParticles(buffer));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(i, 1f, 0f), buffer[i].Position);
            Assert.Equal((uint)(100 + i), buffer[i].RandomSeed);
            Assert.Equal(i, buffer[i].MeshIndex);
            Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), buffer[i].StartSize3D);
            Assert.Equal(new Vector3(10f, 20f, 30f), buffer[i].Rotation3D);
            Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), buffer[i].StartColor);
        }
        // A buffer too small takes what fits.
        Assert.Equal(2, ps.GetParticles(new MeshParticle[2]));

        // A new system whose renderer mode was not set to Mesh does not accept such particles.
        var sprites = new SceneObject("puffs").AddComponent<ParticleSystem>();
        Assert.False(sprites.Emit(Chip(Vector3.Zero, Vector3.Zero)));
        Assert.Equal(0, sprites.GetParticles(buffer));
    }

    [Fact]
    public void ParticlesFlyByTheirVelocityFallUnderGravityAndDieAtTheEndOfTheirLife()
    {
        var drifting = MeshSystem(Vector3.Zero);
        var falling = MeshSystem(Vector3.Zero, gravity: 1f);
        drifting.Emit(Chip(new Vector3(0f, 10f, 0f), new Vector3(1f, 0f, 0f), life: 1f));
        falling.Emit(Chip(new Vector3(0f, 10f, 0f), Vector3.Zero, life: 1f));
        Frames.Run(30);
        var buffer = new MeshParticle[4];
        Assert.Equal(1, drifting.GetParticles(buffer));
        Assert.Equal(0.5f, buffer[0].Position.X, 2);
        Assert.Equal(10f, buffer[0].Position.Y, 4);
        Assert.Equal(0.5f, buffer[0].RemainingLifetime, 2);
        Assert.Equal(1, falling.GetParticles(buffer));
        // Half a second of full gravity gives 9.81 * 0.5 = 4.905 downwards.
        Assert.Equal(-9.81f * 0.5f, buffer[0].Velocity.Y, 2);
        // Exact free fall would be 0.5 * 9.81 * 0.25, about 1.23. Stepping frame by frame lands
        // slightly off that, about 0.04 at this step length, so 0.1 is allowed.
        Assert.InRange(buffer[0].Position.Y, 10f - 0.5f * 9.81f * 0.25f - 0.1f, 10f - 0.5f * 9.81f * 0.25f + 0.1f);
        // 61 frames in all for a life of one second. The extra one keeps rounding in the summed
        // steps from leaving a particle just alive.
        Frames.Run(31);
        Assert.Equal(0, drifting.ParticleCount);
        Assert.Equal(0, falling.ParticleCount);
    }

    [Fact]
    public void WrittenBackParticlesReplaceTheLiveOnesAndThoseWithNoLifeLeftDie()
    {
        var ps = MeshSystem(Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            ps.Emit(Chip(new Vector3(i, 0f, 0f), Vector3.Zero, seed: (uint)i));
        }
        var buffer = new MeshParticle[4];
        int n = ps.GetParticles(buffer);
        // A remaining life of zero marks the particle for removal. The count is already down to
        // three right after the write, before a frame has run.
        buffer[1].RemainingLifetime = 0f;
        buffer[2].Position = new Vector3(0f, 5f, 0f);
        ps.SetParticles(buffer, n);
        Assert.Equal(3, ps.ParticleCount);
        Frames.Run(1);
        Assert.Equal(3, ps.GetParticles(buffer));
        // The survivors keep their order and close the gap, so seed 2, with its new position,
        // moves from entry 2 to entry 1.
        Assert.Equal(new uint[] { 0, 2, 3 }, new[] { buffer[0].RandomSeed, buffer[1].RandomSeed, buffer[2].RandomSeed });
        Assert.Equal(new Vector3(0f, 5f, 0f), buffer[1].Position);
    }

    /// <summary>
    /// The first two rows lose no life on a strike and can be checked against an exact lifetime.
    /// The last row covers the loss and a full-size radius.
    /// </summary>
    public static TheoryData<float, float, float, float> Strikes => new()
    {
        // bounce, dampen, lifetime loss, radius scale
        { 0.28f, 0.55f, 0f, 0.15f },
        { 0.08f, 0.85f, 0f, 0.12f },
        { 0.05f, 0.8f, 0.1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void AChipThrownOntoTheGroundBouncesSlidesAndComesToRestItsRadiusAboveIt(float bounce, float dampen, float loss, float radiusScale)
    {
        Floor();
        var ps = MeshSystem(Vector3.Zero, gravity: 0.85f);
        ps.CollisionEnabled = true;
        ps.CollisionBounce = bounce;
        ps.CollisionDampen = dampen;
        ps.CollisionLifetimeLoss = loss;
        ps.CollisionRadiusScale = radiusScale;
        // Thrown up and sideways with a life of 100, so it cannot die before it has come to rest.
        ps.Emit(Chip(new Vector3(0f, 1f, 0f), new Vector3(1.5f, 2f, 0f), life: 100f));
        Frames.Run(120);
        var buffer = new MeshParticle[1];
        Assert.Equal(1, ps.GetParticles(buffer));
        var p = buffer[0];
        // Half the largest side times the scale: 0.5 * 0.3 * 0.15 = 0.0225 for the first row, and
        // 0.15 for the last.
        float radius = 0.5f * 0.3f * radiusScale;
        Assert.InRange(p.Position.Y, radius - 1e-4f, radius + 1e-4f);
        Assert.True(p.Velocity.Length() < 0.01f, $"still moving at {p.Velocity}");
        // It slid less far than it would have flown: the strikes took speed along the ground.
        Assert.InRange(p.Position.X, 0.2f, 2.5f);
        // Each strike costs the given share of its start life.
        Assert.True(p.RemainingLifetime <= 100f - 2f + 1e-3f);
        if (loss == 0f)
        {
            // Two seconds have passed, and without a loss nothing else may shorten the life.
            Assert.Equal(98f, p.RemainingLifetime, 2);
        }
        else
        {
            // At least one strike must have cost 0.1 of the start life of 100. That is 10 on top
            // of the two seconds, so less than about 88 is left.
            Assert.True(p.RemainingLifetime < 98f - 100f * loss + 0.01f, $"life {p.RemainingLifetime}");
            // Lying still costs nothing more: only strikes do.
            Frames.Run(60);
            ps.GetParticles(buffer);
            // One more second costs one second, so resting contact is not counted as another
            // strike.
            Assert.Equal(p.RemainingLifetime - 1f, buffer[0].RemainingLifetime, 2);
        }
    }

    [Fact]
    public void GroundOutsideTheLayerMaskOrWithCollisionOffIsFallenThrough()
    {
        Floor(layer: 8);
        var masked = MeshSystem(Vector3.Zero, gravity: 1f);
        masked.CollisionEnabled = true;
        // All layers but 8, the one the floor is on.
        masked.CollisionLayers = ~(1 << 8);
        var off = MeshSystem(Vector3.Zero, gravity: 1f);
        var hitting = MeshSystem(Vector3.Zero, gravity: 1f);
        hitting.CollisionEnabled = true;
        foreach (var s in new[] { masked, off, hitting })
        {
            s.Emit(Chip(new Vector3(0f, 0.5f, 0f), Vector3.Zero));
        }
        // One second of free fall covers about 4.9, so a chip starting at 0.5 that meets no ground
        // ends far below -1.
        Frames.Run(60);
        var buffer = new MeshParticle[1];
        masked.GetParticles(buffer);
        Assert.True(buffer[0].Position.Y < -1f);
        off.GetParticles(buffer);
        Assert.True(buffer[0].Position.Y < -1f);
        hitting.GetParticles(buffer);
        Assert.True(buffer[0].Position.Y > 0f);
    }

    [Fact]
    public void APausedSystemStandsStillWhileOthersRunAndGoesOnFromThereWhenResumed()
    {
        var paused = MeshSystem(Vector3.Zero, gravity: 1f);
        var running = MeshSystem(Vector3.Zero, gravity: 1f);
        paused.Emit(Chip(new Vector3(0f, 10f, 0f), new Vector3(1f, 0f, 0f), life: 2f));
        running.Emit(Chip(new Vector3(0f, 10f, 0f), new Vector3(1f, 0f, 0f), life: 2f));
        paused.Pause();
        Frames.Run(30);
        var buffer = new MeshParticle[1];
        paused.GetParticles(buffer);
        Assert.Equal(new Vector3(0f, 10f, 0f), buffer[0].Position);
        // Compared exactly, because a paused system must not take even a small step.
        Assert.Equal(2f, buffer[0].RemainingLifetime);
        running.GetParticles(buffer);
        Assert.Equal(0.5f, buffer[0].Position.X, 2);
        paused.Resume();
        Frames.Run(30);
        paused.GetParticles(buffer);
        // After the same 30 frames the resumed system is where the other one was at that time. The
        // pause was neither made up for nor lost.
        Assert.Equal(0.5f, buffer[0].Position.X, 2);
        Assert.Equal(1.5f, buffer[0].RemainingLifetime, 2);
    }

    [Fact]
    public void ALocalSystemsParticlesMoveWithItAndStrikeTheWorldWhereItsFramePutsThem()
    {
        // A wall 3 m down world -z: the rotated local system's +x points at it, the world system's +x does not.
        var wall = new SceneObject("wall");
        // The wall is one unit thick, so its near face is at z = -3.
        wall.Transform.Position = new Vector3(0f, 0f, -3.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        var local = MeshSystem(Vector3.Zero);
        local.SimulationSpace = ParticleSimulationSpace.Local;
        // A quarter turn about y takes +x to -z, so the same velocity sends the local chip at the
        // wall and the world chip past it.
        local.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var world = MeshSystem(Vector3.Zero);
        foreach (var s in new[] { local, world })
        {
            s.CollisionEnabled = true;
            // No bounce and full dampening, so the chip stays where it strikes and its resting
            // place can be predicted.
            s.CollisionBounce = 0f;
            s.CollisionDampen = 1f;
            s.Emit(Chip(Vector3.Zero, new Vector3(2f, 0f, 0f)));
        }
        Frames.Run(120);
        var buffer = new MeshParticle[1];
        local.GetParticles(buffer);
        // The face is 3 away and the chip's radius is 0.15, half of its largest side. At 2 per
        // second for two seconds it would otherwise have reached 4, as the world chip does.
        Assert.Equal(3f - 0.15f, buffer[0].Position.X, 2);
        world.GetParticles(buffer);
        Assert.True(buffer[0].Position.X > 3.5f);
        // Moving the local system carries its particle along: it is still in front of the wall, in its frame.
        local.Transform.Position = new Vector3(0f, 4f, 0f);
        // The wall reaches up to y = 5, so the chip is still in front of it at y = 4. Its position
        // in the system's frame has to stay the same.
        Frames.Run(1);
        local.GetParticles(buffer);
        Assert.Equal(3f - 0.15f, buffer[0].Position.X, 2);
    }

    [Fact]
    public void SizeAndRotationOverLifeFollowTheSystemAndSeedsRepeatTheirVariation()
    {
        var ps = MeshSystem(Vector3.Zero);
        // Size falls evenly from full to nothing, so halfway through a life of one second a chip
        // has half its start size.
        ps.SizeOverLife = new ParticleCurve((0f, 1f), (1f, 0f));
        ps.RotationOverLifeX = new ParticleRange(90f);
        ps.RotationOverLifeZ = new ParticleRange(-200f, 200f);
        var chip = Chip(Vector3.Zero, Vector3.Zero, life: 1f, seed: 42);
        chip.Rotation3D = Vector3.Zero;
        // The chip goes in twice unchanged and once with another seed, so a difference between the
        // results can only come from the seed.
        ps.Emit(chip);
        ps.Emit(chip);
        chip.RandomSeed = 43;
        ps.Emit(chip);
        Frames.Run(30);
        var buffer = new MeshParticle[3];
        ps.GetParticles(buffer);
        // 90 degrees per second for half a second, from a start rotation of zero.
        Assert.Equal(45f, buffer[0].Rotation3D.X, 1);
        Assert.Equal(buffer[0].Rotation3D, buffer[1].Rotation3D);
        Assert.NotEqual(buffer[0].Rotation3D.Z, buffer[2].Rotation3D.Z);
        var size = buffer[0].GetCurrentSize3D(ps);
        // Half of 0.1 along x and half of 0.3 along z.
        Assert.Equal(0.05f, size.X, 2);
        Assert.Equal(0.15f, size.Z, 2);
    }

    [Fact]
    public void NoiseDriftsEachParticleSmoothlyWithinItsStrengthAndEqualSeedsDriftAlike()
    {
        var ps = MeshSystem(Vector3.Zero);
        // The strength acts as a speed: 0.4 per second on each axis.
        ps.NoiseStrengthX = ps.NoiseStrengthY = ps.NoiseStrengthZ = new ParticleRange(0.4f);
        ps.NoiseFrequency = 0.9f;
        ps.Emit(Chip(Vector3.Zero, Vector3.Zero, seed: 5));
        ps.Emit(Chip(Vector3.Zero, Vector3.Zero, seed: 5));
        ps.Emit(Chip(Vector3.Zero, Vector3.Zero, seed: 6));
        var buffer = new MeshParticle[3];
        var last = Vector3.Zero;
        float largestStep = 0f;
        for (int f = 0; f < 60; f++)
        {
            Frames.Run(1);
            ps.GetParticles(buffer);
            // Checked frame by frame, since a jump that was later undone would not show in the
            // final position.
            largestStep = MathF.Max(largestStep, (buffer[0].Position - last).Length());
            last = buffer[0].Position;
        }
        Assert.Equal(buffer[0].Position, buffer[1].Position);
        Assert.NotEqual(buffer[0].Position, buffer[2].Position);
        Assert.True(buffer[0].Position.Length() > 0.01f, "noise moved nothing");
        // At most its strength on each axis: no step is longer than a frame of it, and a second goes no further.
        Assert.True(largestStep <= 0.4f * MathF.Sqrt(3f) / 60f + 1e-5f, $"step {largestStep}");
        // One second at no more than 0.4 per second cannot carry it further than 0.4 along x.
        Assert.True(MathF.Abs(buffer[0].Position.X) <= 0.4f + 1e-4f);
    }

    [Fact]
    public void EachMeshOfTheRendererIsOneInstancedDrawOfTheParticlesThatPickIt()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, 10f);
        var ps = MeshSystem(Vector3.Zero);
        var a = new Mesh("a") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        a.Triangles = new[] { 0, 1, 2 };
        var b = new Mesh("b") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        b.Triangles = new[] { 0, 2, 1 };
        ps.Renderer.Meshes = new Mesh?[] { a, b };
        // Five chips pick meshes 0 to 4 while there are only two. The index wraps round, so 0, 2
        // and 4 draw mesh a, and 1 and 3 draw mesh b.
        for (int i = 0; i < 5; i++)
        {
            ps.Emit(Chip(Vector3.Zero, Vector3.Zero, seed: (uint)i, mesh: i));
        }
        Frames.Run(1);
        Assert.Equal(3, Graphics.CountQueued(a, out int callsA));
        Assert.Equal(2, Graphics.CountQueued(b, out int callsB));
        // One call per mesh, whatever the number of particles.
        Assert.Equal((1, 1), (callsA, callsB));
    }

    [Fact]
    public void BouncingChipsStepAndDrawWithoutAllocating()
    {
        Floor();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, 10f);
        var systems = new List<ParticleSystem>();
        for (int s = 0; s < 4; s++)
        {
            var ps = MeshSystem(new Vector3(s, 0f, 0f), gravity: 0.85f);
            ps.CollisionEnabled = true;
            ps.CollisionBounce = 0.28f;
            ps.CollisionDampen = 0.55f;
            ps.NoiseStrengthX = new ParticleRange(0.3f);
            ps.RotationOverLifeY = new ParticleRange(-3f, 3f);
            for (int i = 0; i < 24; i++)
            {
                // The sideways speeds differ, from 0 to 2.3, so chips do not all strike at the
                // same place. A life of 100 keeps them alive to the end.
                ps.Emit(Chip(new Vector3(s, 1f, 0f), new Vector3(i * 0.1f, 1f, 0f), life: 100f, seed: (uint)i));
            }
            systems.Add(ps);
        }
        // Lets buffers and caches reach their working size before the measurement starts.
        Frames.Run(10);
        // Made outside the measured block, as its own allocation would be counted otherwise.
        var buffer = new MeshParticle[24];
        Assert.Equal(0, AllocationCount.During(() =>
        {
            Frames.Run(30);
            for (int s = 0; s < systems.Count; s++)
            {
                int n = systems[s].GetParticles(buffer);
                // Writing the particles back each pass puts the round trip through the buffer
                // under the same rule as stepping and drawing.
                systems[s].SetParticles(buffer, n);
            }
        }));
        // An empty system would allocate nothing either, so the particles must still be there for
        // the result to mean anything.
        Assert.All(systems, s => Assert.Equal(24, s.ParticleCount));
    }
}
