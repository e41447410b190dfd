/*
 * Checks the replacement of a skinned renderer by a plain mesh renderer, the proxy, which shows a
 * baked mesh for each mesh of the source. Register passes the source, proxy and mesh map to
 * AutomaticLOD, which from then on keeps the source disabled and applies the logical on or off
 * state to the proxy. Later changes must go through AutomaticLOD or the returned replacement. A
 * release gives drawing back to the source and reports its reason before and after, which the
 * tests collect in restored.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Tests.Graphics;

public sealed class LodReplacementTests : IDisposable
{
    /// <summary>
    /// Filled by the callbacks in the order they run. Each test gets its own instance, so the list
    /// starts empty.
    /// </summary>
    private readonly List<string> restored = new();

    public LodReplacementTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    private static Mesh Box(string name) { var m = Primitives.CreateBox(Vector3.One); m.Name = name; return m; }

    // A skinned renderer on one bone showing `mesh`, optionally under a mesh-switching LOD component.
    private static SkinnedMeshRenderer Skinned(Mesh mesh, AutomaticLOD.SwitchMode? lodMode = null)
    {
        var skin = LodFixtures.Skinned(mesh, "Source");
        if (lodMode is { } mode)
        {
            var lod = skin.SceneObject.AddComponent<AutomaticLOD>();
            lod.m_switchMode = mode;
        }
        return skin;
    }

    /// <summary>
    /// Registration refuses a proxy that is already enabled, so it is switched off first.
    /// </summary>
    private static MeshRenderer Proxy()
    {
        var r = new SceneObject("Proxy").AddComponent<MeshRenderer>();
        r.Enabled = false;
        return r;
    }

    /// <summary>
    /// The bounds callback returns the same box for any source. The two reason callbacks prefix
    /// their text, so a test can check both the reason and that "before" came ahead of "after".
    /// </summary>
    private RuntimeSkinnedReplacement Register(SkinnedMeshRenderer source, MeshRenderer proxy, Dictionary<Mesh, Mesh> map) =>
        AutomaticLOD.RegisterRuntimeSkinnedReplacement(source, proxy, map, static s => new Bounds(Vector3.Zero, Vector3.One),
            static _ => { }, reason => restored.Add("before:" + reason), null, reason => restored.Add("after:" + reason));

    [Theory]
    [InlineData(AutomaticLOD.SwitchMode.EngineLODGroup)]
    [InlineData(AutomaticLOD.SwitchMode.SwitchLevelObject)]
    public void ARendererUnderALodComponentThatDoesNotSwitchMeshesIsNotReplaced(AutomaticLOD.SwitchMode mode)
    {
        var mesh = Box("body");
        var source = Skinned(mesh, mode);
        var proxy = Proxy();

        var e = Assert.Throws<InvalidOperationException>(() => Register(source, proxy, new() { [mesh] = Box("baked") }));

        // The refusal must leave no trace: nothing counted, the source still drawing and the proxy
        // not marked as one.
        Assert.Equal("Renderer replacement requires mesh-switch LOD ownership.", e.Message);
        Assert.Equal(0, AutomaticLOD.RuntimeSkinnedReplacementCount);
        Assert.True(source.Enabled);
        Assert.False(AutomaticLOD.IsRuntimeReplacementProxy(proxy));
    }

    /// <summary>
    /// Each row breaks one condition and keeps the others valid, so the message shows which check
    /// refused it.
    /// </summary>
    [Theory]
    [InlineData("enabled proxy", "Invalid or already owned renderer replacement.")]
    [InlineData("proxy on the source", "Invalid or already owned renderer replacement.")]
    [InlineData("no local bounds", "Invalid or already owned renderer replacement.")]
    [InlineData("current mesh unmapped", "Renderer replacement must prebind its current source mesh.")]
    [InlineData("original mesh unmapped", "Renderer replacement must prebind its original mesh.")]
    [InlineData("level mesh unmapped", "Renderer replacement must prebind every active LOD mesh.")]
    public void ARegistrationThatFailsItsChecksRegistersNothing(string fault, string message)
    {
        var mesh = Box("body");
        // Only the two rows about original and level meshes need a LOD component. The others run
        // without one and so stop at checks that do not depend on it.
        var source = Skinned(mesh, fault is "original mesh unmapped" or "level mesh unmapped" ? AutomaticLOD.SwitchMode.SwitchMesh : null);
        var proxy = fault == "proxy on the source" ? source.SceneObject.AddComponent<MeshRenderer>() : Proxy();
        // This also switches off the proxy placed on the source itself, leaving its position as
        // the only fault in that row.
        proxy.Enabled = fault == "enabled proxy";
        var map = new Dictionary<Mesh, Mesh> { [mesh] = Box("baked") };
        if (fault == "current mesh unmapped")
        {
            map = new() { [Box("other")] = Box("baked") };
        }
        if (source.GetComponent<AutomaticLOD>() is { } lod)
        {
            // The current mesh stays mapped in both LOD rows. In the original-mesh row the
            // original is a different, unmapped box; otherwise it equals the mapped mesh, and the
            // unmapped "half" of level 1 is what fails.
            lod.m_originalMeshDesktop = fault == "original mesh unmapped" ? Box("original") : mesh;
            lod.m_listLODLevelsDesktop = [new LODLevelData { m_bUsesOriginalMesh = true }, new LODLevelData { m_mesh = Box("half"), m_fMeshVerticesAmount = 0.5f }];
            if (fault == "original mesh unmapped")
            {
                // Clearing the level mesh leaves the unmapped original as the only fault.
                lod.m_listLODLevelsDesktop[1].m_mesh = null;
            }
        }

        // Register supplies a bounds callback, so the row without one has to call AutomaticLOD
        // directly with null.
        var e = Assert.Throws<InvalidOperationException>(() => fault == "no local bounds"
            ? AutomaticLOD.RegisterRuntimeSkinnedReplacement(source, proxy, map, null, static _ => { }, static _ => { })
            : Register(source, proxy, map));

        Assert.Equal(message, e.Message);
        Assert.Equal(0, AutomaticLOD.RuntimeSkinnedReplacementCount);
        Assert.True(source.Enabled);
    }

    [Fact]
    public void TheLogicalStateDrivesTheProxyAndNeverTheSource()
    {
        var mesh = Box("body");
        var baked = Box("baked");
        var source = Skinned(mesh);
        var proxy = Proxy();
        Register(source, proxy, new() { [mesh] = baked });

        Assert.False(source.Enabled);
        Assert.True(proxy.Enabled);
        Assert.Same(baked, proxy.Mesh);

        // The call names the source, but it is the proxy that goes off and on. The source stays
        // disabled throughout, or both would draw.
        AutomaticLOD.SetRuntimeRendererEnabled(source, false);
        Assert.False(AutomaticLOD.GetRuntimeRendererEnabled(source));
        Assert.False(proxy.Enabled);
        AutomaticLOD.SetRuntimeRendererEnabled(source, true);
        Assert.True(AutomaticLOD.GetRuntimeRendererEnabled(source));
        Assert.True(proxy.Enabled);
        Assert.False(source.Enabled);
    }

    [Fact]
    public void ASourceEnabledBehindTheOwnersBackFailsTheNextSynchronisationAndHidesTheProxy()
    {
        var mesh = Box("body");
        var source = Skinned(mesh);
        var proxy = Proxy();
        Register(source, proxy, new() { [mesh] = Box("baked") });

        // Setting Enabled directly goes past the owner and is noticed only at the next
        // synchronisation. That call throws, and it also turns the proxy off so that the body is
        // not drawn twice.
        source.Enabled = true;
        var e = Assert.Throws<InvalidOperationException>(() => AutomaticLOD.NotifyRuntimeRendererPresentationChanged(source));

        Assert.Equal("Stock renderer changed outside its replacement owner.", e.Message);
        Assert.False(proxy.Enabled);
    }

    [Fact]
    public void ALevelMeshTheMapLacksReleasesTheReplacementBeforeTheSkinShowsIt()
    {
        var mesh = Box("body");
        var source = Skinned(mesh);
        var proxy = Proxy();
        var replacement = Register(source, proxy, new() { [mesh] = Box("baked") });
        var reduced = Box("reduced");

        // The map has no baked version of the reduced mesh, so the proxy could not show it. The
        // replacement is released first, with both callbacks run, and then the source, enabled
        // again, takes the new mesh.
        AutomaticLOD.SetRuntimeSkinMesh(source, reduced);

        Assert.False(replacement.IsActive);
        Assert.Equal(["before:unmapped LOD mesh before assignment", "after:unmapped LOD mesh before assignment"], restored);
        Assert.True(source.Enabled);
        Assert.False(proxy.Enabled);
        Assert.Same(reduced, source.SharedMesh);
    }

    [Fact]
    public void ReleaseOnceDisposeWithItsReasonAndAProxyIsNeverReusedUntilForgotten()
    {
        var mesh = Box("body");
        var source = Skinned(mesh);
        var proxy = Proxy();
        var replacement = Register(source, proxy, new() { [mesh] = Box("baked") });

        replacement.Dispose();
        // The second release does nothing, so only the reason given by Dispose is recorded. Using
        // the replacement after that throws.
        replacement.Release("again");
        Assert.Equal(["before:replacement owner disposed", "after:replacement owner disposed"], restored);
        Assert.Throws<InvalidOperationException>(() => replacement.SetEnabled(true));

        // A released proxy still counts as owned, so registering it again fails with the same
        // message as an invalid one. The source is not at fault: the last line registers it with a
        // new proxy.
        var again = Assert.Throws<InvalidOperationException>(() => Register(source, proxy, new() { [mesh] = Box("baked") }));
        Assert.Equal("Invalid or already owned renderer replacement.", again.Message);
        var live = Assert.Throws<InvalidOperationException>(() => AutomaticLOD.ForgetDestroyedRuntimeReplacementProxy(proxy));
        Assert.Equal("Only a natively destroyed proxy can be forgotten.", live.Message);

        // The proxy has to be destroyed before it can be forgotten; the attempt on a live one has
        // just thrown.
        EngineObject.DestroyImmediate(proxy);
        AutomaticLOD.ForgetDestroyedRuntimeReplacementProxy(proxy);
        Assert.False(AutomaticLOD.IsRuntimeReplacementProxy(proxy));
        Assert.True(Register(source, Proxy(), new() { [mesh] = Box("baked") }).IsActive);
    }

    [Fact]
    public void AnotherThreadCannotTouchAReplacement()
    {
        var mesh = Box("body");
        var replacement = Register(Skinned(mesh), Proxy(), new() { [mesh] = Box("baked") });
        Exception? seen = null;
        // The exception is caught inside the thread, where it would otherwise end the process, and
        // Join makes sure it is stored before it is read. The state must also be unchanged, so the
        // refusal comes before the switch.
        var t = new Thread(() => seen = Record.Exception(() => replacement.SetEnabled(false)));
        t.Start();
        t.Join();

        Assert.IsType<InvalidOperationException>(seen);
        Assert.True(replacement.LogicalEnabled);
    }

    [Fact]
    public void ReleasingAHierarchyReleasesOnlyTheSourcesUnderIt()
    {
        var mesh = Box("body");
        var inside = Skinned(mesh);
        var outside = Skinned(mesh);
        var a = Register(inside, Proxy(), new() { [mesh] = Box("baked") });
        var b = Register(outside, Proxy(), new() { [mesh] = Box("baked") });

        // Both sources show the same mesh, so only their place in the hierarchy can tell them
        // apart. The text passed here reaches the callbacks as the reason.
        AutomaticLOD.ReleaseRuntimeSkinnedReplacementsInHierarchy(inside.Transform, "hierarchy released to world");

        Assert.False(a.IsActive);
        Assert.True(b.IsActive);
        Assert.Contains("before:hierarchy released to world", restored);
    }
}
