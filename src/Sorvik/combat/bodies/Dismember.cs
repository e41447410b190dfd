using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>What one dismemberment request severed.</summary>
public enum DismembermentResult
{
    None = 0,
    Head = 1,
    NonHead = 2,
}

/// <summary>
/// Decides whether a hit on a corpse, or the lethal hit, severs a body part. Requests wait for the next frame,
/// are shuffled and rolled against the "dismemberment" setting, the weapon's chance and strength, the part's
/// resilience and the unit's own odds; a body has a budget of severings drawn once. For a plain lethal hit the
/// unit's death vocal plays one frame later, extreme when a part other than the head came off. Main thread only.
/// </summary>
public sealed partial class Dismember : TakeDamage
{
    /// <summary>A request whose chance slot holds exactly this value is never queued.</summary>
    public const float NeverDismemberChance = float.NegativeInfinity;

    public List<ulong>? transferredAttachmentSelectionIdentities;
    public RagdollController? rc;
    public object? puppetController;
    /// <summary>Node under which the unit's visual mesh hangs.</summary>
    public Transform? visualRootTransform;
    public ObjectTemplate? NonActiveRagdoll;
    public int surfaceOverlayFamilyId;
    public bool surfaceOverlayFamilyRegistered;
    public ObjectTemplate? stump;
    public float dismemberment_odds_multiplier;
    public float dismemberment_odds_addition;
    /// <summary>Severings left; -2 = not drawn yet.</summary>
    public int dismemberments_left = -2;
    /// <summary>The piece whose budget this piece spends, or none for the first piece.</summary>
    public Dismember? main_dismemberment_counter;
    public object?[]? pendingDeathDismemberData;
    /// <summary>The lethal request of this piece's death (death data, rewritten by the hand-over), made with the piece.</summary>
    internal readonly object?[] lethalRequest = DeathData.Create();
    public int pendingDeathVocalFrame = -1;
    public Death_Sound_Type pendingDeathSoundType = Death_Sound_Type.Male;
    public DismembermentResult pendingDeathDismembermentResult = DismembermentResult.None;
    /// <summary>Queued requests by the frame in which they are due.</summary>
    public readonly SortedList<int, List<object?[]>> frame_arrs = new(2);

    // Emptied request lists of every piece, taken again by the next queue; room for every list made, so one given
    // back never grows the stack.
    private static readonly Stack<List<object?[]>> freeBuckets = new();
    private static int bucketsMade;

    /// <summary>
    /// Requests a piece's list for one frame holds before it grows: its own, every shared spare and its lethal one,
    /// so a piece hit many times in a frame (a burst, buckshot) queues without allocating.
    /// </summary>
    public const int BucketRoom = SpareRequestsAhead + 2;

    /// <summary>Emptied request lists waiting for reuse (for checks).</summary>
    internal static int FreeBuckets => freeBuckets.Count;
    public bool acceptingDismemberment = true;

    private static float Setting => Sorvik.Core.GameSettings.GetValue("dismemberment");

    /// <summary>Queues the hit of a damage payload (slots 1 point, 2 direction, 4 hit part, 6 chance, 7 strength).</summary>
    public override void take_damage(object?[] arr)
    {
        // Most hits on a corpse are turned away (nothing left to sever): a request is made only for one queued.
        if (Admits(Slot(arr, 6)))
        {
            Enqueue(RequestFromHit(arr));
        }
    }

    // Requests this piece made from dispatched hits, reused once carried out: each keeps its own boxes, which a
    // reuse rewrites in place (nothing holds a request after it is carried out, and its hit part is let go then).
    private readonly Stack<object?[]> freeRequests = new(2);
    private readonly HashSet<object?[]> ownRequests = new(2, ReferenceEqualityComparer.Instance);

    // Spare requests for pieces hit again before their own request is carried out, made ahead and shared.
    private const int SpareRequestsAhead = 16;
    private static readonly Stack<object?[]> spareRequests = new(SpareRequestsAhead);
    private static readonly HashSet<object?[]> sharedRequests = MakeSpareRequests();

    private static HashSet<object?[]> MakeSpareRequests()
    {
        SceneManager.RegisterUnloadCleanup(ForgetUnloadedRequests);
        var made = new HashSet<object?[]>(SpareRequestsAhead, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < SpareRequestsAhead; i++)
        {
            var spare = BlankRequest();
            made.Add(spare);
            spareRequests.Push(spare);
        }
        return made;
    }

    /// <summary>Shared requests made so far, spare or queued (for checks).</summary>
    internal static int SharedRequestCount => sharedRequests.Count;

    /// <summary>Shared requests waiting for a hit (for checks).</summary>
    internal static int SpareRequestCount => spareRequests.Count;

    // After a scene unload: a piece destroyed with its queue gives its requests back as it is disabled, but a shared
    // request still out then (taken and never queued, or held by a piece destroyed while inactive) belonged to that
    // scene; it is forgotten (with the hit part it holds) rather than kept here, and the pool is topped up to its
    // start size with blank ones. A piece kept across the load that carries out one of them afterwards drops it.
    private static void ForgetUnloadedRequests()
    {
        sharedRequests.Clear();
        foreach (var spare in spareRequests)
        {
            spare[2] = null;
            sharedRequests.Add(spare);
        }
        while (spareRequests.Count < SpareRequestsAhead)
        {
            var spare = BlankRequest();
            sharedRequests.Add(spare);
            spareRequests.Push(spare);
        }
    }

    // A request whose boxes a reuse rewrites in place: point, direction, hit part, chance, strength.
    private static object?[] BlankRequest() => [Vector3.Zero, Vector3.Zero, null, 0f, DismembermentStrength.Weakest];

    public Dismember()
    {
        // One request made with the piece, for its first hit.
        var first = BlankRequest();
        ownRequests.Add(first);
        freeRequests.Push(first);
    }

    /// <summary>The queued form of a damage payload (as <see cref="RequestFromDamage"/>), in a request of this piece's own.</summary>
    internal object?[] RequestFromHit(object?[] arr)
    {
        // A second hit while the piece's own request waits takes a spare shared by every piece.
        if (!freeRequests.TryPop(out var request) && !spareRequests.TryPop(out request))
        {
            request = RequestFromDamage(arr);
            sharedRequests.Add(request);
            spareRequests.EnsureCapacity(sharedRequests.Count);
            return request;
        }
        Store(request, 0, Slot(arr, 1));
        Store(request, 1, Slot(arr, 2));
        request[2] = Slot(arr, 4);
        Store(request, 3, Slot(arr, 6));
        Store(request, 4, Slot(arr, 7));
        return request;
    }

    private static void Store(object?[] request, int i, object? value)
    {
        switch (value)
        {
            case Vector3 v when request[i] is Vector3:
                Unsafe.Unbox<Vector3>(request[i]!) = v;
                break;
            case float f when request[i] is float:
                Unsafe.Unbox<float>(request[i]!) = f;
                break;
            case DismembermentStrength s when request[i] is DismembermentStrength:
                Unsafe.Unbox<DismembermentStrength>(request[i]!) = s;
                break;
            default:
                request[i] = Copy(value);
                break;
        }
    }

    // A request carried out or dropped goes back to its pool without the hit part it named, so a pooled request
    // never keeps a body (and through it a scene) alive.
    private void Recycle(object?[] request)
    {
        bool own = ownRequests.Contains(request);
        if (own || sharedRequests.Contains(request))
        {
            request[2] = null;
        }
        if (own)
        {
            freeRequests.Push(request);
        }
        else if (sharedRequests.Contains(request))
        {
            spareRequests.Push(request);
        }
    }

    /// <summary>A request with boxes of its own, for a request handed on to another queue.</summary>
    internal static object?[] CopyRequest(object?[] request)
    {
        var copy = new object?[request.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = Copy(request[i]);
        }
        return copy;
    }

    /// <summary>
    /// The queued form of a damage payload: point, direction, hit part, chance, strength. The values are boxed
    /// afresh: the dispatcher reuses its payloads and their boxes once the dispatch returns, and a request waits
    /// for the next frame.
    /// </summary>
    public static object?[] RequestFromDamage(object?[]? arr) =>
        [Copy(Slot(arr, 1)), Copy(Slot(arr, 2)), Slot(arr, 4), Copy(Slot(arr, 6)), Copy(Slot(arr, 7))];

    private static object? Slot(object?[]? arr, int i) => arr is not null && i < arr.Length ? arr[i] : null;

    private static object? Copy(object? value) => value switch
    {
        Vector3 v => v,
        float f => f,
        DismembermentStrength s => s,
        int i => i,
        _ => value,
    };

    public void take_damager_recur(object?[] request) => QueueDismember(request);

    /// <summary>Queues a request for the next frame, unless it is never to sever or no severing is left.</summary>
    public void QueueDismember(object?[]? request)
    {
        if (request is not null && Admits(request.Length > 3 ? request[3] : null))
        {
            Enqueue(request);
        }
    }

    // Whether a request of this chance would be queued now; the first asked draws the body's budget.
    internal bool Admits(object? chance)
    {
        if (chance is float c && c == NeverDismemberChance)
        {
            return false;
        }
        float setting = Setting;
        if (!acceptingDismemberment || setting <= 0.01f)
        {
            return false;
        }
        if (dismemberments_left == -2)
        {
            dismemberments_left = DrawBudget(setting);
        }
        return GetRemainingDismemberments() > 0;
    }

    // Queues a request already admitted (see Admits).
    internal void Enqueue(object?[] request)
    {
        int due = Time.FrameCount + 1;
        if (!frame_arrs.TryGetValue(due, out var bucket))
        {
            bucket = freeBuckets.TryPop(out var free) ? free : NewBucket();
            frame_arrs[due] = bucket;
        }
        bucket.Add(request);
        Enabled = true;
    }

    /// <summary>
    /// Makes emptied request lists until <paramref name="count"/> wait, so the first deaths of a battle, whose queues
    /// find none given back yet, take one instead of making it in their frame.
    /// </summary>
    internal static void MakeRequestListsAhead(int count)
    {
        while (freeBuckets.Count < count)
        {
            freeBuckets.Push(NewBucket());
        }
    }

    private static List<object?[]> NewBucket()
    {
        freeBuckets.EnsureCapacity(++bucketsMade);
        return new List<object?[]>(BucketRoom);
    }

    /// <summary>The lethal request of a plain death: queued like any other, and the death vocal one frame later.</summary>
    public void QueueDeathDismember(object?[]? deathPayload, Death_Sound_Type deathSoundType)
    {
        if (!acceptingDismemberment)
        {
            return;
        }
        pendingDeathDismemberData = deathPayload;
        pendingDeathVocalFrame = Time.FrameCount + 1;
        pendingDeathSoundType = deathSoundType;
        pendingDeathDismembermentResult = DismembermentResult.None;
        Enabled = true;
        QueueDismember(deathPayload);
    }

    /// <summary>Ends acceptance for good and drops the queue and the pending death vocal.</summary>
    public void CancelPendingDismemberment()
    {
        acceptingDismemberment = false;
        ClearPending();
        Enabled = false;
    }

    /// <summary>Back to the state of a ragdoll just made: no budget drawn, nothing pending, accepting again.</summary>
    internal void ResetForReuse()
    {
        ClearPending();
        transferredAttachmentSelectionIdentities = null;
        main_dismemberment_counter = null;
        UnregisterSurfaceOverlayFamily();
        surfaceOverlayFamilyId = 0;
        AppliedSurfaceOverlay = DeathOverlayKind.None;
        LastSeparatedPiece = null;
        dismemberments_left = -2;
        dismemberment_odds_multiplier = 0f;
        dismemberment_odds_addition = 0f;
        acceptingDismemberment = true;
        Enabled = false;
    }

    /// <summary>True while requests or a death vocal wait.</summary>
    public bool HasPendingFlatAttachedDeathWork => frame_arrs.Count > 0 || pendingDeathDismemberData is not null;

    private Dismember MainPiece()
    {
        var piece = this;
        for (int guard = 0; piece.main_dismemberment_counter is { } next && next && guard < 64; guard++)
        {
            piece = next;
        }
        return piece;
    }

    public int GetRemainingDismemberments() => MainPiece().dismemberments_left;

    public void SubtractDismemberment() => MainPiece().dismemberments_left--;

    public void RestoreDismemberment() => MainPiece().dismemberments_left++;

    public static DismembermentResult CombineDismembermentResults(DismembermentResult current, DismembermentResult next)
    {
        if (current == DismembermentResult.NonHead || next == DismembermentResult.NonHead)
        {
            return DismembermentResult.NonHead;
        }
        return current == DismembermentResult.Head || next == DismembermentResult.Head ? DismembermentResult.Head : DismembermentResult.None;
    }

    /// <summary>False: requests never carry an action record here.</summary>
    public static bool WasQueuedByControl(object?[]? request) => false;

    public static void CaptureCurrentActionContext(object?[]? request)
    {
    }

    protected override void Update()
    {
        if (!acceptingDismemberment)
        {
            Enabled = false;
            return;
        }
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        int now = Time.FrameCount;
        while (frame_arrs.Count > 0)
        {
            int first = FirstKey();
            if (first > now)
            {
                break;
            }
            var bucket = frame_arrs.GetValueAtIndex(0);
            frame_arrs.RemoveAt(0);
            Shuffle(bucket);
            foreach (var request in bucket)
            {
                var result = innerDismember(request);
                if (ReferenceEquals(request, pendingDeathDismemberData))
                {
                    pendingDeathDismembermentResult = CombineDismembermentResults(pendingDeathDismembermentResult, result);
                }
                Recycle(request);
            }
            bucket.Clear();
            freeBuckets.Push(bucket);
        }
        if (pendingDeathDismemberData is not null && now >= pendingDeathVocalFrame)
        {
            DeathSound.PlayDeathSound(pendingDeathSoundType, Transform, pendingDeathDismembermentResult == DismembermentResult.NonHead);
            pendingDeathDismemberData = null;
            pendingDeathVocalFrame = -1;
            pendingDeathDismembermentResult = DismembermentResult.None;
        }
        if (frame_arrs.Count == 0 && pendingDeathDismemberData is null)
        {
            Enabled = false;
        }
    }

    /// <summary>Requests carried out, in the order they ran (for checks).</summary>
    internal List<object?[]>? CarriedOut { get; set; }

    // By index, not through Keys or Values, which make a view object the first time each piece asks.
    private int FirstKey() => frame_arrs.Count > 0 ? frame_arrs.GetKeyAtIndex(0) : int.MaxValue;

    private static void Shuffle(List<object?[]> list)
    {
        for (int i = list.Count; i >= 2; i--)
        {
            int j = GameRandom.Range(0, i);
            (list[j], list[i - 1]) = (list[i - 1], list[j]);
        }
    }

    protected override void OnDisable() => ClearPending();

    private void ClearPending()
    {
        for (int b = 0; b < frame_arrs.Count; b++)
        {
            var bucket = frame_arrs.GetValueAtIndex(b);
            foreach (var request in bucket)
            {
                Recycle(request);
            }
            bucket.Clear();
            freeBuckets.Push(bucket);
        }
        frame_arrs.Clear();
        pendingDeathDismemberData = null;
        pendingDeathVocalFrame = -1;
        pendingDeathDismembermentResult = DismembermentResult.None;
    }

    // ---- Odds ----

    /// <summary>Severings per body for a setting value: one uniform pick from the setting's list.</summary>
    public static int DrawBudget(float setting)
    {
        int[] options = setting switch
        {
            1f => budgetsAt1,
            2f => budgetsAt2,
            3f => budgetsAt3,
            4f => budgetsAt4,
            5f => budgetsAt5,
            _ => noBudget,
        };
        return options.Length == 1 ? options[0] : options[GameRandom.Range(0, options.Length)];
    }

    // The budgets each setting draws from, made once: a death draws one without allocating.
    private static readonly int[] budgetsAt1 = [1];
    private static readonly int[] budgetsAt2 = [1, 2, 2];
    private static readonly int[] budgetsAt3 = [2, 3, 3, 3];
    private static readonly int[] budgetsAt4 = [3, 4, 4, 4, 5, 5, 6];
    private static readonly int[] budgetsAt5 = [10000];
    private static readonly int[] noBudget = [0];

    /// <summary>Base odds of the setting.</summary>
    public static float odds(float setting) => setting switch
    {
        1f => 0.5f,
        2f => 0.65f,
        3f => 0.8f,
        4f => 1f,
        5f => 10000f,
        _ => 0f,
    };

    /// <summary>The weapon's dismember chance as the setting modifies it.</summary>
    public static float wep_dis_odd_mod(float chance, float setting)
    {
        if (setting is not (0f or 1f or 2f or 3f or 4f or 5f))
        {
            return chance;
        }
        int s = (int)setting;
        if (chance < 0f)
        {
            return s switch { 0 => 0f, 1 or 2 => chance, 3 => chance * 0.5f, 4 => 0f, _ => MathF.Abs(chance) };
        }
        if (chance == 0f)
        {
            return s switch { 0 or 1 or 2 => 0f, 3 => 0.1f, 4 => 0.2f, _ => 0.4f };
        }
        return s switch { 0 => 0f, 1 => chance * 0.8f, 2 => chance, 3 => chance * 1.1f, 4 => chance * 1.3f, _ => chance * 1.6f };
    }

    /// <summary>The strength factor of a roll: (strength − resilience) / 20 + 1.</summary>
    public static float StrengthFactor(DismembermentStrength strength, DismembermentStrength resilience) => ((int)strength - (int)resilience) / 20f + 1f;

    /// <summary>
    /// The value a uniform draw must not exceed for the part to come off; 0 when the strength is below the part's
    /// resilience (it never severs).
    /// </summary>
    public static float SeverThreshold(float setting, float chance, DismembermentStrength strength, DismembermentStrength resilience, float multiplier, float addition)
    {
        if ((int)strength < (int)resilience)
        {
            return 0f;
        }
        return odds(setting) * multiplier * StrengthFactor(strength, resilience) * (wep_dis_odd_mod(chance, setting) + addition);
    }
}
