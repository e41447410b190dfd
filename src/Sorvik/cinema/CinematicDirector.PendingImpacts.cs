using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;

namespace Sorvik.Cinema;

// Stand-ins for members other parts of the director declare; this file goes when those parts are merged.
public partial class CinematicDirector
{
    // Lifecycle.
    public bool active;
    public bool pendingDirectorSelection;
    public bool IsFullDirector => false;
    public bool IsDirecting => false;

    // Narrative, heroes and story beats.
    internal HeroCast heroes;
    internal TargetPoint? storySubject;
    internal TargetPoint? storyOpponent;
    internal bool HasAudienceKnowledge(int actorId, int relatedId) => false;
    internal bool IsCastMember(TargetPoint? target) => false;
    internal void BeginExchangePhrase(CoverageIntent intent, string reason)
    {
    }

    // World probes and motion observation.
    internal SupportPlane CaptureWorldSupport(Vector3 occupiedReference) => default;
    public static void ForgetActorMotion(Health? actor)
    {
    }
}
