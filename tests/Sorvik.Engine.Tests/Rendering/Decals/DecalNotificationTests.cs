/*
 * Checks when a DecalRenderer calls its static listener, and that its colours and masks read back
 * as set. A Recorder is installed as the listener before each test; it writes the calls down in
 * order and can switch the decal's object on or off from within a call. Make builds the decals,
 * mostly on inactive objects, so that the test decides when they first come on. The expected lists
 * therefore pin down both the number of calls and their nesting.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Decals;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering.Decals;

public sealed class DecalNotificationTests
{
    /// <summary>Records every call; optionally switches the decal's object on or off from inside a call, as the game's pool does.</summary>
    private sealed class Recorder : IDecalListener
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// With the three flags left false the recorder only records; each test turns on just the
        /// reaction it needs.
        /// </summary>
        public bool SwitchOnWhenActivated, SwitchOffWhenActivated, SwitchOffWhenDisabled;

        public void ActivateDecal(DecalRenderer decal)
        {
            // Recorded before the object is switched, so calls raised by the switch land after
            // this entry in the list.
            Calls.Add("on " + decal.collectionName);
            if (SwitchOnWhenActivated) decal.SceneObject.SetActive(true);
            if (SwitchOffWhenActivated) decal.SceneObject.SetActive(false);
        }

        public void DisableDecal(DecalRenderer decal)
        {
            Calls.Add("off");
            // The ActiveSelf check ends the recursion: SetActive(false) leads back into this
            // method, and by then the object is already off.
            if (SwitchOffWhenDisabled && decal.SceneObject.ActiveSelf) decal.SceneObject.SetActive(false);
        }
    }

    private readonly Recorder listener = new();

    public DecalNotificationTests()
    {
        Frames.StartClean();
        // The listener is static, so each test installs its own recorder, whose list starts empty.
        DecalRenderer.Listener = listener;
    }

    /// <summary>
    /// The name is assigned after the component is added. On an active object the decal would come
    /// on before it had its name, so tests that expect an "on" call start inactive.
    /// </summary>
    private static DecalRenderer Make(string name, bool active)
    {
        var o = new SceneObject("decal");
        o.SetActive(active);
        var d = o.AddComponent<DecalRenderer>();
        d.collectionName = name;
        return d;
    }

    [Fact]
    public void Switching_on_tells_the_listener_only_with_a_collection_name_and_switching_off_always()
    {
        var named = Make("wounds", active: false);
        var unnamed = Make("", active: false);
        named.SceneObject.SetActive(true);
        unnamed.SceneObject.SetActive(true);
        Assert.Equal(new[] { "on wounds" }, listener.Calls);

        // One decal goes off through its component and the other through its object; both ways
        // must report, with or without a name.
        named.Enabled = false;
        unnamed.SceneObject.SetActive(false);
        Assert.Equal(new[] { "on wounds", "off", "off" }, listener.Calls);

        named.Enabled = true;
        // The decal is enabled at this point, so destroying its object must give one last "off".
        EngineObject.DestroyImmediate(named.SceneObject);
        Assert.Equal(new[] { "on wounds", "off", "off", "on wounds", "off" }, listener.Calls);
    }

    [Fact]
    public void Registering_a_name_stores_it_and_activates_even_when_the_listener_switches_the_decal_on_from_inside()
    {
        // The object starts inactive and the test never activates it, so it can only come on
        // through the listener, while RegisterCollectionName is still running.
        listener.SwitchOnWhenActivated = true;
        var decal = Make("", active: false);

        decal.RegisterCollectionName("cuts");

        Assert.Equal("cuts", decal.collectionName);
        Assert.True(decal.SceneObject.ActiveInHierarchy);
        Assert.Contains(decal, DecalSystem.Active);
        Assert.Equal(new[] { "on cuts" }, listener.Calls); // the enable inside the call does not call again
    }

    [Fact]
    public void A_listener_switching_the_decal_off_from_inside_its_calls_is_tolerated()
    {
        // A decal refused as it comes on (too small, or no decals allowed): switched off inside the activation.
        listener.SwitchOffWhenActivated = true;
        var refused = Make("holes", active: false);
        refused.SceneObject.SetActive(true);
        Assert.False(refused.SceneObject.ActiveSelf);
        Assert.DoesNotContain(refused, DecalSystem.Active);
        // The "off" comes from the switch-off nested in the activation, so a refused decal still
        // gives a matched pair of calls.
        Assert.Equal(new[] { "on holes", "off" }, listener.Calls);

        // A decal the listener switches off itself (the oldest over a limit): its switch-off calls back once more.
        listener.Calls.Clear();
        listener.SwitchOffWhenActivated = false;
        listener.SwitchOffWhenDisabled = true;
        var parked = Make("holes", active: false);
        parked.SceneObject.SetActive(true);
        // The test makes this call itself while the decal is still on. It records the first "off",
        // and the SetActive(false) inside it brings the second.
        listener.DisableDecal(parked);
        Assert.False(parked.SceneObject.ActiveSelf);
        Assert.DoesNotContain(parked, DecalSystem.Active);
        Assert.Equal(new[] { "on holes", "off", "off" }, listener.Calls);
        // Running frames afterwards checks that nothing left over from the nested switches throws
        // later.
        Frames.Run(2);
    }

    [Fact]
    public void Colours_and_masks_read_back_what_was_set()
    {
        var decal = Make("", active: true);
        Assert.Equal(Color.White, decal.GetColor(0));
        decal.SetColor(0, new Color(0.5f, 0.1f, 0.1f));
        decal.SetColor(3, Color.Black); // no such colour: ignored
        decal.SetMaskLayer(4, true);
        decal.SetMaskLayer(7, true);    // no such layer: ignored

        Assert.Equal(new Color(0.5f, 0.1f, 0.1f), decal.GetColor(0));
        Assert.Equal(Color.White, decal.GetColor(3));
        // Only layer 4 reads true: layers 1 to 3 were not touched, and setting 7 had no effect.
        Assert.Equal(new[] { false, false, false, true, false }, new[] { 1, 2, 3, 4, 7 }.Select(decal.GetMaskLayer));
        Assert.Equal(Color.White, decal.AppliedTint); // not yet refreshed
        decal.RefreshProperties();
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f), decal.AppliedTint);
    }
}
