using System.Numerics;
using Sorvik.Ai;

namespace Sorvik.Cinema;

/// <summary>Kind of fight of the filmed pair.</summary>
public enum EngagementKind
{
    /// <summary>No pair seen yet.</summary>
    Quiet = 0,
    /// <summary>Neither participant fights at range.</summary>
    Melee = 1,
    /// <summary>Both participants fight at range.</summary>
    Ranged = 2,
    /// <summary>One fights at range, the other does not.</summary>
    Mixed = 3,
}

/// <summary>Story beat a shot serves.</summary>
public enum StoryBeat
{
    Relationship = 0,
    Closing = 1,
    Exchange = 2,
    Consequence = 3,
    Aftermath = 4,
}

/// <summary>Progress of a story.</summary>
public enum StoryArc
{
    Setup = 0,
    Build = 1,
    Escalation = 2,
    Payoff = 3,
    Release = 4,
}

/// <summary>What the audience should learn from a shot. Bit n of a shown-intents set stands for the intent of value n.</summary>
public enum CoverageIntent
{
    Establish = 0,
    FollowAction = 1,
    ReadContact = 2,
    ReadConsequence = 3,
    ReadReaction = 4,
    RevealThreat = 5,
    ResolveEpisode = 6,
}

/// <summary>Role of a shot in the coverage of a story.</summary>
public enum CoverageRole
{
    Pair = 0,
    Shooter = 1,
    Receiver = 2,
    KillerNear = 3,
    BodyNear = 4,
    BodySingle = 5,
    KillerSingle = 6,
    Survivor = 7,
    Combatant = 8,
}

/// <summary>The director's memory of the current story between shots. Times are unscaled seconds.</summary>
public struct Narrative
{
    /// <summary>Instance id of the story subject.</summary>
    public int aId;
    /// <summary>Instance id of the story opponent (0 none).</summary>
    public int bId;
    /// <summary>Kind of fight; Quiet before a pair was seen.</summary>
    public EngagementKind kind;
    /// <summary>Last sample of the story subject.</summary>
    public Participant a;
    /// <summary>Last sample of the story opponent.</summary>
    public Participant b;
    /// <summary>Number of attacks seen in the story.</summary>
    public int attackSequence;
    /// <summary>Highest attack number a shot has covered.</summary>
    public int coveredAttackSequence;
    /// <summary>Instance id of the latest attacker.</summary>
    public int attackerId;
    /// <summary>Time of the latest attack.</summary>
    public float attackAt;
    /// <summary>Latest time the pair closed in or fought.</summary>
    public float lastActivityAt;
    /// <summary>Pair distance at the previous update, metres.</summary>
    public float previousSeparation;
    /// <summary>The pair, more than 5 m apart, is closing in.</summary>
    public bool closing;
    /// <summary>A pair shot has paid its coverage.</summary>
    public bool geographyEstablished;
    /// <summary>Outcome (aftermath) shots whose coverage was paid.</summary>
    public int outcomeViews;
    /// <summary>Bit set of the outcome roles shown.</summary>
    public int outcomeCoverage;
    /// <summary>Body reframes tried after an outcome shot was lost.</summary>
    public int outcomeRecoveries;
    /// <summary>The outcome of the lethal story impact needs no more coverage.</summary>
    public bool outcomeResolved;
    /// <summary>Progress of the story.</summary>
    public StoryArc arc;
    /// <summary>Arc before the last change.</summary>
    public StoryArc previousArc;
    /// <summary>Intent of the previous shot.</summary>
    public CoverageIntent previousIntent;
    /// <summary>Counter raised whenever something new is worth showing.</summary>
    public int meaningfulRevision;
    /// <summary>Bit set of the intents the audience has been shown.</summary>
    public int shownIntents;
    /// <summary>Confirmed contacts between the pair.</summary>
    public int confirmedContacts;
    /// <summary>Shots committed in the current arc.</summary>
    public int shotsInArc;
    /// <summary>Readable seconds of the previous shot.</summary>
    public float previousReadableDuration;
    /// <summary>Time of the latest contact.</summary>
    public float lastContactAt;
    /// <summary>Exchange phrases begun.</summary>
    public int pressurePhrases;
    /// <summary><see cref="confirmedContacts"/> when the last phrase began.</summary>
    public int phraseContacts;
    /// <summary>Instance id of the unit that hit last.</summary>
    public int initiativeId;
    /// <summary>Time the last phrase began.</summary>
    public float lastPhraseAt;
    /// <summary>Midpoint of the pair when the geography was last revealed (world space).</summary>
    public Vector3 geographyCenter;
    /// <summary>Intent a shot still owes the audience.</summary>
    public CoverageIntent pendingIntent;
    /// <summary><see cref="pendingIntent"/> is set.</summary>
    public bool hasPendingIntent;
    /// <summary>Word of the latest narrative progress.</summary>
    public string? progressReason;
    /// <summary><see cref="meaningfulRevision"/> at which a pending intent could not be shown.</summary>
    public int failedIntentRevision;
    /// <summary>Failed attempts at that revision.</summary>
    public int failedIntentAttempts;
    /// <summary>Time of the latest material progress.</summary>
    public float lastMaterialProgressAt;
    /// <summary>Counter of material progress.</summary>
    public int materialRevision;
    /// <summary>Word of the latest material progress, for example "new-ground" or "visible-new-relationship".</summary>
    public string? materialReason;
    /// <summary>Subject position at the latest material progress.</summary>
    public Vector3 materialPositionA;
    /// <summary>Opponent position at that time.</summary>
    public Vector3 materialPositionB;
}

/// <summary>The hero cast of an episode: a longer-lived choice of subject followed from story to story.</summary>
public struct HeroCast
{
    /// <summary>The adopted hero.</summary>
    public TargetPoint? primary;
    /// <summary>Its partner.</summary>
    public TargetPoint? secondary;
    /// <summary>The one currently in front.</summary>
    public TargetPoint? foreground;
    /// <summary>An episode is running.</summary>
    public bool active;
    /// <summary>Episode number.</summary>
    public int episode;
    /// <summary>Unscaled time the episode started.</summary>
    public float startedAt;
    /// <summary>Unscaled time of the episode's latest progress.</summary>
    public float lastProgressAt;
    /// <summary>Unscaled time since which the cast cannot be shown; -1 while showable.</summary>
    public float unshowableSince;
}
