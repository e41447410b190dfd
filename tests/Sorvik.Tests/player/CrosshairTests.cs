/*
 * Tests the crosshair HUD from its static switches and settings to what is drawn: visibility,
 * outline, picture, bloom, magazine count, placement count, hit marker and settings preview. Most
 * tests build the HUD with Hud, add a controlled soldier with Soldier where a gun matters, change
 * a static or a setting, run frames on the rig and then read the HUD's parts or the UI draw list.
 * GameState, GameSettings and CrosshairUpdater hold shared static state, so each test sets the
 * values it relies on. A changed setting or gun shows only after a frame, whereas a reported hit
 * shows at once.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Player;

public sealed class CrosshairTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so settings and input are ready by the
    /// time the constructor touches GameState.
    /// </summary>
    private readonly CameraTestRig rig = new();

    /// <summary>
    /// Editing mode is switched off so that the crosshair is tested as in play, and the container
    /// is built here because the HUD takes its pictures from it.
    /// </summary>
    public CrosshairTests()
    {
        GameState.DisableEditingMode();
        CrossHairContainer.Build(new SceneObject("CrossHairContainer"));
    }

    /// <summary>
    /// Editing mode is static and would otherwise stay off for whatever test runs next.
    /// </summary>
    public void Dispose()
    {
        GameState.EnableEditingMode();
        rig.Dispose();
    }

    /// <summary>
    /// Builds the HUD and runs one frame, so the crosshair has already taken in the settings when
    /// it is returned. Values set before this call are in effect at once; values set after it need
    /// another frame.
    /// </summary>
    private CrosshairUpdater Hud()
    {
        var canvas = UIBuilder.Canvas("Hud", 10);
        var crosshair = CrosshairUpdater.BuildHud(canvas.Transform);
        rig.Frames(1);
        return crosshair;
    }

    // A soldier under the player's control holding a hit-scan gun.
    private (SceneObject Soldier, RaycastWeapon Gun) Soldier(float inaccuracy = 0f, int clip = 30)
    {
        // The gun hangs below the soldier and is made the override weapon before equipWeapon runs,
        // so that this is the weapon equipped. The two statics at the end put the soldier under
        // control and ask for the crosshair. No frame is run, so the caller must run one before
        // reading the HUD.
        var soldier = new SceneObject("Soldier");
        var wc = soldier.AddComponent<WeaponController>();
        var gunObject = new SceneObject("Gun");
        gunObject.Transform.SetParent(soldier.Transform, false);
        var wep = gunObject.AddComponent<Weapon>();
        wep.range = true;
        var gun = gunObject.AddComponent<RaycastWeapon>();
        gun.innacuracy = inaccuracy;
        gun.ammoClip = clip;
        wc.overrideWeapon = wep;
        wc.equipWeapon(true);
        GameState.activePlayer = true;
        CrosshairUpdater.actuallyShowCrossHair = true;
        return (soldier, gun);
    }

    /// <summary>
    /// The rows come down to one rule: the crosshair shows when it is wanted and the device is not
    /// a desktop, is a handheld, or has a controlled soldier. In the first row it is wanted, but
    /// none of the three holds, so it stays hidden.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, false)] // a desktop without a controlled soldier
    [InlineData(true, false, true, true, true)]
    [InlineData(true, false, true, false, false)]
    [InlineData(true, true, false, true, true)] // a handheld PC follows the wish
    [InlineData(false, false, false, true, true)] // a phone follows the wish
    [InlineData(false, false, false, false, false)]
    public void The_crosshair_is_hidden_on_desktops_without_a_controlled_soldier(bool desktop, bool handheld, bool controlled, bool wanted, bool shown)
    {
        var crosshair = Hud();
        GameSettings.isDesktop = desktop;
        GameSettings.isSteamDeck = handheld;
        GameState.activePlayer = controlled;
        CrosshairUpdater.actuallyShowCrossHair = wanted;
        rig.Frames(1);

        Assert.Equal(shown, CrosshairUpdater.showCrossHair);
        Assert.Equal(shown, crosshair.crosshair_img!.Enabled);

        // This overrides the rows that have just shown the crosshair; in the others the picture
        // was off already.
        CrosshairUpdater.temporaryHideCrossHair = true;
        rig.Frames(1);
        Assert.False(crosshair.crosshair_img.Enabled);
    }

    [Fact]
    public void The_shown_crosshair_draws_its_outline_copies_behind_its_picture()
    {
        GameSettings.isDesktop = false;
        CrosshairUpdater.actuallyShowCrossHair = true;
        var crosshair = Hud();
        var sprite = crosshair.crosshair_img!.Sprite!;
        // The draw list is built directly, so the test sees the quads in drawing order without
        // rendering an image.
        var list = new UIDrawList();
        UIDraw.Build(list);

        var drawn = new List<UIDrawCommand>();
        foreach (var command in list.Commands)
        {
            if (ReferenceEquals(command.Sprite, sprite))
            {
                drawn.Add(command);
            }
        }
        // One outline layer at thickness 1: four dark copies, then the white picture on top.
        Assert.Equal(5, drawn.Count);
        Assert.All(drawn.Take(4), c => Assert.Equal(0f, c.Color.R));
        Assert.Equal(Color.White, drawn[4].Color);
        Assert.Equal(new Vector2(UIScreen.Width, UIScreen.Height) * 0.5f, drawn[4].Rect.Center);
    }

    // The quads drawn with the crosshair's picture, back to front.
    private static List<UIDrawCommand> PictureQuads(Sprite? sprite, UIRect picture)
    {
        var list = new UIDrawList();
        UIDraw.Build(list);
        var size = picture.ScreenRect.Size;
        var drawn = new List<UIDrawCommand>();
        foreach (var command in list.Commands)
        {
            bool pictureShaped = command.Kind == UIDrawKind.Quad && Vector2.DistanceSquared(command.Rect.Size, size) < 0.0001f;
            if (pictureShaped && (sprite is null || ReferenceEquals(command.Sprite, sprite)))
            {
                drawn.Add(command);
            }
        }
        return drawn;
    }

    /// <summary>
    /// The thickness is spent on layers of at most 1, 2, 4 and 8 in turn. A value of 2.5 fills the
    /// first with 1 and leaves 1.5 for the second; 20 fills all four, which add up to 15, and the
    /// remaining 5 is dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, new float[0])]
    [InlineData(1f, new[] { 1f })]
    [InlineData(2.5f, new[] { 1f, 1.5f })]
    [InlineData(20f, new[] { 1f, 2f, 4f, 8f })]
    public void The_outline_stacks_layers_of_one_two_four_and_eight(float outline, float[] distances)
    {
        GameSettings.isDesktop = false;
        CrosshairUpdater.actuallyShowCrossHair = true;
        // Set before Hud, whose frame applies it to the layers.
        GameSettings.SetValue("crosshair_outline", outline);
        var crosshair = Hud();
        var image = crosshair.crosshair_img!;

        for (int k = 0; k < 4; k++)
        {
            var layer = crosshair.outl[k]!;
            Assert.Same(image.SceneObject, layer.SceneObject);
            Assert.Equal(k < distances.Length, layer.Enabled);
            if (k < distances.Length)
            {
                Assert.Equal(new Vector2(distances[k]), layer.EffectDistance);
            }
        }
        // Each layer copies the picture and the copies before it to its four diagonals behind them, so the dark
        // outline reaches the sum of the layers' distances.
        var drawn = PictureQuads(image.Sprite, image.UIRect);
        // Each layer turns every quad so far into five: itself and four copies. No layer gives 1
        // quad, two give 25 and four give 625, with the picture itself last.
        Assert.Equal((int)Math.Pow(5, distances.Length), drawn.Count);
        var picture = drawn[^1];
        Assert.Equal(Color.White, picture.Color);
        Assert.All(drawn.Take(drawn.Count - 1), c => Assert.Equal(new Color(0f, 0f, 0f, 0.6f), c.Color));
        // Effect distances are in canvas units but the drawn rectangles are in pixels, so the
        // expected reach is scaled before it is compared.
        float scale = image.UIRect.PixelScale.X;
        float reach = distances.Sum() * scale;
        Assert.Equal(reach, drawn.Max(c => c.Rect.Center.X - picture.Rect.Center.X), 3);
        Assert.Equal(reach, drawn.Max(c => picture.Rect.Center.Y - c.Rect.Center.Y), 3);
    }

    /// <summary>
    /// One index lies past the end, one before the start, and infinity cannot become a list index
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(99f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_crosshair_index_outside_the_list_shows_no_picture(float index)
    {
        GameSettings.isDesktop = false;
        CrosshairUpdater.actuallyShowCrossHair = true;
        var crosshair = Hud();
        Assert.NotNull(crosshair.crosshair_img!.Sprite);
        Assert.True(crosshair.crosshair_img.Enabled);

        GameSettings.SetValue("crosshair", index);
        rig.Frames(1);

        Assert.Null(crosshair.crosshair_img.Sprite);
        // No picture means nothing drawn: neither a flat square nor its outline.
        Assert.False(crosshair.crosshair_img.Enabled);
        // The outline layer is still on, so the empty result below comes from the missing picture
        // and not from a disabled outline.
        Assert.True(crosshair.outl[0]!.Enabled);
        Assert.Empty(PictureQuads(null, crosshair.crosshair_img.UIRect));

        // A valid index afterwards brings the picture back, so the bad value leaves no lasting
        // state.
        GameSettings.SetValue("crosshair", 2f);
        rig.Frames(1);
        Assert.Same(CrossHairContainer.GetCrosshair(2), crosshair.crosshair_img.Sprite);
        Assert.True(crosshair.crosshair_img.Enabled);
    }

    [Fact]
    public void The_container_holds_distinct_drawn_shapes_and_the_settings_page_counts_them()
    {
        Assert.True(CrossHairContainer.Count() >= 5);
        Assert.Equal(CrossHairContainer.Count(), Sorvik.App.CrosshairSettings.ShapeCount());
        var seen = new HashSet<string>();
        for (int k = 0; k < CrossHairContainer.Count(); k++)
        {
            // Pixels holds four bytes per pixel with alpha as the fourth. Index 3 is therefore the
            // alpha of the first pixel, which has to be clear.
            var sprite = CrossHairContainer.GetCrosshair(k)!;
            // White strokes on a clear ground, soft at the edges, and no two alike.
            Assert.Contains(sprite.Pixels.Where((_, n) => n % 4 == 3), alpha => alpha is > 0 and < 255);
            Assert.Equal(0, sprite.Pixels[3]);
            // Byte arrays compare by reference, so the pixels are turned into text to let the set
            // find equal pictures.
            Assert.True(seen.Add(Convert.ToBase64String(sprite.Pixels)));
        }
        Assert.NotNull(CrossHairContainer.HitMarker);
        // Count is one past the last valid index and must give null instead of throwing.
        Assert.Null(CrossHairContainer.GetCrosshair(CrossHairContainer.Count()));
    }

    [Fact]
    public void A_gun_without_spread_keeps_the_bloom_at_its_least_and_a_wide_one_grows_it()
    {
        var crosshair = Hud();
        var (_, gun) = Soldier(inaccuracy: 0f);
        // The bloom moves towards its target over time; 60 frames are one second, enough for it to
        // settle within the compared digits.
        rig.Frames(60);
        Assert.Equal(CrosshairUpdater.MinimumBloomScale, crosshair.currentBloomScale, 4);
        Assert.Equal(CrosshairUpdater.MinimumBloomScale, crosshair.rt!.Transform.LocalScale.X, 4);

        gun.innacuracy = 80f;
        rig.Frames(60);
        // 80 / 39.9 degrees over a 30 degree half view on a 720 unit canvas.
        float expected = CrosshairUpdater.BloomTarget(80f / 39.9f, MathF.PI / 6f, 720f);
        // The expected value comes from the class under test, so the fixed range guards against a
        // BloomTarget that is wrong for both sides of the next comparison.
        Assert.InRange(expected, 1.5f, 2.5f);
        Assert.Equal(expected, crosshair.currentBloomScale, 3);

        // Aiming raises the divisor from 39.9 to 69.9, so the same gun's spread falls from about
        // 2.01 to 1.14 degrees and the bloom shrinks with it.
        IronSight.enabled = true;
        rig.Frames(60);
        Assert.Equal(CrosshairUpdater.BloomTarget(80f / 69.9f, MathF.PI / 6f, 720f), crosshair.currentBloomScale, 3);
    }

    [Fact]
    public void Perfect_accuracy_keeps_the_bloom_of_the_controlled_soldiers_gun_at_its_least()
    {
        var crosshair = Hud();
        var (soldier, gun) = Soldier(inaccuracy: 80f);
        var player = soldier.AddComponent<PlayerAI>();
        // The weapon controller must point to the player and the cheats must be bound to that same
        // player, because the cheat applies to the controlled soldier's gun.
        soldier.GetComponent<WeaponController>()!.pai = player;
        CheatSettings.BindPlayer(player, null);
        CheatSettings.SetSessionValue("cheat_perfect_accuracy", true);
        rig.Frames(60);
        Assert.Equal(CrosshairUpdater.MinimumBloomScale, crosshair.currentBloomScale, 4);

        // With the cheat off the same gun blooms, which proves that the cheat held it down before
        // and not a gun without spread.
        CheatSettings.SetSessionValue("cheat_perfect_accuracy", false);
        rig.Frames(60);
        Assert.Equal(CrosshairUpdater.BloomTarget(80f / 39.9f, MathF.PI / 6f, 720f), crosshair.currentBloomScale, 3);
    }

    [Fact]
    public void The_magazine_count_turns_red_when_empty_and_orange_while_reloading()
    {
        var crosshair = Hud();
        var (_, gun) = Soldier(clip: 12);
        rig.Frames(1);
        var label = crosshair.ammoStatusText!;
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("12", label.Text);
        Assert.Equal(Color.White, label.Color);

        gun.ammoClip = 0;
        rig.Frames(1);
        Assert.Equal("0", label.Text);
        Assert.Equal(new Color(1f, 0.35f, 0.28f, 1f), label.Color);

        // The magazine is still empty here, so orange for reloading takes precedence over red for
        // empty.
        gun.isReloading = true;
        rig.Frames(1);
        Assert.Equal(new Color(1f, 0.62f, 0.12f, 1f), label.Color);

        // A scale of 0 hides the count; the placement count still shows, white and at its own size.
        GameSettings.SetValue(AmmoCounterSettings.SettingKey, 0f);
        rig.Frames(1);
        Assert.False(label.SceneObject.ActiveSelf);
        // The placement count belongs to the object that set it. Clearing with another object
        // changes nothing, while a count of 0 from the owner removes it.
        var owner = new object();
        CrosshairUpdater.SetPlacementPreviewCount(owner, 7);
        rig.Frames(1);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("7", label.Text);
        Assert.Equal(Color.White, label.Color);
        CrosshairUpdater.ClearPlacementPreviewCount(new object());
        Assert.True(CrosshairUpdater.HasPlacementPreviewCount);
        CrosshairUpdater.SetPlacementPreviewCount(owner, 0);
        rig.Frames(1);
        Assert.False(CrosshairUpdater.HasPlacementPreviewCount);
        // With the placement count gone the scale of 0 applies again and the label hides.
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(400f, 300f, true)]
    [InlineData(1275f, 300f, false)] // by the right edge it flips to the left of the cursor
    [InlineData(1275f, 2f, false)] // and never leaves the screen at the bottom
    public void On_desktops_the_placement_count_stands_by_the_cursor(float mouseX, float mouseY, bool right)
    {
        var crosshair = Hud();
        // No soldier exists in this test, so the label can only be showing the placement count.
        CrosshairUpdater.SetPlacementPreviewCount(this, 12);
        Sorvik.Engine.Input.Input.MousePosition = new Vector2(mouseX, mouseY);
        rig.Frames(1);

        var label = crosshair.ammoStatusText!;
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("12", label.Text);
        var box = label.UIRect.ScreenRect;
        var screen = crosshair.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(right, box.XMin > mouseX);
        // Measured without sign, so it holds on either side of the cursor: near enough to belong
        // to it, far enough not to cover it.
        Assert.InRange(MathF.Abs(box.Center.X - mouseX), 20f, 120f);
        Assert.True(box.XMin >= screen.XMin - 0.01f && box.XMax <= screen.XMax + 0.01f);
        Assert.True(box.YMin >= screen.YMin - 0.01f && box.YMax <= screen.YMax + 0.01f);
        // Y grows upwards. With the mouse at 300 the top of the box must stay below it; at 2 there
        // is no room, so the limit becomes the box's own height, which is a box resting on the
        // bottom edge.
        Assert.True(box.YMax <= MathF.Max(mouseY, box.Height) + 0.01f); // below the cursor where there is room
    }

    [Fact]
    public void Only_the_players_hits_on_others_flash_the_marker_and_it_fades_in_a_seventh_of_a_second()
    {
        var crosshair = Hud();
        var (soldier, _) = Soldier();
        var ownArm = new SceneObject("Arm");
        ownArm.Transform.SetParent(soldier.Transform, false);
        var enemy = new SceneObject("Enemy");
        var marker = crosshair.hitMarkerCanvasGroup!;
        rig.Frames(1);

        // Neither call may flash the marker: the first hits a part of the attacker's own soldier,
        // the second is an enemy hitting the player.
        CrosshairUpdater.NotifyPlayerDamage(soldier.Transform, ownArm.Transform);
        CrosshairUpdater.NotifyPlayerDamage(enemy.Transform, soldier.Transform);
        rig.Frames(1);
        Assert.False(marker.SceneObject.ActiveSelf);

        CrosshairUpdater.NotifyPlayerDamage(soldier.Transform, enemy.Transform);
        // Checked before any frame runs, as the marker must appear within the call itself at full
        // strength.
        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.Equal(1f, marker.Alpha);
        // Three frames are 0.05 s, partway through the fade. Six more make 0.15 s, just past a
        // seventh of a second (about 0.143 s), so the object must be off by then.
        rig.Frames(3);
        Assert.InRange(marker.Alpha, 0.2f, 0.9f);
        rig.Frames(6);
        Assert.False(marker.SceneObject.ActiveSelf);

        // Hit markers switched off in the settings show none.
        GameSettings.SetValue(HitMarkerSettings.SettingKey, 2f);
        CrosshairUpdater.NotifyPlayerDamage(soldier.Transform, enemy.Transform);
        Assert.False(marker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Damage_the_players_soldier_deals_reaches_the_hit_marker()
    {
        var crosshair = Hud();
        var (soldier, _) = Soldier();
        var enemy = new SceneObject("Enemy").AddComponent<Sorvik.Combat.Health>();
        enemy.health = 100f;
        rig.Frames(1);

        // Goes through Health instead of calling NotifyPlayerDamage, so it covers the link between
        // dealing damage and the marker. The soldier's transform is passed as the source of the
        // damage.
        enemy.take_damage(10f, Vector3.Zero, Vector3.UnitZ, soldier.Transform, null, false, 0f, default, Vector3.Zero);

        Assert.Equal(90f, enemy.health);
        Assert.True(crosshair.hitMarkerCanvasGroup!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The setting is clamped to the range 0 to 1.25: -1 becomes 0, 9 becomes 1.25, and values
    /// between pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(9f, 1.25f)]
    public void The_preview_follows_the_scale_setting_but_never_passes_a_quarter_over(float setting, float scale)
    {
        GameSettings.SetValue("crosshair_scale", setting);
        var preview = CrosshairUpdater.BuildPreview(UIBuilder.Canvas("Settings").Transform);
        rig.Frames(1);
        Assert.Equal(scale, preview.rt!.Transform.LocalScale.X, 5);
        // No HUD is built here, so null shows that a preview does not register itself as the
        // crosshair in play.
        Assert.Null(CrosshairUpdater.activeRuntimeCrosshair);
    }
}
