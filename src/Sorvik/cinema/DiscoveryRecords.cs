using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

/// <summary>
/// One subject worth filming, copied whole. Discovery fills only <see cref="subject"/>, <see cref="opponent"/>,
/// <see cref="meleeImpact"/> and <see cref="score"/>; the planners fill the rest before a shot is considered.
/// </summary>
public struct Candidate
{
    /// <summary>Family of shot to try; General for an ordinary shot.</summary>
    public ShotFamily family;
    /// <summary>The unit the shot is about.</summary>
    public TargetPoint? subject;
    /// <summary>The unit it is engaged with, or null.</summary>
    public TargetPoint? opponent;
    /// <summary>A fixed world point the shot must show.</summary>
    public Vector3 focus;
    /// <summary><see cref="focus"/> is a fixed point the shot must hold (otherwise a set focus only locates the subject).</summary>
    public bool hasFixedFocus;
    /// <summary>The impact behind this candidate killed.</summary>
    public bool lethalImpact;
    /// <summary>The impact or interest behind this candidate was a melee hit.</summary>
    public bool meleeImpact;
    /// <summary>Sequence number of that impact (0 none).</summary>
    public int impactSequence;
    /// <summary>Discovery score.</summary>
    public float score;
    /// <summary>Root of a body for an aftermath shot.</summary>
    public Transform? aftermathRoot;
    /// <summary>Beat the shot serves.</summary>
    public StoryBeat beat;
    /// <summary>Role of the shot in the coverage.</summary>
    public CoverageRole role;
    /// <summary>The primary subject is a dead body.</summary>
    public bool primaryBody;
    /// <summary>The secondary subject is a dead body.</summary>
    public bool secondaryBody;
    /// <summary>Instance id of the subject (0 none).</summary>
    public int subjectId;
    /// <summary>Instance id of the opponent (0 none).</summary>
    public int opponentId;
    /// <summary>A second world point the shot must show.</summary>
    public Vector3 secondaryFocus;
    /// <summary><see cref="secondaryFocus"/> is set.</summary>
    public bool hasSecondaryFocus;
    /// <summary>The subject's root kept after its death.</summary>
    public Transform? retainedSubjectRoot;
    /// <summary>The opponent's root kept after its death.</summary>
    public Transform? retainedOpponentRoot;
    /// <summary>Expected size of the primary subject, metres.</summary>
    public float primarySize;
    /// <summary>Expected size of the secondary subject, metres.</summary>
    public float secondarySize;
    /// <summary>What the shot is meant to show.</summary>
    public CoverageIntent intent;
    /// <summary><see cref="intent"/> is set.</summary>
    public bool hasIntent;
}

/// <summary>
/// What the audience has been shown of one actor, or of a pair (the smaller non-zero id in <see cref="actorId"/>).
/// </summary>
public struct AudienceKnowledge
{
    /// <summary>Instance id of the actor (the smaller id of a pair).</summary>
    public int actorId;
    /// <summary>Instance id of the related actor, 0 for knowledge of one actor alone.</summary>
    public int relatedId;
    /// <summary>Readable seconds accumulated.</summary>
    public float exposure;
    /// <summary>Unscaled time the actor (or pair) was last seen.</summary>
    public float lastSeenAt;
}
