namespace Sorvik.Navigation;

// Stand-ins for the motor's command egress, until it is merged.
public sealed partial class PursuitTraversalMotor
{
    public bool NativeCommandEgressActive => false;

    public bool NativeCommandGoalResolutionPending => false;

    public bool NativeCommandGoalResolutionServicedThisFrame => false;

    public void RetireNativeCommandGoalResolution()
    {
    }

    public bool TickNativeCommandEgress(float deltaTime, bool eligible, PursuitTraversalCommand context) => OwnsMovement;
}
