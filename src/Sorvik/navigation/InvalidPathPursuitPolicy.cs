namespace Sorvik.Navigation;

/// <summary>
/// One unit's answer to a path that cannot be found: short local intents toward probed ground in the direction of
/// the failed destination, one lateral try when a straight one makes no progress, then back-offs of 0.5 s, 1 s and
/// 2 s between further cycles. Bound to one enemy and one weapon; any change of either starts afresh. Times are
/// level seconds. Main thread only; the policy draws no randomness.
/// </summary>
public sealed class InvalidPathPursuitPolicy
{
    /// <summary>Lifetime of one local intent, in seconds.</summary>
    public const float IntentSeconds = 0.25f;

    /// <summary>The first back-off, in seconds; each back-off doubles the next up to <see cref="MaximumRetryDelay"/>.</summary>
    public const float InitialRetryDelay = 0.5f;

    /// <summary>The longest back-off, in seconds.</summary>
    public const float MaximumRetryDelay = 2f;

    private int targetIdentity;
    private int equipmentIdentity;
    private float retryDelay = InitialRetryDelay;

    /// <summary>Current phase; <see cref="InvalidPathPursuitPhase.NormalPath"/> at first.</summary>
    public InvalidPathPursuitPhase Phase { get; private set; }

    /// <summary>Binding generation, raised at every (re)binding and invalidation, never 0 once bound; 0 means never bound.</summary>
    public int Generation { get; private set; }

    /// <summary>The agent's path-failure generation being answered; 0 means none.</summary>
    public int RequestIdentity { get; private set; }

    /// <summary>End of the running local intent (level seconds); 0 when none runs.</summary>
    public float IntentExpiresAt { get; private set; }

    /// <summary>End of the current back-off (level seconds).</summary>
    public float RetryAt { get; private set; }

    /// <summary>A lateral intent was tried in this back-off cycle.</summary>
    public bool LateralUsed { get; private set; }

    /// <summary>The length of the next back-off, in seconds.</summary>
    public float RetryDelay => retryDelay;

    /// <summary>
    /// Binds the policy to an enemy and a weapon (instance identities). False, changing nothing, when both are the
    /// bound ones; otherwise the attempt state is reset, the generation raised and true returned.
    /// </summary>
    public bool Bind(int target, int equipment)
    {
        if (Generation != 0 && target == targetIdentity && equipment == equipmentIdentity)
        {
            return false;
        }
        targetIdentity = target;
        equipmentIdentity = equipment;
        ResetAttemptState();
        Generation = NextGeneration(Generation);
        return true;
    }

    /// <summary>Back to the path: no request, no intent, no back-off, the shortest delay.</summary>
    public void ResetAttemptState()
    {
        Phase = InvalidPathPursuitPhase.NormalPath;
        RequestIdentity = 0;
        IntentExpiresAt = 0f;
        RetryAt = 0f;
        LateralUsed = false;
        retryDelay = InitialRetryDelay;
    }

    /// <summary>The agent has a path: the same as <see cref="ResetAttemptState"/>.</summary>
    public void UseNormalPath() => ResetAttemptState();

    /// <summary>A path request or a sample reservation is pending.</summary>
    public void WaitForResult() => Phase = InvalidPathPursuitPhase.WaitingForResult;

    /// <summary>The unit can attack from where it stands: no intent runs.</summary>
    public void HoldEngagement()
    {
        Phase = InvalidPathPursuitPhase.EngagementHold;
        IntentExpiresAt = 0f;
    }

    /// <summary>
    /// Records a path failure (the agent's failure generation) for the current destination. A running back-off stays
    /// in force; otherwise the phase goes back to <see cref="InvalidPathPursuitPhase.NormalPath"/> so the failure
    /// is answered. False for a stale generation or a request identity below 1.
    /// </summary>
    public bool RecordFailure(int generation, int requestIdentity, float now)
    {
        if (requestIdentity < 1 || generation != Generation)
        {
            return false;
        }
        RequestIdentity = requestIdentity;
        if (!BackoffRunning(now))
        {
            Phase = InvalidPathPursuitPhase.NormalPath;
        }
        return true;
    }

    /// <summary>
    /// Starts one local intent answering <paramref name="requestIdentity"/>, lasting <see cref="IntentSeconds"/>.
    /// False for a stale generation or request, while a back-off runs, or for a second lateral try in one cycle.
    /// </summary>
    public bool TryBeginIntent(int generation, int requestIdentity, float now, bool lateral)
    {
        if (generation != Generation || requestIdentity < 1 || requestIdentity != RequestIdentity || BackoffRunning(now)
            || (lateral && LateralUsed))
        {
            return false;
        }
        if (lateral)
        {
            LateralUsed = true;
        }
        Phase = InvalidPathPursuitPhase.LocalPursuit;
        IntentExpiresAt = now + IntentSeconds;
        return true;
    }

    /// <summary>
    /// Ends the running intent. With progress the attempt state is reset; without, the first time in a cycle the
    /// answer is true (the caller tries a lateral intent next), the second time the policy backs off. False for a
    /// stale generation or when no intent runs.
    /// </summary>
    public bool CompleteIntent(int generation, float now, bool progressed)
    {
        if (generation != Generation || Phase != InvalidPathPursuitPhase.LocalPursuit)
        {
            return false;
        }
        IntentExpiresAt = 0f;
        if (progressed)
        {
            ResetAttemptState();
            return false;
        }
        if (!LateralUsed)
        {
            Phase = InvalidPathPursuitPhase.NormalPath;
            return true;
        }
        BackOff(now);
        return false;
    }

    /// <summary>Waits <see cref="RetryDelay"/> seconds before the next straight intent and doubles the delay (at most 2 s).</summary>
    public void BackOff(float now)
    {
        IntentExpiresAt = 0f;
        RetryAt = now + retryDelay;
        Phase = InvalidPathPursuitPhase.BlockedBackoff;
        retryDelay = MathF.Min(2f * retryDelay, MaximumRetryDelay);
        LateralUsed = false;
    }

    /// <summary>A back-off has run its time.</summary>
    public bool RetryDue(float now) => Phase == InvalidPathPursuitPhase.BlockedBackoff && now >= RetryAt;

    /// <summary>Forgets the bound enemy and weapon and everything attempted; the generation is raised.</summary>
    public void Invalidate()
    {
        targetIdentity = 0;
        equipmentIdentity = 0;
        ResetAttemptState();
        Generation = NextGeneration(Generation);
        retryDelay = InitialRetryDelay;
    }

    private bool BackoffRunning(float now) => Phase == InvalidPathPursuitPhase.BlockedBackoff && now < RetryAt;

    private static int NextGeneration(int old)
    {
        int next = unchecked(old + 1);
        return next == 0 ? 1 : next;
    }
}
