using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Scenery.Glass;

/// <summary>The scenery's side of walkable footing: glass by the breakable-glass rule, cars by their damage owner.</summary>
internal sealed class GlassFootingServices : IGlassFootingServices
{
    public bool IsGlass(Transform target) => BreakableGlass.IsGlass(target);

    public Transform? CarOwner(Transform target) => target.SceneObject.GetComponentInParent<CarDamagePhysics>()?.Transform;

    public void FootingKept() => SceneryBroken.footingsKept++;
}
