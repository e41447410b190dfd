using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// A projectile the physics engine flies: a thrown or launched body that gets one impulse when it starts, falls
/// with <see cref="battleGravityScale"/> times world gravity, and after <see cref="lifeTimeConstant"/> seconds is
/// handed to the <see cref="RigidbodySleeper"/> on its object, which lets it come to rest and strips its physics.
/// Its damage, if any, comes from other parts of its template (<see cref="DamageOnCollision"/>). The battle-scale
/// and perfect-accuracy cheats adjust it right after it is made, before it starts.
/// </summary>
public sealed class RigidbodyProjectile : Component
{
    /// <summary>The projectile's body.</summary>
    public Rigidbody? rb;

    /// <summary>The settle part the body is handed to; cleared after the hand-off.</summary>
    public RigidbodySleeper? rbs;

    /// <summary>Impulse applied in the body's local frame at start.</summary>
    public Vector3 startForce;

    /// <summary>Seconds from start until the hand-off.</summary>
    public float lifeTimeConstant = 10f;

    /// <summary>Time since level load of the hand-off.</summary>
    public float _startTime;

    public bool battleScaleCaptured;
    public Vector3 authoredStartForce;
    public bool authoredUseGravity;
    public float authoredDrag;

    /// <summary>Multiple of world gravity the body falls with.</summary>
    public float battleGravityScale = 1f;

    private bool started;

    /// <summary>Scales the start impulse and the gravity the body falls with by the battle scale (the authored values are kept from the first call).</summary>
    public void ApplyBattleScale(float scale)
    {
        if (!battleScaleCaptured)
        {
            battleScaleCaptured = true;
            authoredStartForce = startForce;
            authoredUseGravity = rb is not null && rb && rb.UseGravity;
            authoredDrag = rb is not null && rb ? rb.Drag : 0f;
        }
        float s = MathF.Max(scale, 0.0001f);
        battleGravityScale = s;
        startForce = authoredStartForce * s;
        if (rb is not null && rb)
        {
            rb.UseGravity = authoredUseGravity;
            rb.Drag = authoredDrag;
        }
    }

    /// <summary>Under the perfect-accuracy cheat: turned to the player's aim, the same impulse straight ahead, no gravity or drag.</summary>
    public void ConfigurePerfectAccuracy(Weapon? weapon, Transform? owner)
    {
        if (!PerfectAccuracyCheat.IsEnabledFor(weapon))
        {
            return;
        }
        var up = Transform.Up;
        FlyStraight(PerfectAccuracyCheat.TryGetAimRotation(weapon, owner, Transform.Position, up, out var aim) ? aim : null);
    }

    // The cheat's effect: optionally turned to an aim, the start impulse's magnitude along the projectile's
    // forward, without gravity, drag or any motion it had.
    internal void FlyStraight(Quaternion? aim)
    {
        if (aim is { } rotation)
        {
            Transform.Rotation = rotation;
            if (rb is not null && rb)
            {
                rb.Rotation = rotation;
            }
        }
        float m = startForce.Length();
        if (!float.IsFinite(m))
        {
            m = MathF.Abs(startForce.Z);
        }
        startForce = new Vector3(0f, 0f, m);
        battleGravityScale = 1f;
        if (rb is not null && rb)
        {
            rb.UseGravity = false;
            rb.Drag = 0f;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void Start()
    {
        started = true;
        _startTime = Time.TimeSinceLevelLoad + lifeTimeConstant;
        if (rb is not null && rb)
        {
            rb.AddRelativeForce(startForce, ForceMode.Impulse);
        }
    }

    protected override void FixedUpdate()
    {
        if (rb is null || !rb || !rb.UseGravity)
        {
            return;
        }
        float g = battleGravityScale;
        float tolerance = MathF.Max(MathF.Max(MathF.Abs(g), 1f) * 0.000001f, 8f * float.Epsilon);
        if (MathF.Abs(1f - g) < tolerance)
        {
            return;
        }
        rb.AddForce((g - 1f) * Physics.Gravity, ForceMode.Acceleration);
    }

    protected override void Update()
    {
        if (!started || rbs is null || Time.TimeSinceLevelLoad < _startTime)
        {
            return;
        }
        if (rb is not null && rb && rbs)
        {
            var sleeper = rbs;
            rbs = null;
            sleeper.StartSleep(rb);
        }
    }

    // Frozen into scenery: nothing is left to fly or hand off.
    private void sleep() => Enabled = false;
}
