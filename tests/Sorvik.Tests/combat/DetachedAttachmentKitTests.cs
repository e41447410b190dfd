/*
 * Measures the bytes allocated when helmets are knocked off units built from the real content.
 * Helmets places the units and gathers the detachable headgear, RagdollPool.Prewarm makes the
 * parts ahead, and Impact describes the blow that CommitDetach carries out. Each test first sends
 * one helmet through its whole life unmeasured, so that one-off costs are paid before
 * AllocationCount starts. The impacts are also built before measuring, since they are objects
 * themselves.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Kind = Sorvik.Combat.CharacterAttachmentImpactKind;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

/// <summary>
/// Helmets knocked off real riflemen after the Play-time fill: the knock-off and the frames of its flight take the
/// parts made ahead and allocate nothing, through the piece's landing and retirement.
/// </summary>
public sealed class DetachedAttachmentKitTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The placement data names a collection and a skin by position, so both indices are looked up
    /// from the skin's id. First throws if the content lacks that skin. The data must be loaded
    /// before spawn, which builds the unit from it.
    /// </summary>
    private static Sorvik.Ai.AI PlaceAmerican(Vector3 at)
    {
        var collections = Sorvik.Content.ContentLibrary.Skins.Collections;
        int c = Enumerable.Range(0, collections.Count).First(i => collections[i].Skins.Any(s => s.Id == "ww2_american"));
        int s = Enumerable.Range(0, collections[c].Skins.Count).First(i => collections[c].Skins[i].Id == "ww2_american");
        var unit = SceneObject.Instantiate(Sorvik.Editor.UnitTemplates.AiUnit.Prototype, at, Quaternion.Identity);
        unit.GetComponent<Sorvik.Editor.AiPlacementJson>()!.LoadJson($"{{\"collection_num\":{c},\"skin_id\":{s},\"wep_id\":1,\"team_id\":1,\"wb\":1}}");
        Assert.True(unit.GetComponent<Sorvik.Editor.SkinSelector>()!.spawn(true));
        return unit.GetComponent<Sorvik.Ai.AI>()!;
    }

    // Helmets worn by riflemen placed in a row (skins roll their headgear, so some may wear none).
    private List<CharacterAttachmentHitPolicy> Helmets(int units)
    {
        var helmets = new List<CharacterAttachmentHitPolicy>();
        var placed = new List<Sorvik.Ai.AI>();
        for (int i = 0; i < units; i++)
        {
            // A fixed seed for each unit makes the headgear rolls repeat from run to run, while
            // different seeds vary them within the row.
            GameRandom.InitState(i + 1);
            placed.Add(PlaceAmerican(new Vector3(i * 3f, 0f, 0f)));
        }
        rig.Frames(2);
        foreach (var ai in placed)
        {
            // Keeps only headgear that is selected, protective and able to detach; a unit may
            // therefore add nothing, and callers check the count.
            helmets.AddRange(ai.SceneObject.GetComponentsInChildren<CharacterAttachmentHitPolicy>()
                .Where(p => p.Selected && p.HitRole == CharacterAttachmentHitRole.Protective && p.CanDetach));
        }
        return helmets;
    }

    /// <summary>
    /// Reads the root, position and selection identity as they are now, so it must be called while
    /// the helmet is still worn. A raw damage of 80 is enough to reach the highest launch speed.
    /// </summary>
    private static CharacterAttachmentImpactState Impact(CharacterAttachmentHitPolicy policy) => new()
    {
        Kind = Kind.Hitscan,
        Policy = policy,
        SelectionIdentity = policy.SelectionIdentity,
        ReceiverRoot = policy.Transform.Root,
        RawHitTransform = policy.Transform,
        Point = policy.Transform.Position,
        Direction = new Vector3(0f, 0f, 1f),
        Normal = new Vector3(0f, 0f, -1f),
        RawDamage = 80f,
    };


    /// <summary>
    /// The cleanup delay plus three moving rechecks, turned from seconds into frames at 60 a
    /// second: time enough for a piece to retire.
    /// </summary>
    private static int SettleFrames => (int)((Sorvik.Core.RuntimePerformanceProfile.PhysicsCleanupDelay + 3f * DetachedCharacterAttachmentPhysics.MovingRecheckDelay) * 60f);

    [Fact]
    public void HelmetsKnockedOffTogetherAfterTheFillAllocateNothing()
    {
        var helmets = Helmets(6);
        // One helmet is spent on warming up, so three are needed for at least two to fly together.
        Assert.True(helmets.Count >= 3, $"only {helmets.Count} helmets worn");
        RagdollPool.Prewarm();
        CharacterAttachmentImpact.CommitDetach(Impact(helmets[0]));
        rig.Frames(SettleFrames);
        var impacts = helmets.Skip(1).Select(Impact).ToList();

        // Each piece passes through the colliders of the unit it left until they part: while several fly at once,
        // their ignored pairs all stand together.
        long bytes = AllocationCount.Once(() =>
        {
            foreach (var impact in impacts)
            {
                CharacterAttachmentImpact.CommitDetach(impact);
            }
        });

        Assert.Equal(0, bytes);
        var lives = helmets.Skip(1).Select(h => h.SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>()).ToList();
        // No frame has run since the knock-offs, so the pieces still overlap in time and each must
        // hold its own ignored pairs.
        Assert.All(lives, life => Assert.NotEmpty(life!.IgnoredPairs));
        Assert.All(lives, life => Assert.All(life!.IgnoredPairs, pair => Assert.True(Physics.GetIgnoreCollision(pair.Attachment, pair.Owner))));
    }

    [Fact]
    public void AKnockOffAfterTheFillAllocatesNothingThroughItsFlightAndRetirement()
    {
        var helmets = Helmets(6);
        Assert.True(helmets.Count >= 2, $"only {helmets.Count} helmets worn");
        RagdollPool.Prewarm();
        // There must be a ready kit for every helmet, or a knock-off would have to make its parts
        // on the spot.
        Assert.True(DetachedAttachmentKits.Ready >= helmets.Count);
        // The first knock-off, through its retirement, compiles the path and makes its one-off records.
        CharacterAttachmentImpact.CommitDetach(Impact(helmets[0]));
        rig.Frames(SettleFrames);
        // Confirms that the warm-up helmet really retired, so the retirement path has run once
        // too.
        Assert.Null(helmets[0].SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>());

        var impact = Impact(helmets[1]);
        long commit = AllocationCount.Once(() =>
        {
            CharacterAttachmentImpact.CommitDetach(impact);
        });
        // The components are fetched before the flight, because retirement removes them from the
        // helmet.
        var body = helmets[1].SceneObject.GetComponent<Rigidbody>();
        var box = helmets[1].SceneObject.GetComponent<BoxCollider>();
        var life = helmets[1].SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>();
        // Ninety frames are a second and a half of flight, after which the height is read to show
        // that the helmet lies near the ground.
        long flight = AllocationCount.Once(() => rig.Frames(90));
        float landedAt = helmets[1].Transform.Position.Y;
        long retirement = AllocationCount.Once(() => rig.Frames(SettleFrames));

        Assert.Equal(0, commit);
        Assert.Equal(0, flight);
        Assert.Equal(0, retirement);
        // The parts made ahead work as new ones: the helmet flies, lands and retires as scenery.
        Assert.NotNull(box);
        Assert.NotNull(life);
        Assert.False(body!.IsKinematic);
        Assert.InRange(landedAt, -0.05f, 0.4f);
        Assert.Null(helmets[1].SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>());
        Assert.Null(helmets[1].SceneObject.GetComponent<Rigidbody>());
        Assert.Null(helmets[1].SceneObject.GetComponent<Collider>());
        Assert.Empty(rig.Messages);
    }
}
