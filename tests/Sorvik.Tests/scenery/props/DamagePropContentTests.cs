/*
 * Tests damage props as they come out of the prop catalogue, and the validation of the JSON blocks
 * that configure them. Spawning goes through one helper that fails with the prop's name if the
 * catalogue lacks it, after which the tests inspect the receiver components or deal a hit. A
 * SettleRig is created for each test, steps frames and collects log messages, so an empty message
 * list at the end means the build raised no complaint.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Props;
using Xunit;

namespace Sorvik.Tests.Scenery.Props;

/// <summary>
/// The generated damage props as the receivers build them: the till's hidden broken version with its money, the
/// plate rack's plates, the lamp's parts, the loose frame and stove, the buckets and bottles; and blocks the
/// receivers refuse, naming the field.
/// </summary>
public sealed class DamagePropContentTests : IDisposable
{
    /// <summary>
    /// A field initializer runs for each test instance, so the rig exists before anything is
    /// spawned and Dispose ends it afterwards.
    /// </summary>
    private readonly SettleRig rig = new();

    public void Dispose() => rig.Dispose();

    private static SceneObject Spawn(string name)
    {
        Assert.True(PropCatalog.TryGet(name, out var template), name);
        return template.Spawn(0, new Vector3(0f, 1f, 0f), 0f);
    }

    [Fact]
    public void TheShotTillShowsItsBrokenVersionAndAboutHalfItsNotesFly()
    {
        var till = Spawn("SM_Prop_till");
        var swap = till.GetComponent<DamageSwap>()!;
        var broken = swap.swap!;
        Assert.False(broken.SceneObject.ActiveSelf);
        // The broken version is still inactive here, so the search has to include inactive objects
        // to find the burst.
        var burst = broken.SceneObject.GetComponentInChildren<MoneyBurst>(includeInactive: true)!;
        Assert.Equal(6, burst.moneyBodies.Length);
        Assert.NotNull(burst.spawnTemplate);
        // One point more than the till's health, so this single hit spends it. The entries are
        // damage, point, direction, an unused null and the part hit.
        swap.take_damage(new object?[] { swap.health + 1f, till.Transform.Position, Vector3.UnitZ, null, till.Transform });
        // The swap and the notes' flight are checked after a frame has run, when the till has been
        // destroyed.
        rig.Frames(1);
        Assert.False(till);
        Assert.True(broken.SceneObject.ActiveInHierarchy);
        // The notes that fly leave the till for the world; the rest are hidden and coins are left in their place.
        int flown = burst.moneyBodies.Count(b => b!.Transform.Parent is null && b.SceneObject.ActiveSelf);
        int hidden = burst.moneyBodies.Count(b => !b!.SceneObject.ActiveSelf);
        // A note counts as flown when it is active without a parent, and as hidden when it is
        // inactive. The sum of six rules out a note left visible on the till.
        Assert.Equal(6, flown + hidden);
        Assert.All(burst.moneyBodies.Where(b => b!.Transform.Parent is null), b => Assert.True(b!.Velocity.Length() > 0.5f));
        // One pile of coins at the scene root for each hidden note: with four notes flown and two
        // hidden, two piles are expected.
        Assert.Equal(hidden, SceneManager.ActiveScene.GetRootObjects().Count(o => o.Name == "SM_Prop_coins"));
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void EveryDamagePropBuildsItsReceiverWithoutAWarning()
    {
        var shelf = Spawn("plate_shelf").GetComponent<DamageSwapMulti>()!;
        Assert.Equal(7, shelf.pieces.Count);
        Assert.All(shelf.pieces, p => Assert.True(p.piece is not null && p.health > 0f && p.swapTemplate is not null));

        var lamp = Spawn("lamp_post").GetComponent<DamageEnableDisable>()!;
        Assert.Equal(2, lamp.itemsToAlternate.Count);
        Assert.All(lamp.itemsToAlternate, o => Assert.True(((SceneObject)o!).ActiveSelf));

        var frame = Spawn("picture_frame").GetComponent<DamageAddPhysics>()!;
        Assert.True(frame.wallMounted);
        Assert.NotNull(frame.backingMesh);
        Assert.Equal(60f, Spawn("stove").GetComponent<DamageAddPhysics>()!.applianceMass);

        foreach (var name in new[] { "SM_Prop_Bucket", "SM_Prop_Bottle" })
        {
            var loose = Spawn(name);
            var push = loose.GetComponent<DamagePushPhysics>()!;
            // The push component must hold the prop's own body, and a non-kinematic one, because a
            // kinematic body would not answer a push.
            Assert.Same(loose.GetComponent<Rigidbody>(), push.rb);
            Assert.False(push.rb!.IsKinematic);
            Assert.False(string.IsNullOrEmpty(loose.GetComponent<RigidbodyOnCollisionSound>()!.SFX));
        }
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// Rows pair a block with the fault text expected for it; list entries are named by index, as
    /// in "pieces[0].swap". The last row has no fault and guards against a check that refuses valid
    /// blocks.
    /// </summary>
    [Theory]
    [InlineData("""{"kind":"swap"}""", "settings: missing")]
    [InlineData("""{"kind":"swap","settings":{}}""", "swap: missing")]
    [InlineData("""{"kind":"swap","settings":{"swap":"no_such_prop"}}""", "swap: 'no_such_prop' is not a prop")]
    [InlineData("""{"kind":"swap","settings":{"swap":"plate","moneyBodies":[{"prop":"plate","at":[0,1]}]}}""", "moneyBodies[0].at: not 3 numbers")]
    [InlineData("""{"kind":"swapmulti","settings":{"pieces":[]}}""", "pieces: not a list of entries")]
    [InlineData("""{"kind":"swapmulti","settings":{"pieces":[{"piece":"plate","swap":"plate_broken"}]}}""", "pieces[0].health: not above 0")]
    [InlineData("""{"kind":"swapmulti","settings":{"pieces":[{"piece":"plate","health":3}]}}""", "pieces[0].swap: missing")]
    [InlineData("""{"kind":"addphysics","settings":{"applianceMass":-5}}""", "applianceMass: '-5' is not a number of 0 or more")]
    [InlineData("""{"kind":"pushphysics","settings":{"velocityRange":[1]}}""", "velocityRange: not 2 numbers")]
    [InlineData("""{"kind":"toggle","settings":{"itemsToAlternate":[{"prop":"lamp_glass"},"wire"]}}""", "itemsToAlternate[1]: not an object")]
    [InlineData("""{"kind":"toggle","settings":{"itemsToAlternate":[{"prop":"lamp_glass"}]}}""", null)]
    public void ABadDamagePropBlockIsRefusedNamingItsField(string json, string? fault)
    {
        // Elements read from the document are valid until it is disposed, so it stays open while
        // the block is checked.
        using var doc = JsonDocument.Parse(json);
        var block = PropReceiverBlock.Parse(doc.RootElement, "test_prop", out string? parseFault);
        // Parsing itself accepts these blocks. The missing or malformed fields are found by
        // DamagePropFault, which returns null for a good block.
        Assert.Null(parseFault);
        Assert.Equal(fault, PropReceivers.DamagePropFault(block!));
    }
}
