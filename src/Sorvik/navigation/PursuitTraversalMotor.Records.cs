using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

public sealed partial class PursuitTraversalMotor
{
    /// <summary>A plane on one admitted support, held in the motor's surface table.</summary>
    public sealed class Surface
    {
        /// <summary>The support's captured shape.</summary>
        public PursuitTraversalGeometry.SupportSnapshot? Snapshot;

        /// <summary>The support's epoch component.</summary>
        public PursuitTraversalSupportEpoch? Publisher;

        /// <summary>The support as the motor admitted it.</summary>
        public PursuitSupportStamp Stamp;

        /// <summary>The motor's surface identity, from 1 upward.</summary>
        public int Id;

        /// <summary>A point of the plane.</summary>
        public Vector3 Point;

        /// <summary>The plane's unit normal.</summary>
        public Vector3 Normal;

        /// <summary>Captured shapes of further supports the surface depends on; the first <see cref="ContactCount"/> are in use.</summary>
        public PursuitTraversalGeometry.SupportSnapshot?[] ContactSupports = [];

        /// <summary>Epoch components of those supports.</summary>
        public PursuitTraversalSupportEpoch?[] ContactPublishers = [];

        /// <summary>How many contact supports are in use.</summary>
        public int ContactCount;

        /// <summary>The exact departure contact of a proven climb from this surface, if any.</summary>
        public EarnedContact? DepartureContact;
    }

    /// <summary>A landing point known to be reachable on one support, shared by all motors.</summary>
    public sealed class LandingHint
    {
        /// <summary>The captured shape of the landing surface's support.</summary>
        public PursuitTraversalGeometry.SupportSnapshot? Support;

        /// <summary>The support's epoch component.</summary>
        public PursuitTraversalSupportEpoch? Publisher;

        /// <summary>The landing contact point.</summary>
        public Vector3 Point;

        /// <summary>Handle of the scene that holds the support's object.</summary>
        public int SceneHandle;

        /// <summary>The hint is in the table.</summary>
        public bool Active;
    }
}
