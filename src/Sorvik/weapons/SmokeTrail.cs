using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

/// <summary>
/// A smoke trail a moving object drags behind it (a rocket in flight). The trail's emitters live on an object of
/// their own that follows the carrier each frame, so when the carrier ends (it hits, is disabled or destroyed) the
/// trail stops emitting and its smoke stays in the air to drift and fade instead of vanishing with it. The motor's
/// roar loops on the carrier while the trail runs and fades out with it.
/// </summary>
public sealed class SmokeTrail : Component
{
    /// <summary>The trail of the effects library to drag ("rocket_smoke"). Default "rocket_smoke".</summary>
    public string trailName = "rocket_smoke";

    /// <summary>Where the trail leaves the carrier, in the carrier's space (m): behind its tail.</summary>
    public Vector3 localOffset = new(0f, 0f, -0.4f);

    /// <summary>Sound looped on the carrier while the trail runs; empty for none. Default "rocket_motor".</summary>
    public string motorSound = "rocket_motor";

    private SceneObject? trail;
    private Sorvik.Audio.WorldSound? motor;
    private uint motorGeneration;
    private readonly List<ParticleSystem> systems = new();

    /// <summary>The trail object now following the carrier, or none.</summary>
    public SceneObject? Trail => trail;

    protected override void OnEnable()
    {
        if (trail is not null || EffectLibrary.Shared is not { } library || !library.Trails.TryGetValue(trailName, out var template))
        {
            return;
        }
        var t = Transform;
        trail = SceneObject.Instantiate(template, t.TransformPoint(localOffset), t.Rotation);
        trail.Transform.LocalScale = Vector3.One * ExplosionSpawnerScale(t);
        trail.GetComponentsInChildren(systems, includeInactive: true);
        for (int i = 0; i < systems.Count; i++)
        {
            // Placed first: a system that started where the template was built would draw a streak from there.
            systems[i].Play(withChildren: false);
        }
        if (!string.IsNullOrEmpty(motorSound)
            && Sorvik.Audio.Sound.PlaySound(motorSound, t, Vector3.Zero, Vector3.Zero, 1f, forceLoop: true) is { } playing)
        {
            motor = playing;
            motorGeneration = playing.PlaybackGeneration;
        }
    }

    protected override void LateUpdate()
    {
        if (trail is null || trail.IsDestroyed)
        {
            return;
        }
        var t = Transform;
        trail.Transform.SetPositionAndRotation(t.TransformPoint(localOffset), t.Rotation);
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        motor?.FadeOut(0.15f, motorGeneration);
        motor = null;
        if (trail is null)
        {
            return;
        }
        if (!trail.IsDestroyed)
        {
            for (int i = 0; i < systems.Count; i++)
            {
                systems[i].Stop(withChildren: false);
            }
            trail.AddComponent<FadingTrail>().Watch(systems);
        }
        systems.Clear();
        trail = null;
    }

    private static float ExplosionSpawnerScale(Transform t) => Sorvik.Combat.ExplosionSpawner.GetSpawnedEffectWorldScale(t);
}

/// <summary>A trail whose carrier has ended: destroys it once its last particle has faded.</summary>
public sealed class FadingTrail : Component
{
    private ParticleSystem[] systems = Array.Empty<ParticleSystem>();

    internal void Watch(List<ParticleSystem> list) => systems = list.ToArray();

    protected override void Update()
    {
        for (int i = 0; i < systems.Length; i++)
        {
            if (systems[i] && systems[i].IsAlive(withChildren: false))
            {
                return;
            }
        }
        Destroy(SceneObject);
    }
}
