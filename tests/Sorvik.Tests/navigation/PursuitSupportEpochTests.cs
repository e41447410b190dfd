/*
 * Checks how a collider's support epoch counts revisions, so that whoever relies on the support
 * can learn that it changes or goes away. TryAdmit attaches the epoch component to an eligible
 * collider or finds the one already there, and a new epoch starts at revision 1. Switching the
 * component, a change notice or destruction then retires the current revision through the Retiring
 * event. The tests subscribe Heard after admission and compare what it gathers in heard.
 */
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitSupportEpochTests : IDisposable
{
    /// <summary>
    /// RevisionSeen is read inside the handler, so an entry such as (epoch, 1, 2) proves that the
    /// counter had already moved on when the event was raised.
    /// </summary>
    private readonly List<(PursuitTraversalSupportEpoch Publisher, uint Retired, uint RevisionSeen)> heard = [];

    /// <summary>
    /// The engine state is shared by the whole process, so it is reset before and after a test to
    /// keep scene objects from reaching the next one.
    /// </summary>
    public PursuitSupportEpochTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void DisablingAndReenablingRetireRevisionsAfterTheFirstEnable()
    {
        var box = Box("Crate");
        // Zero is the reading for a collider that has no epoch.
        Assert.Equal(0u, PursuitTraversalSupportEpoch.ReadRevision(box));
        Assert.True(PursuitTraversalSupportEpoch.TryAdmit(box, out var epoch));
        Assert.Equal(1u, epoch!.Revision);
        Assert.Equal(1u, PursuitTraversalSupportEpoch.ReadRevision(box));
        epoch.Retiring += Heard;

        // Both switches count: turning off takes the revision from 1 to 2, turning on from 2 to 3.
        epoch.Enabled = false;
        epoch.Enabled = true;
        Assert.Equal(3u, epoch.Revision);
        Assert.Equal([(epoch, 1u, 2u), (epoch, 2u, 3u)], heard);

        // A disabled epoch is no support until enabled again.
        epoch.Enabled = false;
        Assert.False(PursuitTraversalSupportEpoch.TryAdmit(box, out var same));
        // This refusal still hands out the existing epoch, whereas a refused collider that has
        // none gives null.
        Assert.Same(epoch, same);
    }

    [Fact]
    public void SceneryNoticesRetireOnlyAdmittedSupports()
    {
        var plain = Box("Fence");
        // A collider that was not admitted has no revision to retire, so the notice must pass
        // without adding a component; null is accepted as well.
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(plain);
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(null);
        Assert.Null(plain.GetComponent<PursuitTraversalSupportEpoch>());

        var support = Box("Table");
        Assert.True(PursuitTraversalSupportEpoch.TryAdmit(support, out var epoch));
        epoch!.Retiring += Heard;
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(support);
        epoch.NotifyShapeWillChange();
        Assert.Equal([(epoch, 1u, 2u), (epoch, 2u, 3u)], heard);

        // A handler made again for the same target and method removes the first subscription.
        epoch.Retiring -= Heard;
        epoch.NotifyShapeWillChange();
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void TheRevisionWrapsToOne()
    {
        var box = Box("Crate");
        Assert.True(PursuitTraversalSupportEpoch.TryAdmit(box, out var epoch));
        // The wrap skips 0, because 0 already means that a collider has no epoch.
        epoch!.Revision = uint.MaxValue;
        epoch.Retiring += Heard;
        epoch.NotifyShapeWillChange();
        Assert.Equal(1u, epoch.Revision);
        Assert.Equal(uint.MaxValue, heard[0].Retired);
    }

    [Fact]
    public void DestroyingTheSupportRetiresItsRevision()
    {
        var box = Box("Crate");
        Assert.True(PursuitTraversalSupportEpoch.TryAdmit(box, out var epoch));
        epoch!.Retiring += Heard;
        EngineObject.DestroyImmediate(box.SceneObject);
        // How many notices destruction sends is left open; the first one must name revision 1.
        Assert.NotEmpty(heard);
        Assert.Equal(1u, heard[0].Retired);
        Assert.Equal(0u, PursuitTraversalSupportEpoch.ReadRevision(box));
    }

    [Fact]
    public void AnimatedCollidersAreAdmittedOnlyWithExplicitNotices()
    {
        var rig = new SceneObject("Lift");
        rig.AddComponent<Animator>();
        var deck = Box("Deck");
        deck.Transform.SetParent(rig.Transform);
        // The Animator sits on the parent, so admission has to look up the hierarchy and not just
        // at the collider's own object.
        Assert.False(PursuitTraversalSupportEpoch.TryAdmit(deck, out var refused));
        Assert.Null(refused);
        Assert.Null(deck.GetComponent<PursuitTraversalSupportEpoch>());

        // Setting the flag on a component added beforehand lifts the refusal, and admission uses
        // that component instead of adding a second one.
        deck.SceneObject.AddComponent<PursuitTraversalSupportEpoch>().MutableMeshUsesExplicitRevisionNotifications = true;
        Assert.True(PursuitTraversalSupportEpoch.TryAdmit(deck, out var admitted));
        Assert.Same(deck.GetComponent<PursuitTraversalSupportEpoch>(), admitted);

        var skinned = Box("Flag");
        skinned.SceneObject.AddComponent<SkinnedMeshRenderer>();
        Assert.False(PursuitTraversalSupportEpoch.TryAdmit(skinned, out _));

        var moving = new SceneObject("Platform");
        moving.AddComponent<MovingPlatform>();
        var floor = Box("Floor");
        floor.Transform.SetParent(moving.Transform);
        Assert.False(PursuitTraversalSupportEpoch.TryAdmit(floor, out _));
    }

    [Fact]
    public void DisabledOrInactiveCollidersAreRefusedAndGainNothing()
    {
        var off = Box("Off");
        off.Enabled = false;
        var hidden = Box("Hidden");
        hidden.SceneObject.SetActive(false);
        Assert.False(PursuitTraversalSupportEpoch.TryAdmit(off, out _));
        Assert.False(PursuitTraversalSupportEpoch.TryAdmit(hidden, out _));
        Assert.False(PursuitTraversalSupportEpoch.TryAdmit(null, out _));
        // A refused collider must not be left carrying an epoch, so both objects are inspected
        // after the attempts.
        Assert.Null(off.GetComponent<PursuitTraversalSupportEpoch>());
        Assert.Null(hidden.SceneObject.GetComponent<PursuitTraversalSupportEpoch>());
    }

    private static BoxCollider Box(string name) => new SceneObject(name).AddComponent<BoxCollider>();

    private void Heard(PursuitTraversalSupportEpoch publisher, uint retired) => heard.Add((publisher, retired, publisher.Revision));

    /// <summary>
    /// The empty body is enough: having a component with this interface on an ancestor is what gets
    /// the floor refused.
    /// </summary>
    private sealed class MovingPlatform : Component, IPursuitTraversalMutableSupport
    {
    }
}
