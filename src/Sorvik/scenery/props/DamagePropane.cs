using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;

namespace Sorvik.Scenery.Props;

/// <summary>
/// A gas tank that leaks burning gas where it is punctured: every hole spawns a jet effect with a looping hiss,
/// the gas drains the faster the more holes there are, and once it is empty the jets die down, the hisses fade
/// and the component removes itself (the spent jets stay on the tank). A flamethrower's worn fuel pack adds one
/// and forwards its hits through the unpacked <see cref="take_damage(float, Vector3, Vector3, Transform?, bool, Vector3)"/>.
/// </summary>
/// <remarks>
/// While enabled the tank binds its colliders in the scenery damage routing as an authored vessel, so hits on
/// any of them reach it; a tank worn by a unit binds nothing (the unit's health keeps it out) and is reached
/// through its wearer. A tank with a rigid body is pushed away from its holes at every physics step with
/// <see cref="JetPush"/> shared among them, and gets lighter as it drains.
/// </remarks>
public sealed class DamagePropane : TakeDamage
{
    /// <summary>Damage below which a hit that is not a bullet on the tank itself leaves no hole.</summary>
    public const float MinimumDamage = 20f;

    /// <summary>Gas each hole lets out per second of game time.</summary>
    public const float DrainPerHole = 0.1f;

    /// <summary>How far off the surface a jet starts, metres along the hole's normal.</summary>
    public const float JetOffset = 0.15f;

    /// <summary>Seconds the last hisses fade over when the tank runs empty.</summary>
    public const float EmptyFadeSeconds = 0.2f;

    /// <summary>Newtons the jets push a tank with a body, shared among its holes.</summary>
    public const float JetPush = 300f;

    /// <summary>Gas content of a full tank, in the unit of the drain (litres). Default 0.</summary>
    public float volume_liter;

    /// <summary>Gas left; filled from <see cref="volume_liter"/> at the first puncture.</summary>
    public float volume_active;

    /// <summary>The tank's own body, or none (a worn tank): only a tank with a body gets heavier with its gas.</summary>
    public Rigidbody? rb;

    /// <summary>The jet effect spawned at each hole; it must carry an <see cref="EmitterCollection"/>.</summary>
    public ObjectTemplate? fireFX;

    /// <summary>The jet of each puncture, in puncture order (an entry is empty when the effect had no collection).</summary>
    public readonly List<EmitterCollection?> spawnedSFX = new(4);

    /// <summary>Each hole's point (<see cref="Vector3_Vector3.p1"/>) and outward normal (p2) in the tank's own space.</summary>
    public readonly List<Vector3_Vector3> hit_normal = new(4);

    /// <summary>The hiss of each puncture; an entry is empty when no voice was free.</summary>
    public readonly List<WorldSound?> worldSounds = new(4);

    /// <summary>The playback generation of each hiss when it started; 0 without one.</summary>
    public readonly List<uint> worldSoundGenerations = new(4);

    /// <summary>The colliders the scenery routing bound to this tank while it is enabled, or none.</summary>
    public List<Transform>? groupedColliders;

    /// <summary>Number of holes.</summary>
    public int hitCount;

    /// <summary>Whether the tank had a body at its last puncture.</summary>
    public bool usePhysics;

    /// <summary>
    /// The receiver entry: after the scenery entry check (see <see cref="SceneryHit.TryRead"/>), damage (slot 0),
    /// point (1), hit part (4), melee flag (5) and normal (8) of a payload of at least nine slots. A hit is a
    /// bullet hit when slot 10 holds <see cref="DamageCause.Bullet"/> and the hit part is this tank or lies under it.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null || arr.Length < 9 || !SceneryHit.TryRead(this, arr, out var hit))
        {
            return;
        }
        var part = hit.Part;
        bool melee = arr[5] is true;
        bool bullet = arr.Length > 10 && arr[10] is DamageCause.Bullet && part is not null && part && part.IsChildOf(Transform);
        TryPuncture(hit.Amount, hit.Point, melee, hit.Normal, bullet);
    }

    /// <summary>The unpacked entry of the callers that hold the tank: a hole where the hit is, never as a bullet hit.</summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit, bool isMelee, Vector3 normal) =>
        TryPuncture(dmg, position, isMelee, normal, false);

    /// <summary>
    /// Makes a hole at <paramref name="position"/> (world) facing <paramref name="normal"/>: a jet and a looped
    /// hiss there. Nothing while paused, for a melee hit, for damage not above 0, or for damage below
    /// <see cref="MinimumDamage"/> that is not a bullet hit.
    /// </summary>
    /// <returns>Whether a hole was made.</returns>
    public bool TryPuncture(float dmg, Vector3 position, bool isMelee, Vector3 normal, bool bulletHit)
    {
        if (!(dmg > 0f) || (dmg < MinimumDamage && !bulletHit) || !(Time.TimeScale > 0f) || isMelee || !this || !IsActiveAndEnabled)
        {
            return false;
        }
        if (hitCount == 0)
        {
            volume_active = volume_liter;
            SceneryBroken.propaneLeaks++;
        }
        hitCount++;
        usePhysics = rb is not null && rb;
        var t = Transform;
        var localNormal = t.InverseTransformDirection(normal);
        localNormal = localNormal.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(localNormal);
        var localPoint = t.InverseTransformPoint(position);
        hit_normal.Add(new Vector3_Vector3(localPoint, localNormal));
        var worldNormal = normal.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(normal);
        var jet = InstantiateFX(position, worldNormal);
        if (jet is not null)
        {
            jet.Transform.SetParent(t, worldPositionStays: true);
        }
        spawnedSFX.Add(jet);
        // Which of the four hisses plays is cosmetic: it draws from the sound's own stream, not the battle's.
        int variant = 1 + Math.Min((int)(Sound.CosmeticValue() * 4f), 3);
        var hiss = Sound.PlaySoundInScene(HissNames[variant - 1], t, localPoint, position, 1f, forceLoop: true);
        worldSounds.Add(hiss);
        worldSoundGenerations.Add(hiss is not null ? hiss.PlaybackGeneration : 0u);
        return true;
    }

    private static readonly string[] HissNames = ["air_hiss_1", "air_hiss_2", "air_hiss_3", "air_hiss_4"];

    /// <summary>
    /// Spawns and starts one jet: <see cref="fireFX"/> <see cref="JetOffset"/> along <paramref name="normal"/>
    /// from <paramref name="pos"/>, scaled to the battle scale, its collection turned to face along the normal.
    /// </summary>
    /// <returns>The jet's collection, or none without a template or when the effect carries none.</returns>
    public EmitterCollection? InstantiateFX(Vector3 pos, Vector3 normal)
    {
        if (fireFX is null)
        {
            return null;
        }
        var effect = SceneObject.Instantiate(fireFX, pos + normal * JetOffset, Quaternion.Identity);
        SpawnedEffectScaling.ApplyToSpawnedEffect(effect);
        var collection = effect.GetComponent<EmitterCollection>();
        if (collection is null)
        {
            return null;
        }
        if (normal.LengthSquared() > 1e-10f)
        {
            collection.setForward(EmitterCollection.LookRotation(normal));
        }
        effect.SetActive(true);
        collection.ManuallyPlay();
        return collection;
    }

    protected override void Update()
    {
        if (!(volume_active > 0f))
        {
            return;
        }
        volume_active -= Time.DeltaTime * hitCount * DrainPerHole;
        if (volume_active <= 0f)
        {
            RunDry();
            return;
        }
        if (rb is not null && rb)
        {
            // A full tank weighs twenty times its empty floor.
            rb.Mass = MathF.Max(volume_liter, volume_active * 20f);
        }
    }

    protected override void FixedUpdate()
    {
        if (!(volume_active > 0f) || !usePhysics || rb is null || !rb || hitCount == 0)
        {
            return;
        }
        // Each jet pushes away from its hole; the whole push stays the same however many holes there are.
        var t = Transform;
        float share = JetPush / hitCount;
        for (int i = 0; i < hitCount && i < hit_normal.Count; i++)
        {
            var hole = hit_normal[i];
            rb.AddForceAtPosition(-t.TransformDirection(hole.p2) * share, t.TransformPoint(hole.p1));
        }
    }

    /// <summary>
    /// Sizes the tank from its own collider: <see cref="volume_liter"/> is 0.9 × the diagonal of the collider's
    /// world bounds, <see cref="rb"/> the tank's own body, whose mass becomes 20 × that volume. An authoring
    /// command; nothing calls it in play.
    /// </summary>
    public void PreSetup()
    {
        var collider = GetComponent<Collider>();
        volume_liter = collider is not null ? 0.9f * collider.Bounds.Size.Length() : 0f;
        rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.Mass = 20f * volume_liter;
        }
    }

    // The tank is empty: every jet stops for good (its last particles die at once), every hiss fades, and the
    // component goes; the jets stay on the tank.
    private void RunDry()
    {
        for (int i = 0; i < hitCount && i < spawnedSFX.Count; i++)
        {
            if (spawnedSFX[i] is { } jet && jet)
            {
                var systems = jet.ps;
                for (int k = 0; k < systems.Length; k++)
                {
                    if (systems[k] is { } s && s)
                    {
                        s.Looping = false;
                        s.StartLifetime = new(0f);
                        s.Play(withChildren: false);
                    }
                }
            }
            FadeOutOwnedWorldSound(i, EmptyFadeSeconds);
        }
        Destroy(this);
    }

    /// <summary>
    /// The hiss of hole <paramref name="index"/> while this tank still owns it: the voice exists, still plays
    /// the playback it started, and is playing.
    /// </summary>
    public bool TryGetOwnedWorldSound(int index, out WorldSound? sound, out uint generation)
    {
        sound = null;
        generation = 0u;
        if (index < 0 || index >= worldSounds.Count || index >= worldSoundGenerations.Count)
        {
            return false;
        }
        sound = worldSounds[index];
        generation = worldSoundGenerations[index];
        return sound is not null && sound && sound.playbackGeneration == generation && sound.IsPlaying;
    }

    /// <summary>Fades the hiss of hole <paramref name="index"/> out over <paramref name="duration"/> seconds while owned, and forgets it.</summary>
    public void FadeOutOwnedWorldSound(int index, float duration)
    {
        if (TryGetOwnedWorldSound(index, out var sound, out uint generation))
        {
            if (sound!.selfSource is { } source && source)
            {
                source.Loop = false;
            }
            sound.FadeOut(duration, generation);
        }
        if (index >= 0 && index < worldSounds.Count)
        {
            worldSounds[index] = null;
            worldSoundGenerations[index] = 0u;
        }
    }

    /// <summary>Ends every hiss this tank still owns at once and forgets them all.</summary>
    public void ReleaseOwnedWorldSounds()
    {
        for (int i = 0; i < worldSounds.Count; i++)
        {
            if (TryGetOwnedWorldSound(i, out var sound, out uint generation))
            {
                if (sound!.selfSource is { } source && source)
                {
                    source.Loop = false;
                }
                sound.ForceEnd(generation);
            }
        }
        worldSounds.Clear();
        worldSoundGenerations.Clear();
    }

    protected override void OnEnable() => groupedColliders = SceneryDamageRouting.RegisterPhysicalProp(Transform, authoredVessel: true, movingBody: null);

    protected override void OnDisable()
    {
        SceneryDamageRouting.UnregisterPhysicalProp(Transform, groupedColliders);
        groupedColliders = null;
        ReleaseOwnedWorldSounds();
    }

    protected override void OnDestroy() => ReleaseOwnedWorldSounds();
}
