using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

// Overlay families: every piece cut from one body shares a family, so an overlay applied to one piece (a burn, a
// zombie's skin) reaches them all. And the headgear identities a separated head received.
public sealed partial class Dismember
{
    private static readonly Dictionary<int, List<Dismember>> families = new(64);
    // Lists of families that emptied, taken again by the next family, so a burnt or cut body in a long battle does
    // not make one.
    private static readonly Stack<List<Dismember>> spareFamilyLists = new();
    private static int nextFamilyId = 1;

    static Dismember()
    {
        EngineRuntime.RegisterReset(ResetSurfaceOverlayFamilies);
    }

    /// <summary>Empties every family; the next family made takes id 1.</summary>
    public static void ResetSurfaceOverlayFamilies()
    {
        families.Clear();
        spareFamilyLists.Clear();
        nextFamilyId = 1;
    }

    /// <summary>The live pieces of this piece's family (for checks); empty when it has none.</summary>
    internal IReadOnlyList<Dismember> FamilyMembers =>
        surfaceOverlayFamilyRegistered && families.TryGetValue(surfaceOverlayFamilyId, out var list) ? list : [];

    protected override void Awake()
    {
        // A copy carries its source's family and joins it as it is made; a fresh body registers on first need.
        if (surfaceOverlayFamilyId >= 1)
        {
            RegisterSurfaceOverlayFamily();
        }
    }

    protected override void OnDestroy() => UnregisterSurfaceOverlayFamily();

    /// <summary>Adds this piece to its family (a piece without one takes a new id); nothing when registered.</summary>
    public void RegisterSurfaceOverlayFamily()
    {
        if (surfaceOverlayFamilyRegistered)
        {
            return;
        }
        if (surfaceOverlayFamilyId < 1)
        {
            surfaceOverlayFamilyId = nextFamilyId++;
        }
        else if (surfaceOverlayFamilyId >= nextFamilyId)
        {
            nextFamilyId = surfaceOverlayFamilyId + 1;
        }
        if (!families.TryGetValue(surfaceOverlayFamilyId, out var list))
        {
            list = spareFamilyLists.TryPop(out var spare) ? spare : new List<Dismember>(2);
            families[surfaceOverlayFamilyId] = list;
        }
        Prune(list);
        if (!list.Contains(this))
        {
            list.Add(this);
        }
        surfaceOverlayFamilyRegistered = true;
    }

    /// <summary>Takes this piece out of its family; a family left empty is removed.</summary>
    public void UnregisterSurfaceOverlayFamily()
    {
        if (families.TryGetValue(surfaceOverlayFamilyId, out var list))
        {
            list.Remove(this);
            Prune(list);
            if (list.Count == 0)
            {
                families.Remove(surfaceOverlayFamilyId);
                spareFamilyLists.Push(list);
            }
        }
        surfaceOverlayFamilyRegistered = false;
    }

    /// <summary>This piece joins <paramref name="source"/>'s family (the source registering first).</summary>
    public void JoinSurfaceOverlayFamily(Dismember? source)
    {
        if (source == null)
        {
            return;
        }
        source!.RegisterSurfaceOverlayFamily();
        if (surfaceOverlayFamilyRegistered && surfaceOverlayFamilyId == source.surfaceOverlayFamilyId)
        {
            return;
        }
        UnregisterSurfaceOverlayFamily();
        surfaceOverlayFamilyId = source.surfaceOverlayFamilyId;
        RegisterSurfaceOverlayFamily();
    }

    /// <summary>The overlay kinds applied to this piece's body (bit set).</summary>
    public DeathOverlayKind AppliedSurfaceOverlay { get; private set; }

    /// <summary>
    /// Gives every piece of this body an overlay of <paramref name="kind"/> (None does nothing): each member with a
    /// visual root takes it, the family id seeding one pattern across the pieces. The overlay goes on the piece's
    /// own object: the body's visible pieces ride on the ragdoll's bones beside the visual root, so only the whole
    /// piece holds every renderer of it.
    /// </summary>
    public void ApplySurfaceOverlayToFamily(DeathOverlayKind kind)
    {
        if (kind == DeathOverlayKind.None)
        {
            return;
        }
        RegisterSurfaceOverlayFamily();
        if (!families.TryGetValue(surfaceOverlayFamilyId, out var list))
        {
            return;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var member = list[i];
            if (member == null)
            {
                list.RemoveAt(i);
                continue;
            }
            if (member.visualRootTransform == null)
            {
                continue;
            }
            member.AppliedSurfaceOverlay |= kind;
            Gore.CorpseSurfaceOverlay.ApplyToHierarchy(member.Transform, kind, surfaceOverlayFamilyId);
        }
    }

    /// <summary>
    /// Ends the pending zombie infection of every piece of this body (or of this piece alone without a family) and
    /// pauses the zombie fade of its overlays: a body in pieces does not rise.
    /// </summary>
    public void CancelZombieInfectionForFamily()
    {
        RegisterSurfaceOverlayFamily();
        if (!families.TryGetValue(surfaceOverlayFamilyId, out var list))
        {
            CancelZombieInfection(this);
            return;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == null)
            {
                list.RemoveAt(i);
                continue;
            }
            CancelZombieInfection(list[i]);
        }
    }

    private static void CancelZombieInfection(Dismember member)
    {
        Zombies.ZombieInfection.CancelForDismemberment(member);
        Gore.CorpseSurfaceOverlay.PauseZombieFadeInHierarchy(member.Transform);
    }

    private static void Prune(List<Dismember> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == null)
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>Remembers a worn headgear identity that came onto this piece with its head (0 is never kept).</summary>
    public void RecordTransferredAttachmentSelectionIdentity(ulong identity)
    {
        if (identity == 0)
        {
            return;
        }
        var ids = transferredAttachmentSelectionIdentities ??= new List<ulong>(2);
        if (!ids.Contains(identity))
        {
            ids.Add(identity);
        }
    }

    /// <summary>True when this piece received the headgear with that identity (false for 0 or none recorded).</summary>
    public bool ContainsTransferredAttachmentSelectionIdentity(ulong identity) =>
        identity != 0 && transferredAttachmentSelectionIdentities is { Count: > 0 } ids && ids.Contains(identity);
}
