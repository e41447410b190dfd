using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

public static partial class PhysicsPauseSnapshot
{
    /// <summary>One rigid body as the pause found it, and what the first resumed step made of it. Pooled.</summary>
    internal sealed class PhysicsBodySnapshot
    {
        public Rigidbody? body;
        /// <summary>World pose at capture.</summary>
        public Vector3 position;
        public Quaternion rotation;
        /// <summary>Velocities at capture (m/s, rad/s); zero for kinematic bodies and readings that were not finite.</summary>
        public Vector3 velocity;
        public Vector3 angularVelocity;
        public bool wasKinematic;
        /// <summary>Asleep at capture (a kinematic body counts as awake).</summary>
        public bool wasSleeping;
        /// <summary>The body's own depenetration limit at capture (m/s).</summary>
        public float maxDepenetrationVelocity;
        /// <summary>The lowered limit set for the first resumed step.</summary>
        public float guardedDepenetrationVelocity;
        public bool depenetrationGuardApplied;
        /// <summary>Pose after the first resumed step, possibly repaired.</summary>
        public Vector3 resumePosition;
        public Quaternion resumeRotation;
        public bool resumePoseCaptured;
        public bool resumeWasSleeping;
        /// <summary>Transforms from the body's up to its root, both included.</summary>
        public int hierarchyDepth;
        /// <summary>The position read after the first resumed step was not finite.</summary>
        internal bool resumePositionWasInvalid;

        public void Clear()
        {
            body = null;
            position = default;
            rotation = Quaternion.Identity;
            velocity = default;
            angularVelocity = default;
            wasKinematic = false;
            wasSleeping = false;
            maxDepenetrationVelocity = 0f;
            guardedDepenetrationVelocity = 0f;
            depenetrationGuardApplied = false;
            resumePosition = default;
            resumeRotation = Quaternion.Identity;
            resumePoseCaptured = false;
            resumeWasSleeping = false;
            hierarchyDepth = 0;
            resumePositionWasInvalid = false;
        }
    }
}
