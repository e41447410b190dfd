using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Physics;
using Sorvik.Player;

namespace Sorvik.Cinema;

// Stand-ins for members other parts of the director provide; removed when those parts are merged.
public partial class CinematicDirector
{
    // Lifecycle.
    internal DirectorState directorState;
    internal bool pendingDirectorSelection;
    internal bool pendingPrewarmCutActive;
    internal FlyCamera? freeCamera;
    internal int collisionMask;
    internal TargetPoint? requestedControllerSubject;
    internal TargetPoint? lastSpectatedSubject;
    internal TargetPoint? excludedDirectorSubject;
    internal ShotFamily lastCommittedSpecialFamily;
    partial void OnDirectorFrameFinished();

    // Discovery.
    internal readonly Candidate[] bestCandidates = new Candidate[6];
    internal int bestCount;
    internal bool discoveryQueueActive;
    internal readonly int[] recentSubjectIds = new int[6];
    internal readonly float[] recentSubjectTimes = new float[6];
    internal int DiscoverCandidates(float now) => 0;
    internal int CompareDiscoveryCandidates(Candidate a, Candidate b) => 0;
    internal bool IsReleasedUnreadableDiscovery() => false;

    // Story.
    internal TargetPoint? storySubject, storyOpponent;
    internal HeroCast heroes;
    internal Participant heroPrimaryState, heroSecondaryState;
    internal Vector3 storyAxis, storySide;
    internal float storyStartedAt;
    internal int storySequence;
    internal void UpdateNarrative() { }
    internal bool IsCurrentShotValid() => false;
    internal bool HasPendingStoryImpact() => false;
    internal void BeginStoryCore(Candidate candidate, bool requireCurrentPairContact) { }

    // Impacts.
    internal int impactSequence;
    internal bool ShouldReplaceShot(bool currentValid, float currentShotAge, float plannedHoldSeconds, bool relatedImpact) => false;

    // World probes.
    public const float CameraRadius = 0.24f;
    internal int observedActorCount;
    internal SupportPlane CaptureWorldSupport(Vector3 occupiedReference) => default;
    internal bool TryLiftAboveSupport(ref Vector3 position, SupportPlane support) => false;
    internal bool HasWorldOverlap(Vector3 position, float radius) => false;
    internal bool WorldLinecast(Vector3 from, Vector3 to, out RaycastHit result) { result = default; return false; }
    internal bool WorldCast(Vector3 origin, Vector3 direction, float distance, float radius, int mask, out RaycastHit nearest) { nearest = default; return false; }
    internal bool HasSupportClearance(Vector3 position, SupportPlane support) => false;
}
