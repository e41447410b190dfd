using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.Combat;

/// <summary>
/// What the continuous damagers share: a tick every 0.1 s of game time while enabled, each dealing fire damage of
/// <see cref="damagePerSecond"/> times the game time since the previous tick, so nothing is dealt while paused and
/// the timer's jitter changes nothing.
/// </summary>
public abstract class ContinuousDamager : Component
{
    /// <summary>Seconds of game time between ticks.</summary>
    public const float DamageTickInterval = 0.1f;

    /// <summary>The source weapon; without one the damager stands as its own source.</summary>
    public Weapon? wep;

    /// <summary>Fire damage per second of game time. Default 1.</summary>
    public float damagePerSecond = 1f;

    /// <summary>Time since level load at the previous tick.</summary>
    public float lastDamageTime;

    /// <summary>The source as the combat cheats see it.</summary>
    public CombatCheatDamageSourceSnapshot combatCheatSource;

    private DamageTickTimer timer;

    /// <summary>The attribution of the damage: always none.</summary>
    public SorvikActionContext? actionContext => null;

    protected override void OnEnable()
    {
        lastDamageTime = Time.TimeSinceLevelLoad;
        timer.Start();
    }

    protected override void OnDisable() => timer.Stop();

    protected override void Update()
    {
        if (timer.Due())
        {
            using var scope = tickMarker.Auto();
            ApplyDamageTick();
        }
    }

    // Every damager's ticks, with the damage they deliver.
    private static readonly ProfilerMarker tickMarker = new("Sorvik.Combat.ContinuousDamage");

    /// <summary>One tick: the fire damage of the game time since the previous one.</summary>
    public abstract void ApplyDamageTick();

    /// <summary>The game time since the previous tick, which this one now becomes.</summary>
    protected float TakeElapsed()
    {
        float now = Time.TimeSinceLevelLoad;
        float elapsed = now - lastDamageTime;
        lastDamageTime = now;
        return elapsed;
    }

    /// <summary>Deals the fire damage of <paramref name="elapsed"/> seconds to <paramref name="hit"/> under <paramref name="root"/>, in the cheat source's name.</summary>
    protected void Burn(Transform root, float elapsed, Vector3 point, Transform damager, Transform? hit)
    {
        using var source = CombatCheatDamageContext.Push(combatCheatSource);
        Notifier.TakeDamage(root, elapsed * damagePerSecond, point, Vector3.Zero, damager, hit, false,
            Dismember.NeverDismemberChance, DismembermentStrength.Weakest, Vector3.Zero, null, DamageCause.Fire);
    }
}

/// <summary>A repeating tick of the continuous damagers: first due one interval after it starts, then every interval of game time.</summary>
internal struct DamageTickTimer
{
    private float next;
    private bool running;

    public void Start()
    {
        next = Time.GameTime + ContinuousDamager.DamageTickInterval;
        running = true;
    }

    public void Stop() => running = false;

    /// <summary>True once a frame when a tick is due; ticks missed in a long frame fold into one.</summary>
    public bool Due()
    {
        if (!running || Time.GameTime < next)
        {
            return false;
        }
        while (next <= Time.GameTime)
        {
            next += ContinuousDamager.DamageTickInterval;
        }
        return true;
    }
}
