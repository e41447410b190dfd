using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat;

/// <summary>
/// Burns the object it sits on: every 0.1 s of game time while enabled, fire damage of
/// <see cref="damagePerSecond"/> times the game time since the previous tick, so nothing is dealt while paused
/// and the timer's jitter changes nothing. The source is <see cref="wep"/>'s owner, captured at the first tick
/// after each enable.
/// </summary>
public sealed class ContinousDamageParent : Component
{
    /// <summary>Seconds of game time between ticks.</summary>
    public const float DamageTickInterval = 0.1f;

    /// <summary>The weapon whose owner deals the damage; none makes this damager its own source.</summary>
    public Weapon? wep;

    /// <summary>Fire damage per second of game time. Default 1.</summary>
    public float damagePerSecond = 1f;

    /// <summary>Time since level load at the previous tick.</summary>
    public float lastDamageTime;

    /// <summary>The source as the combat cheats see it, captured at the first tick after enabling.</summary>
    public CombatCheatDamageSourceSnapshot combatCheatSource;

    /// <summary><see cref="combatCheatSource"/> is valid.</summary>
    public bool combatCheatSourceCaptured;

    private DamageTickTimer timer;

    /// <summary>The attribution of the damage: always none.</summary>
    public SorvikActionContext? actionContext => null;

    /// <summary>Attribution is always taken: true.</summary>
    public bool attributionCaptured => true;

    protected override void OnEnable()
    {
        lastDamageTime = Time.TimeSinceLevelLoad;
        combatCheatSource = default;
        combatCheatSourceCaptured = false;
        timer.Start();
    }

    protected override void OnDisable() => timer.Stop();

    protected override void Update()
    {
        if (timer.Due())
        {
            ApplyDamageTick();
        }
    }

    /// <summary>One tick: the fire damage of the game time since the previous one.</summary>
    public void ApplyDamageTick()
    {
        float now = Time.TimeSinceLevelLoad;
        float elapsed = now - lastDamageTime;
        lastDamageTime = now;
        if (elapsed <= 0f)
        {
            return;
        }
        var damager = wep != null ? wep!.Transform.Root : Transform;
        if (!combatCheatSourceCaptured)
        {
            combatCheatSource = CombatCheatDamageContext.Capture(wep, wep != null ? damager : null);
            combatCheatSourceCaptured = true;
        }
        var parent = Transform.Parent;
        var point = parent != null && SceneryDamageRouting.IsRegistered(parent) ? Transform.Position : Vector3.Zero;
        using var source = CombatCheatDamageContext.Push(combatCheatSource);
        Notifier.TakeDamage(Transform.Root, elapsed * damagePerSecond, point, Vector3.Zero, damager, parent, false,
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
        next = Time.GameTime + ContinousDamageParent.DamageTickInterval;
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
            next += ContinousDamageParent.DamageTickInterval;
        }
        return true;
    }
}
