/*
 * Puts bolt rifles into the hand of a small test skeleton and checks what appears under its hips.
 * Body builds the skeleton, Rifle copies a weapon template and sends it the equip message, and
 * Scabbard finds the worn piece. One test samples many rifles for the share with a mounted
 * bayonet; the other follows a scabbard through dropping, destroying and replacing its rifle.
 * Destruction is checked only after a frame has run.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>The bolt rifles' bayonet: rolled once per rifle, mounted or carried, and its scabbard on the hips.</summary>
public sealed class BayonetCarryTests : IDisposable
{
    public BayonetCarryTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Adds one step to the engine's own clock, so real time moves forward with each call.
    /// </summary>
    private static void Frame() => FrameLoop.RunFrame(1f / 60f, Time.RealtimeSinceStartup + 1f / 60f);

    // A body down to the hand that holds a weapon: Root / Hips / Spine_01 / Hand_R.
    private static (Transform Hips, Transform Hand) Body(string name = "Unit")
    {
        var root = new SceneObject(name).Transform;
        var hips = new SceneObject("Hips").Transform;
        hips.SetParent(root, false);
        var spine = new SceneObject("Spine_01").Transform;
        spine.SetParent(hips, false);
        var hand = new SceneObject("Hand_R").Transform;
        hand.SetParent(spine, false);
        return (hips, hand);
    }

    private static SceneObject Rifle(string key, Transform hand)
    {
        // The copy is created under the hand before the equip message goes out, so the hips can
        // already be reached through its parents.
        var copy = SceneObject.Instantiate(WeaponTemplates.Prototype(key)!, hand.Position, hand.Rotation, hand);
        copy.SendMessage(WeaponMessages.Equipped);
        return copy;
    }

    /// <summary>
    /// Looks only at direct children of the hips and returns null if none matches. A second match
    /// fails the test, so each call also checks that scabbards do not pile up.
    /// </summary>
    private static Transform? Scabbard(Transform hips)
    {
        Transform? found = null;
        foreach (var c in hips.Children)
        {
            if (c.Name == WeaponBayonetCarry.CarriedName)
            {
                Assert.Null(found);
                found = c;
            }
        }
        return found;
    }

    [Fact]
    public void AboutOneBoltRifleInFiveShowsItsBayonetAndAnEmptyScabbardAndTheRollNeverChanges()
    {
        foreach (var key in new[] { "mauser_kar98k", "lee_enfield", "mosin_nagant", "gewehr_98", "lebel_1886" })
        {
            Assert.NotNull(WeaponTemplates.Prototype(key)!.GetComponent<WeaponBayonetCarry>());
        }
        const int rifles = 400;
        int mounted = 0;
        for (int i = 0; i < rifles; i++)
        {
            // Each pass uses a new body, so a scabbard from an earlier rifle cannot be mistaken
            // for this one's.
            var (hips, hand) = Body();
            var rifle = Rifle("mauser_kar98k", hand);
            var carry = rifle.GetComponent<WeaponBayonetCarry>()!;
            var bayonet = carry.fixedBayonet!;
            var worn = Scabbard(hips)!.GetComponent<MeshRenderer>()!;
            bool fixedNow = carry.BayonetFixed;
            Assert.Equal(fixedNow, bayonet.ActiveInHierarchy);
            // A mounted bayonet leaves the empty scabbard's mesh on the hips; otherwise the hips
            // show the carried mesh.
            Assert.Same(fixedNow ? carry.emptyScabbardMesh : carry.carriedMesh, worn.Mesh);
            mounted += fixedNow ? 1 : 0;
            // Neither a refresh nor a second equip message may roll again or replace the worn
            // object.
            carry.Refresh();
            rifle.SendMessage(WeaponMessages.Equipped);
            Assert.Equal(fixedNow, carry.BayonetFixed);
            Assert.Same(worn.Transform, Scabbard(hips));
            // Neither scabbard rides on the rifle itself.
            Assert.Null(rifle.Transform.Find(WeaponBayonetCarry.EmptyScabbardPartName));
            Assert.Null(rifle.Transform.Find(WeaponBayonetCarry.CarriedPartName));
        }
        // 80 expected; 60..100 holds far beyond three standard deviations.
        Assert.InRange(mounted, 60, 100);
    }

    [Fact]
    public void ADroppedRifleLeavesItsScabbardOnTheBodyAndTheNextRifleReplacesIt()
    {
        var (hips, hand) = Body();
        var first = Rifle("gewehr_98", hand);
        var left = Scabbard(hips)!;
        first.SendMessage("die");
        first.Transform.SetParent(null, true);
        // The rifle has died and left the hand, so this late equip message must not move or remove
        // the scabbard it left behind.
        first.SendMessage(WeaponMessages.Equipped);
        EngineObject.Destroy(first);
        Frame();
        Assert.False(left.SceneObject.IsDestroyed);
        Assert.Same(left, Scabbard(hips));

        Rifle("mosin_nagant", hand);
        // Lets the destruction of the old scabbard take effect. Before that, Scabbard could still
        // meet two matches and fail.
        Frame();
        Assert.True(left.SceneObject.IsDestroyed);
        var now = Scabbard(hips)!;
        Assert.NotSame(left, now);

        // A rifle outside any hips shows no scabbard.
        var loose = SceneObject.Instantiate(WeaponTemplates.Prototype("lee_enfield")!, Vector3.Zero, Quaternion.Identity);
        loose.SendMessage(WeaponMessages.Equipped);
        Assert.Null(loose.GetComponent<WeaponBayonetCarry>()!.wornVisual);
    }
}
