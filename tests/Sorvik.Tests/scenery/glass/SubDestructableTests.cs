/*
 * Tests how hits on the pieces of a glass group find their way to that group. The first test fills
 * a group's piece list, switches the scene branch on and asks the routing table who owns a hit as
 * the group is disabled and enabled again. The second asks the damage dispatcher which causes it
 * hands to a group. Play mode and time scale are static, so the constructor sets them again before
 * a test runs.
 */
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Glass;
using Xunit;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>A pane group routes its pieces' hits to itself while enabled, and the dispatcher shares its payload and gives it the cause.</summary>
public sealed class SubDestructableTests : IDisposable
{
    public SubDestructableTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
    }

    public void Dispose() => Time.TimeScale = 1f;

    private static Transform Child(string name, Transform parent)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }

    [Fact]
    public void While_enabled_every_live_piece_routes_to_the_group_and_records_without_a_piece_are_passed_by()
    {
        var root = new SceneObject("Shop front");
        var frame = Child("Frame", root.Transform);
        var pane = Child("Pane", frame);
        var sign = Child("Sign", root.Transform);
        var gone = Child("Gone", root.Transform);
        // The branch is inactive while the list is filled, so the group first becomes enabled at
        // SetActive(true) below, with its records complete.
        root.SetActive(false);
        var group = frame.SceneObject.AddComponent<SubDestructable>();
        group.pieceList.Add(new Transform_Health { piece = pane, remainingHealth = 1f });
        group.pieceList.Add(new Transform_Health());
        group.pieceList.Add(new Transform_Health { piece = sign, remainingHealth = 5f });
        group.pieceList.Add(new Transform_Health { piece = gone });
        EngineObject.DestroyImmediate(gone.SceneObject);

        root.SetActive(true);

        // The sign sits outside the group's own hierarchy and still reaches it.
        Assert.Same(frame, SceneryDamageRouting.Resolve(root.Transform, pane));
        Assert.Same(frame, SceneryDamageRouting.Resolve(root.Transform, sign));
        // Four records give two owners: pane and sign count, while the empty record and the one
        // whose piece was destroyed add nothing.
        Assert.Equal(2, SceneryDamageRouting.OwnerCount);

        group.Enabled = false;
        // With the group disabled its routes are gone, and Resolve answers with the root passed to
        // it.
        Assert.Same(root.Transform, SceneryDamageRouting.Resolve(root.Transform, pane));
        Assert.Same(root.Transform, SceneryDamageRouting.Resolve(root.Transform, sign));

        group.Enabled = true;
        Assert.Same(frame, SceneryDamageRouting.Resolve(root.Transform, sign));
    }

    [Fact]
    public void The_dispatcher_shares_its_payload_with_a_group_and_gives_it_every_cause_but_bullets()
    {
        var group = new SceneObject("Group").AddComponent<SubDestructable>();

        Assert.True(Notifier.CanShareDamagePayload(group));
        Assert.True(Notifier.SupportsDamageCause(group, DamageCause.Generic));
        Assert.True(Notifier.SupportsDamageCause(group, DamageCause.Fire));
        Assert.True(Notifier.SupportsDamageCause(group, DamageCause.Explosion));
        Assert.False(Notifier.SupportsDamageCause(group, DamageCause.Bullet));
    }
}
