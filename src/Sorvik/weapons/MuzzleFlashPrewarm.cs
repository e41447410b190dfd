using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A gun whose muzzle flash can be made ahead of its first shot.</summary>
public interface IMuzzleFlashPrewarm
{
    /// <summary>
    /// Makes the flash if it can now (with <paramref name="anyView"/>, wherever the gun is seen from); true when
    /// nothing is left to do, <paramref name="didCreate"/> when a flash was made by this call.
    /// </summary>
    bool TryPrewarmMuzzleFlash(out bool didCreate, bool anyView = false);
}

/// <summary>
/// Makes the muzzle flashes of AI guns a few per frame while units are being placed, so the first shots of a
/// battle do not stall on creating them. Lives on "Muzzle flash preparation", created on first need; pressing
/// Play (leaving edit mode) makes the flashes still queued at once (up to <see cref="MadeAtPlay"/>, whether or
/// not their guns are seen or active, so a gun's first shot in the battle makes nothing) and empties its queue,
/// but for the guns not yet in a hand (a unit restored in Play's own frame is handed its parked weapon in the
/// next), which are tried again over the first <see cref="FramesAfterPlay"/> frames; a low-memory warning stops
/// it for good.
/// </summary>
public sealed class MuzzleFlashPrewarm : Component
{
    /// <summary>Flashes made per frame at most.</summary>
    public const int CreationsPerFrame = 4;

    /// <summary>Queued guns looked at per frame at most.</summary>
    public const int VisitsPerFrame = 32;

    /// <summary>Queued guns given their flash when Play is pressed, at most.</summary>
    public const int MadeAtPlay = 512;

    /// <summary>Frames after Play in which guns not yet ready at Play are tried again.</summary>
    public const int FramesAfterPlay = 30;

    private static readonly Queue<Component> pending = new();
    private static readonly HashSet<Component> queued = new(ReferenceEqualityComparer.Instance);
    private static MuzzleFlashPrewarm? instance;
    private int framesSincePlay;

    /// <summary>Set after a low-memory warning: no more prewarming.</summary>
    public bool suppressPrewarm;

    static MuzzleFlashPrewarm()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>Guns waiting for their flash.</summary>
    public static int PendingCount => pending.Count;

    /// <summary>The prewarmer, or none before the first registration.</summary>
    public static MuzzleFlashPrewarm? Instance => instance;

    /// <summary>Queues a gun for prewarming; only in edit mode, and only once.</summary>
    public static void Register(Component? gun)
    {
        if (!GameState.isEditing || gun is null || !gun || queued.Contains(gun))
        {
            return;
        }
        if (instance is null || !instance)
        {
            var host = new SceneObject("Muzzle flash preparation");
            instance = host.AddComponent<MuzzleFlashPrewarm>();
        }
        if (instance.suppressPrewarm)
        {
            return;
        }
        queued.Add(gun);
        pending.Enqueue(gun);
    }

    /// <summary>Empties the queue and set and forgets the instance.</summary>
    public static void ResetStatics()
    {
        pending.Clear();
        queued.Clear();
        instance = null;
    }

    protected override void OnEnable() => Application.LowMemory += OnLowMemory;

    protected override void OnDisable() => Application.LowMemory -= OnLowMemory;

    protected override void OnDestroy()
    {
        pending.Clear();
        queued.Clear();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void LateUpdate() => Step();

    /// <summary>One late step: prepares up to four flashes out of up to 32 queued guns; after Play, the rest at once.</summary>
    internal void Step()
    {
        if (!GameState.isEditing || suppressPrewarm)
        {
            if (!suppressPrewarm && framesSincePlay < FramesAfterPlay)
            {
                framesSincePlay++;
                MakeQueuedAtPlay();
                if (pending.Count > 0)
                {
                    return;
                }
            }
            pending.Clear();
            queued.Clear();
            return;
        }
        framesSincePlay = 0;
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        int visits = Math.Min(pending.Count, VisitsPerFrame);
        int created = 0;
        for (int i = 0; i < visits && created < CreationsPerFrame; i++)
        {
            var gun = pending.Dequeue();
            if (gun is null || !gun || !gun.IsActiveAndEnabled)
            {
                queued.Remove(gun!);
                continue;
            }
            bool done = true;
            if (gun is IMuzzleFlashPrewarm prewarm)
            {
                done = prewarm.TryPrewarmMuzzleFlash(out bool didCreate);
                if (didCreate)
                {
                    created++;
                }
            }
            if (done)
            {
                queued.Remove(gun);
            }
            else
            {
                pending.Enqueue(gun);
            }
        }
    }

    /// <summary>Tries up to <see cref="MadeAtPlay"/> queued guns and keeps only those not ready yet.</summary>
    private static void MakeQueuedAtPlay()
    {
        int count = pending.Count;
        int visits = Math.Min(count, MadeAtPlay);
        for (int i = 0; i < visits; i++)
        {
            var gun = pending.Dequeue();
            // An enabled gun that is only inactive now (parked until it is in a hand) still fires in the battle.
            if (gun is IMuzzleFlashPrewarm prewarm && gun && gun.Enabled && !prewarm.TryPrewarmMuzzleFlash(out _, anyView: true))
            {
                pending.Enqueue(gun);
            }
        }
        for (int i = visits; i < count; i++)
        {
            queued.Remove(pending.Dequeue());
        }
    }

    private void OnLowMemory()
    {
        suppressPrewarm = true;
        pending.Clear();
        queued.Clear();
    }
}
