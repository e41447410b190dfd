using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

public static partial class PhysicsPauseSnapshot
{
    /// <summary>
    /// First half of the resume fence: writes the snapshot back (capturing one first when none is valid),
    /// commits pending cheat boundary changes without physics sync, guards every dynamic body for the first step
    /// (its captured sleep state, depenetration limit at most <see cref="ResumeDepenetrationVelocity"/>), clears
    /// the puppets' muscle velocity samples and arms the fence, so the next frame runs exactly one physics step
    /// at <paramref name="timeScale"/>.
    /// </summary>
    public static void PreparePhysicsResume(float timeScale)
    {
        if (!pausedPhysicsSnapshotValid)
        {
            CapturePhysicsPauseSnapshot();
        }
        for (int i = 0; i < pausedPhysicsBodies.Count; i++)
        {
            var snapshot = pausedPhysicsBodies[i];
            var body = snapshot.body;
            if (body == null || !body.IsActiveAndEnabled)
            {
                continue;
            }
            WritePose(body, snapshot.position, snapshot.rotation);
            if (!snapshot.wasKinematic)
            {
                body.Velocity = snapshot.velocity;
                body.AngularVelocity = snapshot.angularVelocity;
            }
        }
        TimeSettings.Subsystems.CommitBoundarySettings(false);
        Physics.SyncTransforms();
        for (int i = 0; i < pausedPhysicsBodies.Count; i++)
        {
            GuardForFirstStep(pausedPhysicsBodies[i]);
        }
        ActiveRagdollPuppets.ClearVelocitySamples();
        TimeSettings.resumePhysicsFenceActive = true;
        TimeSettings.resumePhysicsStepObserved = false;
        TimeSettings.ApplyPhysicsTiming(timeScale, true);
    }

    /// <summary>
    /// Second half of the resume fence, in the first frame after one physics step ran: a dynamic body that came
    /// out of that step too fast (faster than four times its captured speed plus the headroom) is slowed, one
    /// that spun up or strayed from where its captured velocity would take it is put back, and when anything was
    /// repaired every body gets its checked pose and sleep state. Then the snapshot is discarded, which gives the
    /// bodies their own depenetration limits back.
    /// </summary>
    public static void CompletePhysicsResume()
    {
        bool repair = RecordResumePoses();
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < pausedPhysicsBodies.Count; i++)
        {
            repair |= CheckFirstStep(pausedPhysicsBodies[i], dt);
        }
        if (repair)
        {
            WriteResumePoses();
        }
        DiscardPhysicsPauseSnapshot();
    }

    private static bool RecordResumePoses()
    {
        bool repair = false;
        for (int i = 0; i < pausedPhysicsBodies.Count; i++)
        {
            var snapshot = pausedPhysicsBodies[i];
            var body = snapshot.body;
            if (body == null || !body.IsActiveAndEnabled || body.IsKinematic != snapshot.wasKinematic)
            {
                continue;
            }
            var position = body.Position;
            var rotation = body.Rotation;
            snapshot.resumePositionWasInvalid = !IsFinite(position);
            snapshot.resumePosition = snapshot.resumePositionWasInvalid ? snapshot.position : position;
            bool rotationInvalid = !IsFinite(rotation);
            snapshot.resumeRotation = rotationInvalid ? snapshot.rotation : rotation;
            snapshot.resumeWasSleeping = body.IsSleeping();
            snapshot.resumePoseCaptured = true;
            repair |= snapshot.resumePositionWasInvalid || rotationInvalid;
        }
        return repair;
    }

    /// <summary>Checks one dynamic body after the first resumed step; true when it needed repair.</summary>
    private static bool CheckFirstStep(PhysicsBodySnapshot snapshot, float dt)
    {
        var body = snapshot.body;
        if (!snapshot.resumePoseCaptured || body == null || snapshot.wasKinematic || body.IsKinematic)
        {
            return false;
        }
        bool repair = false;
        var capturedVelocity = snapshot.velocity;
        var capturedSpin = snapshot.angularVelocity;

        var velocity = body.Velocity;
        bool velocityInvalid = !IsFinite(velocity);
        bool velocityChanged = false;
        if (velocityInvalid)
        {
            velocity = capturedVelocity;
            velocityChanged = repair = true;
        }
        float speedLimit = MathF.Max(ResumeVelocityGrowthMultiplier * capturedVelocity.Length() + ResumeLinearVelocityHeadroom, ResumeLinearVelocityFloor);
        if (velocity.LengthSquared() > speedLimit * speedLimit)
        {
            velocity *= speedLimit / velocity.Length();
            velocityChanged = repair = true;
        }

        var spin = body.AngularVelocity;
        bool spinChanged = false;
        if (!IsFinite(spin))
        {
            spin = capturedSpin;
            spinChanged = repair = true;
        }
        float spinLimit = MathF.Max(ResumeVelocityGrowthMultiplier * capturedSpin.Length() + ResumeAngularVelocityHeadroom, ResumeAngularVelocityFloor);
        if (spin.LengthSquared() > spinLimit * spinLimit)
        {
            spin *= spinLimit / spin.Length();
            spinChanged = repair = true;
        }
        if (spinChanged)
        {
            snapshot.resumeRotation = snapshot.rotation;
        }

        var expected = snapshot.position + capturedVelocity * dt;
        float allowed = MathF.Max(0.5f * capturedVelocity.Length() * dt + 0.25f, ResumeMinimumUnexpectedTravel);
        if (Vector3.DistanceSquared(snapshot.resumePosition, expected) > allowed * allowed)
        {
            velocity = capturedVelocity;
            snapshot.resumePosition = expected;
            velocityChanged = repair = true;
        }
        if (snapshot.resumePositionWasInvalid || velocityInvalid)
        {
            snapshot.resumePosition = expected;
        }
        // Only repaired velocities are written: writing one wakes a body that may rightly be asleep.
        if (velocityChanged)
        {
            body.Velocity = velocity;
        }
        if (spinChanged)
        {
            body.AngularVelocity = spin;
        }
        return repair;
    }

    private static void WriteResumePoses()
    {
        for (int i = 0; i < pausedPhysicsBodies.Count; i++)
        {
            var snapshot = pausedPhysicsBodies[i];
            var body = snapshot.body;
            if (!snapshot.resumePoseCaptured || body == null || !body.IsActiveAndEnabled)
            {
                continue;
            }
            WritePose(body, snapshot.resumePosition, snapshot.resumeRotation);
        }
        Physics.SyncTransforms();
        for (int i = 0; i < pausedPhysicsBodies.Count; i++)
        {
            var snapshot = pausedPhysicsBodies[i];
            var body = snapshot.body;
            if (!snapshot.resumePoseCaptured || body == null || body.IsKinematic)
            {
                continue;
            }
            if (snapshot.resumeWasSleeping)
            {
                body.Sleep();
            }
            else
            {
                body.WakeUp();
            }
        }
    }

    /// <summary>Moves a body and its transform to a pose, unless it already stands there.</summary>
    private static void WritePose(Rigidbody body, Vector3 position, Quaternion rotation)
    {
        // HACK: a teleport wakes the body for the next step even when it is put to sleep afterwards, so a body
        // that was not moved is left alone and stays asleep.
        if (body.Position != position)
        {
            body.Position = position;
        }
        if (body.Rotation != rotation)
        {
            body.Rotation = rotation;
        }
    }
}
