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

    // Shot record and anatomy.
    internal ActorAnatomy AnatomyFor(TargetPoint? target) => new() { target = target };
    internal Vector3 ActorChest(TargetPoint? target, Vector3 fallback) => fallback;
    internal static ActorAnatomy CaptureActorAnatomy(TargetPoint? target) => new() { target = target };
    internal static Sorvik.Engine.Core.Transform? ActorRoot(TargetPoint? target) => null;
    internal static void RefreshBodyBounds(ref Impact impact)
    {
    }

    internal static bool IsUsableSubject(TargetPoint? target) => false;

    // Narrative, heroes and story beats.
    internal Narrative narrative;
    internal HeroCast heroes;
    internal TargetPoint? storySubject;
    internal TargetPoint? storyOpponent;
    internal bool HasAudienceKnowledge(int actorId, int relatedId) => false;
    internal bool IsCastMember(TargetPoint? target) => false;
    internal void AdvanceStoryArc(StoryArc arc)
    {
    }

    internal void BeginExchangePhrase(CoverageIntent intent, string reason)
    {
    }

    // World probes and motion observation.
    internal SupportPlane CaptureWorldSupport(Vector3 occupiedReference) => default;
    public static void ForgetActorMotion(Health? actor)
    {
    }
}
