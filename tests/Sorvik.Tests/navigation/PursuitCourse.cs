using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>
/// The crate course: a ground slab whose top is y = 0, a crate box (1 m cube by default) standing on it, and a
/// unit-sized capsule body under its own root. The unit's numbers are chosen so that its padding
/// (radius x 0.025) and the heights built from it are exact in floats. Call <see cref="EngineRuntime.Reset"/>
/// before building and after the test.
/// </summary>
internal sealed class PursuitCourse
{
    /// <summary>Capsule radius of the course's unit.</summary>
    public const float UnitRadius = 0.3125f;

    /// <summary>Capsule height of the course's unit.</summary>
    public const float UnitHeight = 1.8f;

    /// <summary>Clearance margin of the course's unit: radius x 0.025, exact.</summary>
    public const float Padding = 0.0078125f;

    /// <summary>Layer of the unit's body, apart from the supports' default layer.</summary>
    public const int UnitLayer = 8;

    public required BoxCollider Ground { get; init; }

    public required BoxCollider Crate { get; init; }

    public required SceneObject UnitRoot { get; init; }

    public required CapsuleCollider UnitBody { get; init; }

    /// <summary>Centre of the crate's top face.</summary>
    public Vector3 CrateTop => Crate.Transform.Position + new Vector3(0f, Crate.Size.Y * 0.5f, 0f);

    /// <summary>
    /// Builds the course: the crate's footprint is centred on <paramref name="crateCentreXZ"/> (x, z) and it is
    /// <paramref name="crateSize"/> large (default a 1 m cube at (0, 2)); the unit's root starts at <paramref name="unitRoot"/>.
    /// </summary>
    public static PursuitCourse Build(Vector3? crateSize = null, Vector2? crateCentreXZ = null, Vector3? unitRoot = null)
    {
        Physics.MultiThreaded = false;
        var size = crateSize ?? Vector3.One;
        var centre = crateCentreXZ ?? new Vector2(0f, 2f);

        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.Size = new Vector3(40f, 1f, 40f);

        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(centre.X, size.Y * 0.5f, centre.Y);
        var crateCollider = crate.AddComponent<BoxCollider>();
        crateCollider.Size = size;

        var unit = new SceneObject("unit");
        unit.Transform.Position = unitRoot ?? new Vector3(0f, Padding, 0.75f);
        var body = new SceneObject("body");
        body.Layer = UnitLayer;
        body.Transform.SetParent(unit.Transform, false);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = UnitRadius;
        capsule.Height = UnitHeight;
        capsule.Center = new Vector3(0f, UnitHeight * 0.5f, 0f);

        Physics.SyncTransforms();
        return new PursuitCourse { Ground = groundCollider, Crate = crateCollider, UnitRoot = unit, UnitBody = capsule };
    }

    /// <summary>Adds another unit-sized capsule standing with its root at <paramref name="root"/>.</summary>
    public CapsuleCollider AddCapsule(string name, Vector3 root)
    {
        var other = new SceneObject(name);
        other.Layer = UnitLayer;
        other.Transform.Position = root;
        var capsule = other.AddComponent<CapsuleCollider>();
        capsule.Radius = UnitRadius;
        capsule.Height = UnitHeight;
        capsule.Center = new Vector3(0f, UnitHeight * 0.5f, 0f);
        Physics.SyncTransforms();
        return capsule;
    }

    /// <summary>Adds a static box centred at <paramref name="centre"/>.</summary>
    public BoxCollider AddBox(string name, Vector3 centre, Vector3 size)
    {
        var box = new SceneObject(name);
        box.Transform.Position = centre;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        Physics.SyncTransforms();
        return collider;
    }

    /// <summary>Colliders on the unit layer count as units: never supports.</summary>
    public static bool IsUnitCollider(Collider collider) => collider.SceneObject.Layer == UnitLayer;

    /// <summary>
    /// A planning request for the course's unit from <paramref name="start"/> onto <paramref name="landingPoint"/> of
    /// <paramref name="landing"/>, with the limits a 1.8 m unit without a player profile gets.
    /// </summary>
    public PursuitTraversalGeometry.Request Request(PursuitTraversalGeometry.TraversalKind kind, Vector3 start,
        Collider departure, Vector3 landingPoint, Collider landing)
        => new()
        {
            ActorRoot = UnitRoot.Transform,
            StartRootPosition = start,
            LandingSurfacePoint = landingPoint,
            DepartureSupport = departure,
            LandingSupport = landing,
            IsActorSupport = IsUnitCollider,
            Radius = UnitRadius,
            Height = UnitHeight,
            FootOffset = 0f,
            MaxRise = MathF.Min(0.95f * UnitHeight, 30f),
            MaxDrop = MathF.Min(1.15f * UnitHeight, 10f),
            MaxHorizontalDistance = MathF.Min(1.65f * UnitHeight, 30f),
            MaxSlopeDegrees = 42f,
            Padding = Padding,
            SupportMask = ~0,
            Kind = kind,
        };

    /// <summary>The ascent from the ground in front of the crate onto the middle of its top.</summary>
    public PursuitTraversalGeometry.Request CrateAscent(Vector3 start)
        => Request(PursuitTraversalGeometry.TraversalKind.Ascent, start, Ground, CrateTop, Crate);

    /// <summary>The descent from the middle of the crate's top onto the ground at <paramref name="landingPoint"/>.</summary>
    public PursuitTraversalGeometry.Request CrateDescent(Vector3 landingPoint)
        => Request(PursuitTraversalGeometry.TraversalKind.Descent, CrateTop + new Vector3(0f, Padding, 0f), Crate, landingPoint, Ground);
}
