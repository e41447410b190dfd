using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Soft;

public sealed partial class SceneryDispenser
{
    /// <summary>Seconds a dropped item lives at most.</summary>
    public const float ItemLife = 45f;

    // Colours of the outlet spray, from dark to light.
    private static readonly Color sprayDark = new(0.61f, 0.32f, 0.12f, 1f);
    private static readonly Color sprayLight = new(0.97f, 0.82f, 0.59f, 1f);

    // Drops n items side by side from the outlet, each a little further out, with the outlet's spray when there is one.
    private void Drop(int n)
    {
        var forward = Forward();
        var origin = Transform.TransformPoint(outlet);
        var right = Transform.Right;
        if (splash is not null)
        {
            Spray(origin, forward, n);
        }
        for (int i = 0; i < n; i++)
        {
            var item = new SceneObject(contents!.Name) { Layer = Layers.IgnoreRaycast };
            // Sized as a child of the machine, then let go keeping that size.
            item.Transform.SetParent(Transform, false);
            item.Transform.LocalScale = new Vector3(itemScale);
            item.Transform.SetParent(null, true);
            var position = origin + right * ((i - (n - 1) * 0.5f) * 0.045f) + forward * (i * 0.035f);
            var tilt = CameraMath.Euler(SceneryRandom.Range(-14f, 16f), SceneryRandom.Range(-14f, 14f), 0f);
            item.Transform.SetPositionAndRotation(position, Transform.Rotation * tilt);

            var renderer = item.AddComponent<MeshRenderer>();
            renderer.Mesh = contents;
            renderer.SharedMaterial = finish;
            var box = item.AddComponent<BoxCollider>();
            var bounds = contents.Bounds;
            box.Center = bounds.Center;
            box.Size = Vector3.Max(bounds.Extents * 2f, new Vector3(0.018f));

            var body = item.AddComponent<Rigidbody>();
            body.Mass = lightweight ? 0.015f : 0.25f;
            body.Drag = lightweight ? 1.6f : 0.1f;
            body.AngularDrag = lightweight ? 0.9f : 0.25f;
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            body.Velocity = forward * SceneryRandom.Range(1.5f, 3f) + Vector3.UnitY * SceneryRandom.Range(0.7f, 1.8f)
                + right * SceneryRandom.Range(-0.65f, 0.65f);
            body.AngularVelocity = InsideUnitSphere() * 7f;
            ScenerySettle.Track(body, keepShapes: false);
            SceneryUpholstery.Expiry.After(item, ItemLife);
            SceneryBroken.itemsDispensed++;
        }
    }

    /// <summary>
    /// Pays <paramref name="count"/> notes, one every <paramref name="feedInterval"/> seconds, from a copy of
    /// <see cref="billStream"/> at the outlet; the notes bounce off the world (not the walkable footing) and some
    /// stay lying. The copy goes once its last note can have landed.
    /// </summary>
    public void PayOut(int count, float feedInterval)
    {
        payouts++;
        lastPayoutFrame = Time.FrameCount;
        if (billStream is null || count <= 0)
        {
            return;
        }
        var forward = Forward();
        var origin = Transform.TransformPoint(outlet);
        var system = Copy(billStream, origin + forward * 0.04f, forward + Vector3.UnitY * 0.3f);
        system.Looping = false;
        system.PlayOnEnable = false;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.Duration = count * feedInterval + 0.05f;
        system.MaxParticles = count;
        system.StartSpeed = new ParticleRange(1.4f, 2.3f);
        system.StartLifetime = new ParticleRange(2.4f, 3.6f);
        system.Gravity = 0.32f;
        system.ConeAngle = 16f;
        system.ShapeRadius = 0.025f;
        system.CollisionEnabled = true;
        system.CollisionLayers = PhysicsSettings.DefaultRaycastLayers & ~SettleGround.InvisibleWalkable;
        system.CollisionDampen = 0.45f;
        system.CollisionBounce = 0.1f;
        system.CollisionLifetimeLoss = 0f;
        system.RateOverTime = 0f;
        // One note at a time: a burst of one at each feed.
        var feeds = new ParticleBurst[count];
        for (int i = 0; i < count; i++) feeds[i] = new ParticleBurst(i * feedInterval, 1);
        system.Bursts = feeds;
        if (system.SceneObject.GetComponent<GameplayParticlePause>() is null)
        {
            system.SceneObject.AddComponent<GameplayParticlePause>();
        }
        SceneryResidueCatcher.Attach(system, 0.3f, Vector3.Zero, 0.03f, keepHeading: false);
        system.Play();
        SceneryUpholstery.Expiry.After(system.SceneObject, system.Duration + system.StartLifetime.Max + 0.1f);
        SceneryBroken.notesPaid += count;
    }

    /// <summary>
    /// A short spray of 3 × <paramref name="count"/> + 6 particles from a copy of <see cref="splash"/> at
    /// <paramref name="origin"/> (world) along <paramref name="forward"/> and a little up; gone 0.7 s later.
    /// </summary>
    public void Spray(Vector3 origin, Vector3 forward, int count)
    {
        if (splash is null)
        {
            return;
        }
        var system = Copy(splash, origin, forward + Vector3.UnitY * 0.35f);
        system.Looping = false;
        system.PlayOnEnable = false;
        system.SimulationSpace = ParticleSimulationSpace.World;
        system.StartSize = new ParticleRange(0.02f, 0.055f);
        system.StartSpeed = new ParticleRange(1.5f, 3.5f);
        system.StartLifetime = new ParticleRange(0.2f, 0.55f);
        system.StartColorA = sprayDark;
        system.StartColorB = sprayLight;
        system.Gravity = 0.85f;
        system.ConeAngle = 20f;
        system.ShapeRadius = 0.025f;
        system.RateOverTime = 0f;
        // Everything at once, the moment it plays.
        system.Bursts = new[] { new ParticleBurst(0f, 3 * count + 6) };
        system.MaxParticles = Math.Max(system.MaxParticles, 3 * count + 6);
        system.Play();
        if (system.SceneObject.GetComponent<GameplayParticlePause>() is null)
        {
            system.SceneObject.AddComponent<GameplayParticlePause>();
        }
        SceneryUpholstery.Expiry.After(system.SceneObject, 0.7f);
    }

    // A stopped, cleared copy of template's object under the machine at position (world), looking along facing.
    private ParticleSystem Copy(ParticleSystem template, Vector3 position, Vector3 facing)
    {
        CameraMath.TryLookRotation(facing, Vector3.UnitY, out var rotation);
        var copy = SceneObject.Instantiate(template.SceneObject, position, rotation, Transform);
        copy.SetActive(true);
        var system = copy.GetComponent<ParticleSystem>()!;
        system.Stop();
        system.Clear();
        return system;
    }

    private static Vector3 InsideUnitSphere() => SceneryRandom.OnUnitSphere() * MathF.Cbrt(SceneryRandom.Value);
}
