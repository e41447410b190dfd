/*
 * Checks that particles flying into colliders stop there and report each strike to components on
 * the emitting object. The constructor resets the engine and the physics settings, Box places a
 * target, and Stream plays a jet with a Listener beside the system. Each test places its boxes,
 * starts the stream, steps frames and compares what the Listener heard with the system's own
 * counts. The Listener has to sit on the same object as the system, because it looks the system up
 * there when a strike arrives.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class ParticleCollisionTests
{
    /// <summary>Hears the system's strikes and copies out each object's events, as a game component would.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Passed to GetCollisionEvents again at each notification, so events worth keeping are
        /// copied into Heard before the next call reuses the list.
        /// </summary>
        public readonly List<ParticleCollisionEvent> Scratch = new(64);
        public readonly List<(SceneObject Other, ParticleCollisionEvent Event)> Heard = new(256);
        public int Notifications;
        /// <summary>
        /// Turned off before allocation is measured: Heard grows with each strike, and that growth
        /// would be counted against the simulation.
        /// </summary>
        public bool Record = true;

        /// <summary>
        /// Nothing in this class calls this; the engine does, passing the struck object, so the
        /// name and signature must stay as they are.
        /// </summary>
        private void OnParticleCollision(SceneObject other)
        {
            Notifications++;
            // Fetched even when Record is off, so the allocation test still covers copying the
            // events out.
            int n = GetComponent<ParticleSystem>()!.GetCollisionEvents(other, Scratch);
            if (!Record)
            {
                return;
            }
            for (int i = 0; i < n; i++)
            {
                Heard.Add((other, Scratch[i]));
            }
        }
    }

    public ParticleCollisionTests()
    {
        Frames.StartClean();
        P.MultiThreaded = false;
        P.Deterministic = true;
    }

    /// <summary>
    /// The box is 2 m on each side, so one centred at z = 5 has its near face at z = 4.
    /// </summary>
    private static BoxCollider Box(Vector3 position, int layer = 0)
    {
        var o = new SceneObject("target") { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        return box;
    }

    /// <summary>A straight stream along +z from (0, 1, 0), no spread, no gravity.</summary>
    private static (ParticleSystem System, Listener Listener) Stream(bool collide = true, int? layers = null, bool looping = false)
    {
        var o = new SceneObject("flame");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        var listener = o.AddComponent<Listener>();
        ps.ConeAngle = 0f;
        ps.StartSpeed = new ParticleRange(20f);
        ps.StartLifetime = new ParticleRange(2f);
        ps.GroundFade = 0f;
        ps.CollisionEnabled = collide;
        if (layers is { } mask)
        {
            ps.CollisionLayers = mask;
        }
        if (looping)
        {
            ps.Looping = true;
            ps.Duration = 1f;
            ps.RateOverTime = 240f;
        }
        else
        {
            // The ten particles are born together at one speed, so they reach a target in the same
            // step.
            ps.Bursts = new[] { new ParticleBurst(0f, 10) };
            ps.Duration = 0.05f;
        }
        ps.Play();
        return (ps, listener);
    }

    [Fact]
    public void AStreamStrikingABoxReportsPointNormalVelocityAndColliderPerObjectAndDiesThere()
    {
        var box = Box(new Vector3(0f, 1f, 5f));
        var (ps, listener) = Stream();
        // At 20 m/s the face at z = 4 is reached after 0.2 s; half a second would carry a free
        // particle 10 m.
        Frames.RunFor(0.5f, 1f / 60f);
        // Notifications come once for the struck object, not once per particle: ten strikes in one
        // step give one call with ten events.
        Assert.Equal(1, listener.Notifications);
        Assert.Equal(10, listener.Heard.Count);
        foreach (var (other, e) in listener.Heard)
        {
            Assert.Same(box.SceneObject, other);
            Assert.Same(box, e.Collider);
            Assert.Equal(4f, e.Intersection.Z, 3);
            Assert.Equal(0f, e.Intersection.X, 3);
            Assert.Equal(1f, e.Intersection.Y, 3);
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), e.Normal) < 1e-3f, $"normal {e.Normal}");
            // The velocity reported is the one before the strike, still the full 20 m/s along +z.
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, 20f), e.Velocity) < 1e-3f, $"velocity {e.Velocity}");
        }
        // Struck particles die at the surface; nothing is left to pass through the box.
        Assert.Equal(0, ps.ParticleCount);
        // An object the stream did not strike has no events.
        Assert.Equal(0, ps.GetCollisionEvents(new SceneObject("bystander"), listener.Scratch));
    }

    /// <summary>
    /// The columns are the box's layer, the stream's mask and whether collision is on. A null mask
    /// leaves the system's own default in place.
    /// </summary>
    public static TheoryData<int, int?, bool> Missed => new()
    {
        { Layers.IgnoreRaycast, null, true },   // the default mask leaves the ignore-raycast layer out
        { 8, ~(1 << 8), true },                    // a layer the system's mask leaves out
        { 0, null, false },                        // collision off: the stream passes through
    };

    [Theory]
    [MemberData(nameof(Missed))]
    public void ABoxOutsideTheMaskOrWithCollisionOffReportsNothing(int layer, int? mask, bool collide)
    {
        Box(new Vector3(0f, 1f, 5f), layer);
        var (ps, listener) = Stream(collide, mask);
        Frames.RunFor(0.5f, 1f / 60f);
        Assert.Equal(0, listener.Notifications);
        Assert.Equal(0, ps.CollisionEventCountLastStep);
        // Half a second is well inside the 2 s lifetime, so a particle missing here could only
        // have been stopped by the box.
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void ASprayOverTwoObjectsHearsEachWithItsOwnEventsAndStepsWithoutAllocating()
    {
        var left = Box(new Vector3(0f, 1f, 5f));
        // The two boxes meet at x = 1, so the cone has to spread past that line before this one is
        // struck.
        var right = Box(new Vector3(2f, 1f, 5f));
        var (ps, listener) = Stream(looping: true);
        ps.ConeAngle = 20f;
        // This run also lets the lists reach their working size before allocation is measured.
        Frames.RunFor(0.5f, 1f / 60f);
        Assert.Contains(listener.Heard, h => h.Other == left.SceneObject);
        Assert.Contains(listener.Heard, h => h.Other == right.SceneObject);
        Assert.All(listener.Heard, h => Assert.Same(h.Other, h.Event.Collider!.SceneObject));
        listener.Record = false;
        int before = listener.Notifications;
        Assert.True(before > 0);
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                ParticleSimulation.Step(1f / 60f, null);
            }
        }));
        // Shows that strikes went on during the measured steps; without them, zero allocation
        // would prove nothing.
        Assert.True(listener.Notifications > before);
        Assert.True(listener.Scratch.Count > 0);
    }
}
