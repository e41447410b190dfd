using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>Watches a loose rigid body until it rests, then freezes it into static scenery.</summary>
public class RigidbodySleeper : Component
{
    /// <summary>Starts the settle checks for <paramref name="body"/>.</summary>
    public void StartSleep(Rigidbody body)
    {
    }
}
