using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

public sealed partial class PursuitTraversalGeometry
{
    /// <summary>
    /// The neighbouring static supports a footprint relied on where it crossed a seam, at most
    /// <see cref="MaxDepartureSeamSupports"/>. A collector made with snapshot reuse keeps a ring of earlier captures
    /// and hands them out again while they are current, so repeated proofs on the same seams capture nothing.
    /// </summary>
    public sealed class DepartureSeamCollector
    {
        private readonly bool reuseSnapshots;
        private SupportSnapshot?[]? supports;
        private SupportSnapshot?[]? cached;
        private Func<Collider, uint>? cachedRevisionProvider;
        private int cacheCursor;

        /// <summary>Makes an empty collector; with <paramref name="reuseSnapshots"/> captures are kept for reuse.</summary>
        public DepartureSeamCollector(bool reuseSnapshots) => this.reuseSnapshots = reuseSnapshots;

        /// <summary>Snapshots retained.</summary>
        public int Count { get; private set; }

        /// <summary>
        /// Accepts a seam support: the request's own supports need no record; other colliders must be static,
        /// body-less and eligible, and are recorded once. False when the collider is unfit or the collector is full.
        /// </summary>
        public bool TryRetain(in Request request, Collider? collider)
        {
            if (EngineObject.Exists(collider) && (collider == request.DepartureSupport || collider == request.LandingSupport))
            {
                return true;
            }
            if (!EngineObject.Exists(collider) || collider!.AttachedRigidbody is not null || !EligibleSupport(request, collider))
            {
                return false;
            }
            for (int i = 0; i < Count; i++)
            {
                if (supports![i]!.Collider == collider)
                {
                    return DepartureSeamCurrent(request, supports[i]);
                }
            }
            if (Count >= MaxDepartureSeamSupports)
            {
                return false;
            }
            supports ??= new SupportSnapshot?[MaxDepartureSeamSupports];
            SupportSnapshot? snapshot = null;
            if (reuseSnapshots)
            {
                cached ??= new SupportSnapshot?[MaxDepartureSeamSupports];
                if (!Equals(cachedRevisionProvider, request.SupportShapeRevision))
                {
                    Array.Clear(cached);
                    cachedRevisionProvider = request.SupportShapeRevision;
                    cacheCursor = 0;
                }
                for (int i = 0; i < cached.Length; i++)
                {
                    if (cached[i] is { } candidate && candidate.Collider == collider && candidate.IsCurrent())
                    {
                        snapshot = candidate;
                        break;
                    }
                }
            }
            if (snapshot is null)
            {
                snapshot = SupportSnapshot.Capture(collider, request.SupportShapeRevision);
                if (reuseSnapshots)
                {
                    cached![cacheCursor] = snapshot;
                    cacheCursor = (cacheCursor + 1) % MaxDepartureSeamSupports;
                }
            }
            supports[Count++] = snapshot;
            return true;
        }

        /// <summary>True when nothing is retained, or the departure support is body-less and every retained seam is current.</summary>
        public bool IsCurrent(in Request request)
        {
            if (Count == 0)
            {
                return true;
            }
            if (!EngineObject.Exists(request.DepartureSupport) || request.DepartureSupport!.AttachedRigidbody is not null)
            {
                return false;
            }
            for (int i = 0; i < Count; i++)
            {
                if (!DepartureSeamCurrent(request, supports![i]))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>A new array of the retained snapshots; the shared empty array when there are none.</summary>
        public SupportSnapshot[] Copy()
        {
            if (Count == 0)
            {
                return Array.Empty<SupportSnapshot>();
            }
            var copy = new SupportSnapshot[Count];
            for (int i = 0; i < Count; i++)
            {
                copy[i] = supports![i]!;
            }
            return copy;
        }

        /// <summary>Copies the retained snapshots to the start of <paramref name="destination"/> and returns their number.</summary>
        /// <exception cref="ArgumentException">The destination is shorter than <see cref="Count"/>.</exception>
        public int CopyTo(SupportSnapshot?[] destination)
        {
            if (destination is null || destination.Length < Count)
            {
                throw new ArgumentException("Support dependency capacity", nameof(destination));
            }
            for (int i = 0; i < Count; i++)
            {
                destination[i] = supports![i];
            }
            return Count;
        }

        /// <summary>Forgets the retained snapshots; the reuse ring is kept.</summary>
        public void Clear()
        {
            if (supports is not null)
            {
                Array.Clear(supports, 0, Count);
            }
            Count = 0;
        }
    }
}
