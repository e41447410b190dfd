using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

/// <summary>
/// The flamethrower's effector. On: the flame stream starts clean at its weapon's battle scale, hands the shooter's
/// identity to the stream's flame damage, sets its particle lights and flame-light shadows by the device and the
/// weapon's level of detail, and plays "flame_thrower_start" with the "flame_thrower_loop" it owns. Off: the stream
/// stops emitting (live flames finish) and "flame_thrower_end" plays; the loop fades out at 1.5 per second and is
/// released when silent, or fades back up at twice its full volume per second if the flame comes on again first.
/// The loop is touched only while its playback generation is the one it was started with.
/// </summary>
public sealed class FlameThrowerOnOffWeaponEffector : OnOffWeaponEffector
{
    public const string StartSound = "flame_thrower_start", LoopSound = "flame_thrower_loop", EndSound = "flame_thrower_end";

    /// <summary>Graphics levels 0 to 4 on desktop devices (level 0 for the nearest, on-screen units).</summary>
    public List<FlameLightSettings> desktopSettings = new();

    /// <summary>Graphics levels 0 to 4 on resource-constrained devices.</summary>
    public List<FlameLightSettings> mobileSettings = new();

    /// <summary>The flame stream (carrying the flame damage and, detached, the follower of its weapon).</summary>
    public ParticleSystem? ps;

    /// <summary>The weapon whose shooter and scale the flame carries; without one, the stream's follower's weapon.</summary>
    public Weapon? flamethrowerWeapon;

    /// <summary>The light whose shadows follow the graphics level.</summary>
    public Light? flameLight;

    /// <summary>The flame is on.</summary>
    public bool isPlaying;

    /// <summary>The loop this effector owns, the playback generation it started with, and its full volume.</summary>
    public WorldSound? flame_loop;
    public uint flameLoopGeneration;
    public float defaultVolume;

    // The stream's companions, found once per stream.
    private ParticleSystem? companionsOf;
    private UnParentAndFollow? follow;
    private FireFlameThrowerDamage? damage;

    /// <summary>The graphics level last applied (0 to 4), -1 before the first.</summary>
    public int AppliedLevel { get; private set; } = -1;

    // The stream's lights for the device's busiest level are made with the weapon, so a flame first lit far away
    // and lit again close at hand takes its extra lights from the pool instead of making them in a battle frame.
    protected override void Start() => ReserveLights();

    public override void On()
    {
        if (ps is null || !ps || isPlaying)
        {
            return;
        }
        isPlaying = true;
        var stream = ps;
        if (stream.IsAlive())
        {
            stream.Stop();
            stream.Clear();
        }
        FindCompanions(stream);
        ReserveLights();
        var source = SourceWeapon;
        float scale = BattleScaleCheats.GetCurrentWeaponPresentationScale(source);
        if (follow is not null)
        {
            follow.ApplyBattleScale(scale);
        }
        else
        {
            BattleScaleCheats.ApplyToSpawnedEffect(stream.SceneObject, scale);
        }
        damage?.CaptureEmissionSource(source);
        stream.Play();
        AdjustGFX();
        Sound.PlaySound(StartSound, Transform, Vector3.Zero, Transform.Position);
        if (flame_loop is null || !flame_loop.IsPlaybackActive(flameLoopGeneration))
        {
            flame_loop = Sound.PlaySound(LoopSound, Transform, Vector3.Zero, Transform.Position, 1f, forceLoop: true);
            flameLoopGeneration = flame_loop?.PlaybackGeneration ?? 0u;
            defaultVolume = flame_loop?.selfSource is { } source0 ? source0.Volume : 0f;
        }
    }

    public override void Off()
    {
        if (!isPlaying)
        {
            return;
        }
        isPlaying = false;
        if (ps is not null && ps)
        {
            ps.Stop();
        }
        Sound.PlaySound(EndSound, Transform, Vector3.Zero, Transform.Position);
    }

    /// <summary>
    /// Sets the stream's particle lights and the flame light's shadows from the level of the device's list: the
    /// weapon's level of detail (-1 for the player's), one more on a resource-constrained device, at least 0, and 4
    /// past 4 or off screen.
    /// </summary>
    public void AdjustGFX()
    {
        var list = RuntimePerformanceProfile.IsResourceConstrainedDevice ? mobileSettings : desktopSettings;
        if (list is null || list.Count == 0)
        {
            return;
        }
        int level = GraphicsLevel(SourceWeapon);
        AppliedLevel = level;
        var settings = list[Math.Min(level, list.Count - 1)];
        if (ps is not null && ps)
        {
            var lights = ps.Lights;
            lights.Enabled = true;
            lights.MaxLights = settings.count;
            lights.Ratio = settings.ratio;
        }
        if (flameLight is not null && flameLight)
        {
            flameLight.Shadows = QualitySettings.Limit(settings.shadows);
            flameLight.ShadowResolution = Math.Min(settings.resolution, QualitySettings.ShadowResolution);
        }
    }

    /// <summary>The graphics level 0 to 4 the weapon's stream uses now.</summary>
    public static int GraphicsLevel(Weapon? weapon)
    {
        int lod = weapon is not null && weapon ? weapon.GetLODLevel() : 0;
        int level = Math.Max(0, lod + (RuntimePerformanceProfile.IsResourceConstrainedDevice ? 1 : 0));
        return level > 4 || (weapon is not null && weapon && !weapon.GetOnScreen()) ? 4 : level;
    }

    protected override void Update()
    {
        var loop = flame_loop;
        if (loop is null)
        {
            return;
        }
        var source = loop.selfSource;
        if (!loop || !loop.IsPlaybackActive(flameLoopGeneration) || source is null)
        {
            ForgetLoop();
            return;
        }
        float volume = source.Volume;
        float dt = Time.DeltaTime;
        if (isPlaying)
        {
            volume = MoveTowards(volume, defaultVolume, 2f * defaultVolume * dt);
        }
        else
        {
            volume = MoveTowards(volume, 0f, 1.5f * dt);
            if (volume <= 0.0001f)
            {
                ReleaseLoop();
                return;
            }
        }
        source.Volume = Math.Clamp(volume, 0f, defaultVolume);
    }

    protected override void OnDisable()
    {
        isPlaying = false;
        ReleaseLoop();
    }

    protected override void OnDestroy() => ReleaseLoop();

    // The stream's lights up to the largest count of the device's list; nothing once they are made.
    private void ReserveLights()
    {
        var list = RuntimePerformanceProfile.IsResourceConstrainedDevice ? mobileSettings : desktopSettings;
        if (ps is null || !ps || list is null)
        {
            return;
        }
        int most = 0;
        for (int i = 0; i < list.Count; i++)
        {
            most = Math.Max(most, list[i].count);
        }
        ps.Lights.Reserve(most);
    }

    private Weapon? SourceWeapon =>
        flamethrowerWeapon is not null && flamethrowerWeapon ? flamethrowerWeapon : follow is not null && follow ? follow.SourceWeapon : null;

    private void FindCompanions(ParticleSystem stream)
    {
        if (ReferenceEquals(companionsOf, stream))
        {
            return;
        }
        companionsOf = stream;
        follow = stream.GetComponent<UnParentAndFollow>();
        damage = stream.GetComponent<FireFlameThrowerDamage>();
    }

    // Looping off and the sound ended, both only while the playback is still the one this effector started.
    private void ReleaseLoop()
    {
        var loop = flame_loop;
        if (loop is not null && loop && loop.PlaybackGeneration == flameLoopGeneration)
        {
            if (loop.selfSource is { } source)
            {
                source.Loop = false;
            }
            loop.ForceEnd(flameLoopGeneration);
        }
        ForgetLoop();
    }

    private void ForgetLoop()
    {
        flame_loop = null;
        flameLoopGeneration = 0u;
        defaultVolume = 0f;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
