using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>Lets a loose rigid body come to rest, then strips its physics.</summary>
public class RigidbodySleeper : Component
{
    public void StartSleep(Rigidbody body)
    {
    }
}
