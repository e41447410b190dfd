namespace Sorvik.Engine.Physics;

public sealed partial class Rigidbody
{
    /// <summary>
    /// Puts the simulated body where its transform is now, with no velocity change: for code that moved the
    /// transforms of a kinematic body (a posed ragdoll) and is about to hand it to the simulation, so the first
    /// simulated step starts from that pose and not from the last synced one. Wakes the body.
    /// </summary>
    public void SyncPoseFromTransform() => PhysicsWorld.TeleportBody(this);

    /// <summary>
    /// A body switched between kinematic and dynamic takes the new motion type at the next step; velocity and
    /// impulse calls made before that (a ragdoll handed to physics and pushed in the same frame) apply it now,
    /// so they act instead of being dropped.
    /// </summary>
    private void ApplyPendingSettings()
    {
        if (Phys.SettingsDirty && Phys.Sim is not null)
        {
            PhysicsWorld.PrepareBody(this);
        }
    }
}
