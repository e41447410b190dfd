/*
 * Times the end of sounds and steps their fades, and supplies a random stream for playback pitch.
 * End checks sit in a min-heap on game time: scheduling sifts an entry up, and the run step pops
 * entries while the earliest is due. Fading sounds sit in an unordered list, each holding its own
 * slot number so that it can be removed without a search. Scheduling and starting a fade do
 * nothing without a live service.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

public sealed partial class Sound
{
    private const uint CosmeticSeed = 0x9E3779B9u;
    /// <summary>
    /// Must stay non-zero: the shifts and XORs in CosmeticValue turn zero into zero for ever.
    /// </summary>
    private static uint cosmeticState = CosmeticSeed;

    // Scheduled end checks on scaled game time: a binary min-heap of (due, record, token); an entry whose
    // token no longer matches its record's was cancelled and is skipped when it comes up.
    private struct EndCheck
    {
        public float Due;
        public WorldSound Sound;
        /// <summary>
        /// The sound's endCheckToken as it was when the check was scheduled.
        /// </summary>
        public int Token;
    }

    private EndCheck[] endChecks = new EndCheck[256];
    private int endCheckCount;
    private readonly List<WorldSound> fading = new();

    /// <summary>Cosmetic random value in 0..1 (playback pitch); its own stream, never the battle's.</summary>
    internal static float CosmeticValue()
    {
        uint x = cosmeticState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        cosmeticState = x;
        // The low 24 bits fit a float exactly, so both 0 and 1 can come up.
        return (x & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Number of end checks waiting (cancelled ones included until they come up).</summary>
    internal int PendingEndChecks => endCheckCount;

    internal static void ScheduleEndCheck(WorldSound ws, float delay)
    {
        if (instance is not { } s)
        {
            return;
        }
        if (s.endCheckCount == s.endChecks.Length)
        {
            Array.Resize(ref s.endChecks, s.endChecks.Length * 2);
        }
        int i = s.endCheckCount++;
        var entry = new EndCheck { Due = Time.GameTime + MathF.Max(delay, 0f), Sound = ws, Token = ws.endCheckToken };
        // Taken after the resize, which may have replaced the array.
        var heap = s.endChecks;
        while (i > 0)
        {
            // Slot 4 has parent (4 - 1) / 2 = 1, whose children are slots 3 and 4.
            int parent = (i - 1) / 2;
            if (heap[parent].Due <= entry.Due)
            {
                break;
            }
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = entry;
    }

    /// <summary>Runs every end check that is due on the game clock.</summary>
    private void RunDueEndChecks()
    {
        float now = Time.GameTime;
        while (endCheckCount > 0 && endChecks[0].Due <= now)
        {
            var top = endChecks[0];
            // Popped before EndPlay runs, so the heap is already in order if that call schedules
            // another check.
            PopEndCheck();
            if (top.Sound && top.Sound.endCheckToken == top.Token)
            {
                top.Sound.EndPlay();
            }
        }
    }

    private void PopEndCheck()
    {
        var heap = endChecks;
        var last = heap[--endCheckCount];
        // Drops the vacated slot's reference to its sound.
        heap[endCheckCount] = default;
        if (endCheckCount == 0)
        {
            return;
        }
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= endCheckCount)
            {
                break;
            }
            if (child + 1 < endCheckCount && heap[child + 1].Due < heap[child].Due)
            {
                child++;
            }
            if (heap[child].Due >= last.Due)
            {
                break;
            }
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = last;
    }

    /// <summary>
    /// A negative fadeListIndex means not listed, so a second call adds no duplicate.
    /// </summary>
    internal static void StartFade(WorldSound ws)
    {
        if (instance is { } s && ws.fadeListIndex < 0)
        {
            ws.fadeListIndex = s.fading.Count;
            s.fading.Add(ws);
        }
    }

    internal static void StopFade(WorldSound ws)
    {
        int i = ws.fadeListIndex;
        ws.fadeListIndex = -1;
        // The slot must still hold this very sound; a stale index would otherwise remove another
        // one.
        if (instance is not { } s || i < 0 || i >= s.fading.Count || !ReferenceEquals(s.fading[i], ws))
        {
            return;
        }
        int last = s.fading.Count - 1;
        if (i != last)
        {
            s.fading[i] = s.fading[last];
            s.fading[i].fadeListIndex = i;
        }
        s.fading.RemoveAt(last);
    }

    private void StepFades()
    {
        float dt = WorldSound.RealDelta;
        // Runs backwards because removal moves the last entry, already stepped, into the freed
        // slot.
        for (int i = fading.Count - 1; i >= 0; i--)
        {
            // StepFade may have shortened the list by more than one entry.
            if (i >= fading.Count)
            {
                continue;
            }
            var ws = fading[i];
            if (!ws)
            {
                ws.fadeListIndex = -1;
                fading[i] = fading[^1];
                fading[i].fadeListIndex = i;
                fading.RemoveAt(fading.Count - 1);
                continue;
            }
            ws.StepFade(dt);
        }
    }
}
