using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;

namespace Sorvik.Weapons;

/// <summary>
/// Lets a loose rigid body (a dropped weapon, a rocket or shield fallen off the dead, a spent thrown body) come to
/// rest, then turns it into static scenery: its joints, body and colliders go and "sleep" is sent to its root.
/// Timed checks on game time decide when: every 0.5 s while it has nothing below (up to 20 s) or is being slid off a
/// living character (at most three pushes), every 2 s while it still moves, each failed motion test loosening the
/// rest threshold by half again, so even a body that never rests is frozen in the end. Add it to the body's object
/// and call <see cref="StartSleep"/>. Main thread only.
/// </summary>
public sealed class RigidbodySleeper : Component
{
    /// <summary>The message the body's root is sent once it froze.</summary>
    public const string SleepMessage = "sleep";

    private const float AirborneWait = 20f;
    private const float ShortCheck = 0.5f;
    private const float MovingCheck = 2f;
    private const float WorldLimit = 1000f;
    private const int MaxSlideOffs = 3;
    // Clock rounding: a check due in this frame (30 frames of 1/60 s make a little under 0.5 s) runs in it
    // rather than one frame late, so the checks keep their cadence.
    private const float TimeSlack = 0.0001f;

    /// <summary>Settle checks are under way.</summary>
    public bool isChecking;

    /// <summary>Root transform of the body's hierarchy.</summary>
    public Transform? root;

    // Sized for a weapon's parts with the sleeper (made ahead for a battle's drops), so its checks grow nothing.
    private readonly List<Joint> jointBuffer = new(4);
    private readonly List<Collider> colliderBuffer = new(8);

    /// <summary>Time since level load before which a check does nothing but wait.</summary>
    public float preCheckTime;

    /// <summary>The body watched.</summary>
    public Rigidbody? rb;

    /// <summary>Speed below which the body counts as resting; grows by half after every check that finds it moving.</summary>
    public float forceSleep = 0.03f;

    /// <summary>The body's position at the last rest sample and the time of that sample.</summary>
    public Vector3 lastPosition;

    public float lastLooked = float.NegativeInfinity;

    /// <summary>Time since which nothing was found below the body; −1 while something is.</summary>
    public float airborneSince = -1f;

    /// <summary>Pushes given so far to slide the body off a living character.</summary>
    public int slideOffs;

    // Made with the sleeper, so a check scheduled in a battle allocates nothing.
    private GameTimeCheck? sleepCheck;

    private static float Now => Time.TimeSinceLevelLoad;

    /// <summary>Makes the check's routines and wait now (a sleeper made ahead of a battle), so its first check allocates nothing.</summary>
    public void Prepare()
    {
        sleepCheck ??= new GameTimeCheck(this, CheckSleep, TimeSlack);
        sleepCheck.Prepare();
    }

    /// <summary>
    /// Starts the settle checks of <paramref name="body"/>, the first after the device's physics clean-up delay;
    /// ignored while checks run. On an inactive object the check is scheduled when it is enabled again.
    /// </summary>
    public void StartSleep(Rigidbody? body)
    {
        if (isChecking)
        {
            return;
        }
        rb = body;
        root = body is not null && body ? body.Transform.Root : null;
        isChecking = true;
        if (SceneObject.ActiveInHierarchy)
        {
            preCheckTime = Now + RuntimePerformanceProfile.PhysicsCleanupDelay;
            ScheduleSleepCheck();
        }
    }

    /// <summary>While active and enabled: replaces a pending check with one when <see cref="preCheckTime"/> is reached (game time, so a pause delays it).</summary>
    public void ScheduleSleepCheck()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Prepare();
        sleepCheck!.Schedule(MathF.Max(preCheckTime - Now, 0.001f));
    }

    protected override void OnEnable()
    {
        if (isChecking)
        {
            ScheduleSleepCheck();
        }
    }

    protected override void OnDisable() => sleepCheck?.Stop();

    /// <summary>One settle check: waits, slides the body off a character, loosens the threshold, or freezes the body.</summary>
    public void CheckSleep()
    {
        if (!isChecking)
        {
            return;
        }
        float now = Now;
        if (Time.TimeScale <= 0f || now <= preCheckTime - TimeSlack)
        {
            ScheduleSleepCheck();
            return;
        }
        var body = rb;
        if (body is null || !body || root is null || !root)
        {
            isChecking = false;
            Destroy(this);
            return;
        }
        float height = body.Position.Y;
        bool inWorld = height >= -WorldLimit && height <= WorldLimit;
        var ground = SettleGround.Support.Ground;
        Collider? support = null;
        bool asleep = body.IsSleeping();
        if (inWorld)
        {
            ground = Below(out support);
            if (!asleep)
            {
                bool stayed = SettleGround.Stayed(body, ref lastPosition, ref lastLooked);
                bool slide = ground == SettleGround.Support.Character && slideOffs < MaxSlideOffs;
                bool wait = false;
                if (ground != SettleGround.Support.None || stayed)
                {
                    airborneSince = -1f;
                }
                else
                {
                    if (airborneSince < 0f)
                    {
                        airborneSince = now;
                    }
                    wait = now - airborneSince < AirborneWait;
                }
                if (wait || slide)
                {
                    if (slide)
                    {
                        slideOffs++;
                        SettleGround.SlideOff(body, support);
                    }
                    CheckAgainIn(ShortCheck);
                    return;
                }
            }
        }
        bool moving = !asleep && (body.Velocity.Length() > forceSleep || body.AngularVelocity.Length() > forceSleep);
        if (inWorld && moving)
        {
            forceSleep *= 1.5f;
            CheckAgainIn(MovingCheck);
            return;
        }
        Freeze(ground, support);
    }

    private void CheckAgainIn(float seconds)
    {
        preCheckTime = Now + seconds;
        ScheduleSleepCheck();
    }

    // What the body stands on: one ray down through the bounds of its enabled solid colliders (a small box
    // around its centre of mass without any), against the layers it collides with.
    private SettleGround.Support Below(out Collider? support)
    {
        var body = rb!;
        bool any = false;
        Bounds bounds = default;
        root!.SceneObject.GetComponentsInChildren(colliderBuffer);
        try
        {
            SettleGround.EncapsulateSolid(colliderBuffer, ref bounds, ref any);
        }
        finally
        {
            colliderBuffer.Clear();
        }
        if (!any)
        {
            bounds = new Bounds(body.WorldCenterOfMass, new Vector3(0.05f));
        }
        int mask = SettleGround.Mask(body, body.SceneObject.Layer);
        return SettleGround.Below(bounds, mask, root, 0.04f, out support);
    }

    // Strips the body into static scenery and ends the checks.
    private void Freeze(SettleGround.Support ground, Collider? support)
    {
        var top = root!;
        var o = top.SceneObject;
        o.GetComponentsInChildren(jointBuffer, includeInactive: true);
        try
        {
            foreach (var j in jointBuffer)
            {
                Destroy(j);
            }
        }
        finally
        {
            jointBuffer.Clear();
        }
        if (rb is not null && rb)
        {
            Destroy(rb);
        }
        o.GetComponentsInChildren(colliderBuffer, includeInactive: true);
        try
        {
            foreach (var c in colliderBuffer)
            {
                c.Enabled = false;
                Destroy(c);
            }
        }
        finally
        {
            colliderBuffer.Clear();
        }
        // The level of detail gives settled hierarchies no check interval of their own yet: a frozen body keeps
        // the one it had.
        o.SendMessage(SleepMessage);
        if ((ground == SettleGround.Support.Movable || ground == SettleGround.Support.Character) && support is not null && support)
        {
            SettlePerch.Watch(top, support, false, 0);
        }
        isChecking = false;
        rb = null;
        Destroy(this);
    }
}
