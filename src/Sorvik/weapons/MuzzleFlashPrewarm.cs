using Sorvik.Editor;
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
/// not their guns are seen, so a gun's first shot in the battle makes nothing) and empties its queue; a
/// low-memory warning stops it for good.
/// </summary>
public sealed class MuzzleFlashPrewarm : Component
{
    /// <summary>Flashes made per frame at most.</summary>
    public const int CreationsPerFrame = 4;

    /// <summary>Queued guns looked at per frame at most.</summary>
    public const int VisitsPerFrame = 32;

    /// <summary>Queued guns given their flash when Play is pressed, at most.</summary>
    public const int MadeAtPlay = 512;

    private static readonly Queue<Component> pending = new();
    private static readonly HashSet<Component> queued = new(ReferenceEqualityComparer.Instance);
    private static MuzzleFlashPrewarm? instance;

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
            if (!suppressPrewarm)
            {
                MakeQueuedAtPlay();
            }
            pending.Clear();
            queued.Clear();
            return;
        }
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

    private static void MakeQueuedAtPlay()
    {
        int visits = Math.Min(pending.Count, MadeAtPlay);
        for (int i = 0; i < visits; i++)
        {
            if (pending.Dequeue() is IMuzzleFlashPrewarm prewarm && prewarm is Component gun && gun && gun.IsActiveAndEnabled)
            {
                prewarm.TryPrewarmMuzzleFlash(out _, anyView: true);
            }
        }
    }

    private void OnLowMemory()
    {
        suppressPrewarm = true;
        pending.Clear();
        queued.Clear();
    }
}
