/*
 * Checks the preview model the editor films for its menus, from three sides. The first class takes
 * the rig from SpawnPreviewHost.Ensure, switches it on, spawns a skin through its selector and
 * inspects layers, camera and drawn quads. The second plays the same seeded battle headless twice,
 * once with a frame step that keeps re-dressing the preview, and compares the state hashes in the
 * two reports. The third builds the editor menu, runs a frame, and checks that the unit picker
 * uses the host's selector and where the card lies. Engine state is static, so the first class
 * resets it before each test.
 */
using System.Text.Json;
using Sorvik.Ai;
using Sorvik.Ai.Hud;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Navigation;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Editor;

/// <summary>The scene's preview model: a unit's visual part on a layer of its own, filmed by its own camera.</summary>
public sealed class SpawnPreviewHostTests
{
    /// <summary>
    /// Total time handed to the frame loop. xUnit makes a new instance for each test, so it starts
    /// at zero along with the reset engine.
    /// </summary>
    private float clock;

    public SpawnPreviewHostTests()
    {
        EngineRuntime.Reset();
        UIScreen.SetSize(1280, 720);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The assignment runs before the call, so the first frame gets 1/60 as both its step
            // and its time, and the third gets 3/60 as its time.
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    /// <summary>
    /// Inactive objects are searched as well, because the host is checked while it is switched off,
    /// when a search of active objects alone could come back empty and prove nothing.
    /// </summary>
    private static void AssertNothingOfABattleUnit(Transform root)
    {
        var o = root.SceneObject;
        Assert.Empty(o.GetComponentsInChildren<AI>(includeInactive: true));
        Assert.Empty(o.GetComponentsInChildren<Health>(includeInactive: true));
        Assert.Empty(o.GetComponentsInChildren<TargetPoint>(includeInactive: true));
        Assert.Empty(o.GetComponentsInChildren<PathAgent>(includeInactive: true));
        Assert.Empty(o.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(o.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(o.GetComponentsInChildren<SpatialGridEntity>(includeInactive: true));
        Assert.Empty(o.GetComponentsInChildren<WeaponController>(includeInactive: true));
    }

    [Fact]
    public void The_host_is_one_switched_off_rig_with_the_preview_bones_its_camera_markers_and_scaler()
    {
        var host = SpawnPreviewHost.Ensure();
        Assert.Same(host, SpawnPreviewHost.Ensure());
        Assert.False(host.SceneObject.ActiveSelf);
        int layer = SpawnPreviewHost.PreviewLayer;
        Assert.Equal(SpawnPreviewHost.PreviewLayerName, LayerMask.LayerToName(layer));

        var ss = host.selector!;
        Assert.True(ss.UIModel);
        Assert.Equal(SpawnPreviewHost.PreviewLayerName, ss.LayerString);
        Assert.Same(host.Transform, ss.Transform.Parent);
        Assert.NotNull(ss.myInvis!.SceneObject.GetComponent<Engine.Animation.Animator>()!.Controller);
        foreach (var name in new[] { "Hips", "Hand_R", "Hand_L", "Head" })
        {
            // Bone slots may be null, so they are skipped; a name found twice fails just as a
            // missing one does.
            Assert.Single(ss.myBones!.bones, b => b != null && b!.SceneObject.Name == name);
        }
        // The two arrays are parallel, a skin root at the index of its collection, so their
        // lengths must agree.
        Assert.Equal(ss.sc!.Length, ss.skinRoots!.Length);

        var camera = host.previewCamera!;
        Assert.True(camera.Orthographic);
        Assert.Same(host.texture, camera.TargetTexture);
        Assert.Equal((SpawnPreviewHost.TextureWidth, SpawnPreviewHost.TextureHeight), (host.texture!.Width, host.texture.Height));
        // One bit set means the camera draws this layer and no other; a layer of 5, for example,
        // would need a mask of 32.
        Assert.Equal(1 << layer, camera.CullingMask);
        // Clear alpha leaves the texture see-through around the model, which lets the backdrop
        // behind it show.
        Assert.Equal(0f, camera.BackgroundColor.A);
        Assert.Same(host.SceneObject.GetComponent<CameraScaler>(), host.scaler);
        Assert.Same(camera, host.scaler!.c);
        Assert.True(host.scaler.top!.Position.Y > host.scaler.bottom!.Position.Y + 1.9f);
        // Far from any battle area.
        Assert.True(host.Transform.Position.Length() > 1000f);
        AssertNothingOfABattleUnit(host.Transform);
    }

    [Fact]
    public void A_preview_spawn_dresses_the_rig_on_the_preview_layer_in_the_camera_view_and_nothing_of_it_fights()
    {
        var host = SpawnPreviewHost.Ensure();
        host.SceneObject.SetActive(true);
        Frames(1);
        var ss = host.selector!;
        // spawn takes no skin argument, so the collection and skin have to be set on the selector
        // beforehand.
        ss.collectionNum = 0;
        ss.skinID = 0;
        Assert.True(ss.spawn(false, true));
        Frames(2);

        var renderers = ss.SceneObject.GetComponentsInChildren<MeshRenderer>();
        // Assert.All passes on an empty list, so the checks below mean something only once a
        // renderer is known to exist.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(SpawnPreviewHost.PreviewLayer, r.SceneObject.Layer));
        AssertNothingOfABattleUnit(host.Transform);

        // The body is what the scaler measures, and it stands inside the framed view.
        host.scaler!.Refresh(ss.Transform);
        Assert.True(host.scaler.TryMeasureHorizontalRange(ss.Transform, out float min, out float max));
        // Bounds on the body's width in world units: neither an empty measurement nor one
        // stretched by something far off would fit.
        Assert.InRange(max - min, 0.3f, 1.5f);
        var frustum = host.previewCamera!.Frustum;
        // The tiny sphere tests the centre of the bounds, so a part may reach past the edge of the
        // view and still pass.
        Assert.All(renderers, r => Assert.True(frustum.IntersectsSphere(r.Bounds.Center, 0.01f), r.Name));
    }

    [Fact]
    public void A_view_puts_the_preview_texture_over_the_team_tinted_backdrop()
    {
        var host = SpawnPreviewHost.Ensure();
        var canvas = UIBuilder.Canvas("Canvas");
        // AddView returns the backdrop; the picture is a RawImage found below it.
        var tint = host.AddView(canvas.Transform, new System.Numerics.Vector2(240f, 300f));
        Assert.True(tint.EnsureImage());
        var view = tint.SceneObject.GetComponentsInChildren<RawImage>().Single();
        Assert.Same(host.texture, view.Texture);
        Assert.True(view.RaycastTarget);
        var list = new UIDrawList();
        UIDraw.Build(list);
        // Position in the list is paint order, so the quad at index 0 lies under the one at index
        // 1.
        var quads = list.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Quad).ToArray();
        // The backdrop first, the picture over it, both the backdrop's size.
        Assert.Equal(2, quads.Length);
        Assert.NotNull(quads[0].Sprite);
        Assert.Same(host.texture, quads[1].Texture);
        Assert.Equal(quads[0].Rect, quads[1].Rect);
    }
}

/// <summary>The rifle battle with the preview model dressed again and again from the start of the map to its end.</summary>
public sealed class SpawnPreviewDeterminismTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-preview-determinism-");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The battle file is found from the parent of the content folder, so the test doesn't depend
    /// on the working directory.
    /// </summary>
    private static string RifleBattle => Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke/battle-rifles.txt");

    [Fact]
    public void The_battle_hash_is_the_same_with_and_without_the_preview_being_dressed()
    {
        var plain = Run(null);
        int dressed = 0, cameraMask = 0;
        // The step runs ahead of Update in each frame, so a random number or object id taken by
        // the preview would shift the battle logic that follows.
        var withPreview = Run(() => FrameLoop.InsertBefore(FrameSteps.Update, "Test.DressPreview", () =>
        {
            // The preview camera renders to a texture; requiring none picks the camera that draws
            // to the screen.
            if (Camera.Main is { } main && main.TargetTexture is null)
            {
                cameraMask = main.CullingMask;
            }
            // The map scene's menu made the host; every 20 frames it shows the next skin of the next collection.
            if (Time.FrameCount % 20 != 0 || SpawnPreviewHost.Current is not { } host)
            {
                return;
            }
            host.SceneObject.SetActive(true);
            var ss = host.selector!;
            // The collection changes with each step and the skin after a full round of
            // collections. With 3 collections, frame 80 is step 4: collection 4 % 3 = 1 and skin 4
            // / 3 = 1, wrapped to that collection's length.
            int step = Time.FrameCount / 20;
            ss.collectionNum = step % ss.sc!.Length;
            ss.skinID = (step / ss.sc.Length) % ss.sc[ss.collectionNum]!.Length;
            // As a picker dresses it: the bodies are made for presentation only.
            using (EngineObject.PresentationIds())
            {
                if (ss.spawn(false, true))
                {
                    dressed++;
                }
            }
        }));

        // Equal hashes prove nothing unless the preview really was dressed, so successful spawns
        // are counted and more than 10 are required.
        Assert.True(dressed > 10, $"the preview was dressed {dressed} times");
        Assert.Equal(0, cameraMask & SpawnPreviewHost.PreviewLayerMask);
        Assert.Equal(0, withPreview.GetProperty("errorsLogged").GetInt32());
        Assert.Equal(plain.GetProperty("stateHash").GetString(), withPreview.GetProperty("stateHash").GetString());
    }

    /// <summary>
    /// Plays the battle and returns the root of its JSON report. Seed and arguments are the same
    /// for both calls, which leaves the installed step as the difference between them.
    /// </summary>
    private JsonElement Run(Action? install)
    {
        // Both runs write to this path. The first report is already parsed in memory when the
        // second replaces it.
        string report = folder.File("report.json");
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", RifleBattle, "--play", "--seed", "14", "--until-scene", "5",
            "--frames-after-scene", "600", "--frames", "6000", "--report", report, "--data-dir", folder.Path,
        ]));
        Assert.Equal(0, host.Run(() =>
        {
            SorvikGame.Boot();
            install?.Invoke();
        }));
        // The document is not disposed, since the returned element reads from it and would stop
        // working.
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }
}

/// <summary>The Units page shows its choice on the scene's preview model, in a card beside the panel.</summary>
public sealed class UnitPagePreviewTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-unit-preview-");

    public void Dispose() => data.Dispose();

    [Fact]
    public void The_unit_picker_previews_on_the_host_selector_and_hands_out_the_backdrop_of_a_card_beside_the_panel()
    {
        Sorvik.Engine.Diagnostics.Log.ConsoleEnabled = false;
        Sorvik.Engine.Diagnostics.Log.FileEnabled = false;
        Sorvik.Core.GameSettings.Initialize(false);
        new SceneObject("Localizer").AddComponent<Sorvik.Core.Localizer>().UseBuiltInTables();
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        var camera = new SceneObject("EditorCamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<EditorCamera>();
        var menu = EditorRig.Build().Menu!;
        // The host and the screen rectangles are read after this frame has run.
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);

        // Current is read instead of calling Ensure, which would make a missing host and hide that
        // the menu had not made one.
        var host = SpawnPreviewHost.Current!;
        var picker = menu.picker!;
        Assert.Same(host.selector, picker.aiVisualizer);
        // The picker holds two selectors, and the one that previews must not be the one in
        // aiSkinSelector.
        Assert.NotSame(picker.aiVisualizer, picker.aiSkinSelector);
        var backdrop = menu.unitPreviewBackdrop!;
        Assert.Same(host.texture, backdrop.SceneObject.GetComponentsInChildren<RawImage>().Single().Texture);
        // The card hangs off the Units page, right of the panel, and leaves the panel's rows where they were.
        Assert.True(backdrop.Transform.IsChildOf(menu.unitPage!.Transform));
        var card = backdrop.Transform.Parent!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        var panel = menu.panel!.GetComponent<UIRect>()!.ScreenRect;
        // Touching edges are allowed; an overlap is not.
        Assert.True(card.X >= panel.XMax, $"card {card} panel {panel}");
        Assert.Equal(panel.YMax, card.YMax, 1);
        Assert.Equal(CatalogueMenu.PanelSize.X, panel.Width, 1);
    }
}
