using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

public sealed partial class PursuitTraversalGeometry
{
    public sealed class SupportSnapshot
    {
        public Collider? Collider;
        private Func<Collider?, uint>? shapeRevisionProvider;
        private uint shapeRevision;

        public static SupportSnapshot Capture(Collider? collider, Func<Collider?, uint>? revisionProvider) => new()
        {
            Collider = collider,
            shapeRevisionProvider = revisionProvider,
            shapeRevision = revisionProvider?.Invoke(collider) ?? 0,
        };

        public bool IsCurrent() =>
            EngineObject.Exists(Collider)
            && Collider!.Enabled
            && Collider.SceneObject.ActiveInHierarchy
            && (shapeRevisionProvider?.Invoke(Collider) ?? 0) == shapeRevision;
    }
}

public sealed partial class PursuitTraversalMotor
{
    public sealed class EarnedContact
    {
    }
}
