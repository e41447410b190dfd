/*
 * Covers the buttons that choose a post-processing look and its quality, and the list that offers
 * one button per look. Buttons wires an EffectButton to two labels and a quality button, and
 * PostFixture supplies the looks, their profiles and the stored starting values. The tests press
 * or call the controls, then compare the stored settings with the labels, the camera's profile or
 * the controller links. Look 0 means none, and the numbers above it select a look.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;
using Sorvik.Tests.Graphics.Quality;
using Sorvik.UI.Controller;

namespace Sorvik.Tests.App;

public sealed class EffectButtonsTests : IDisposable
{
    private readonly PostFixture post = new();

    public void Dispose() => post.Dispose();

    [Fact]
    public void Cycling_from_none_starts_the_first_look_at_the_best_quality_and_wraps_to_none()
    {
        // Starts with no look chosen, where quality has no effect: its label reads off and its
        // button cannot be pressed.
        PostFixture.Select(0f, 4f);
        var camera = PostFixture.Camera();
        var (button, effectLabel, qualityLabel, quality) = Buttons();
        Assert.Equal("$$effect: $$none", effectLabel.Text);
        Assert.Equal("$$quality: $$off", qualityLabel.Text);
        Assert.False(quality.Interactable);

        button.CycleEffect();
        // Leaving none also rewrites the quality, here from 4 to 3, so the first look is visible
        // straight away.
        Assert.Equal(1f, GameSettings.GetValue("postProcessEffect"));
        Assert.Equal(3f, GameSettings.GetValue("postProcessQuality"));
        Assert.Equal("$$effect: look 1", effectLabel.Text);
        Assert.Equal("$$quality: q3", qualityLabel.Text);
        Assert.True(quality.Interactable);
        // The change reaches the cameras at once.
        Assert.Same(post.Authored(1, 3), camera.ppv!.sharedProfile);

        // Two more steps reach look 3, the last one; the next returns to 0, which disables the
        // quality button and removes the camera's profile.
        button.CycleEffect();
        button.CycleEffect();
        Assert.Equal(3f, GameSettings.GetValue("postProcessEffect"));
        button.CycleEffect();
        Assert.Equal(0f, GameSettings.GetValue("postProcessEffect"));
        Assert.False(quality.Interactable);
        Assert.Null(camera.ppv.sharedProfile);
    }

    [Fact]
    public void Picking_a_look_directly_keeps_the_running_quality_and_the_quality_steps_down_through_off()
    {
        PostFixture.Select(1f, 1f);
        var (button, _, qualityLabel, _) = Buttons();

        button.SetEffect(2);
        Assert.Equal(2f, GameSettings.GetValue("postProcessEffect"));
        Assert.Equal(1f, GameSettings.GetValue("postProcessQuality"));
        // SetEffect passes its choice through desired_effect, which must be back at -1 afterwards
        // so that the request is not carried out again.
        Assert.Equal(-1, button.desired_effect);

        // Quality counts down from 1 to 0, then jumps to 4 and goes on down to 1. Five steps
        // therefore make a full round and end where they began.
        var steps = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            button.CycleQuality();
            steps.Add(GameSettings.GetValue("postProcessQuality"));
        }
        Assert.Equal(new[] { 0f, 4f, 3f, 2f, 1f }, steps);
        Assert.False(button.cycleEffect);
        Assert.Equal("$$quality: q1", qualityLabel.Text);
        // From quality off a new look starts at the best quality again.
        button.CycleQuality();
        button.CycleQuality();
        button.SetEffect(3);
        Assert.Equal(3f, GameSettings.GetValue("postProcessQuality"));
        // A look past the catalogue is none.
        button.SetEffect(7);
        Assert.Equal(0f, GameSettings.GetValue("postProcessEffect"));
    }

    [Fact]
    public void The_look_list_has_one_button_per_choice_stacked_and_linked_for_the_controller()
    {
        var page = UIBuilder.Canvas("Graphics");
        var nav = page.SceneObject.AddComponent<ControllerUINav>();
        var top = UIBuilder.Button(page.Transform, "top", null);
        var bottom = UIBuilder.Button(page.Transform, "bottom", null);
        var side = UIBuilder.Button(page.Transform, "side", null);
        nav.defaultTopMost = top;
        nav.defaultBottomMost = bottom;
        var (master, _, _, qualityButton) = Buttons();
        var effectButton = UIBuilder.Button(page.Transform, "effect", null);
        var template = UIBuilder.Button(page.Transform, "template", null);
        template.UIRect.AnchoredPosition = new Vector2(10f, -100f);
        // The template is a complete, wired list button that is then switched off; the copies must
        // be switched on, which the loop below checks.
        var setter = template.SceneObject.AddComponent<SetEffectButton>();
        setter.master_quality = master;
        setter.myText = template.Label;
        template.SceneObject.SetActive(false);

        // The populater makes its list when it wakes, so its host stays inactive until the
        // template, the navigation and the neighbouring buttons are set.
        var host = new SceneObject("Populater");
        host.SetActive(false);
        var populater = host.AddComponent<EffectPopulater>();
        populater.template = setter;
        populater.settingsUI = nav;
        populater.PPEffect = effectButton;
        populater.PPQuality = qualityButton;
        populater.PPSide = side;
        host.SetActive(true);

        var buttons = populater.Buttons;
        // One more button than there are looks, because index 0 offers none.
        Assert.Equal(PostFixture.Looks + 1, buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
        {
            // The first button takes the template's place and the others follow 60 lower each:
            // index 2 stands at -100 - 120 = -220.
            Assert.Equal(new Vector2(10f, -100f - 60f * i), buttons[i].UIRect.AnchoredPosition);
            Assert.True(buttons[i].SceneObject.ActiveSelf);
            Assert.Equal(i, populater.spawnedButtons[i].effect);
        }
        Assert.Equal("look 2", populater.spawnedButtons[2].myText!.Text);
        Assert.Equal(Sorvik.Core.Localizer.Localize("$$none"), populater.spawnedButtons[0].myText!.Text);
        // The new buttons' own links are compared exactly. The controls that were there before are
        // only asked to contain the new link, so they may keep other targets.
        var first = Record(nav, buttons[0]);
        Assert.Equal([qualityButton], first.up);
        Assert.Equal([buttons[1]], first.down);
        Assert.Equal([side], first.left);
        Assert.Equal([bottom], Record(nav, buttons[^1]).down);
        Assert.Contains(buttons[0], Record(nav, qualityButton).down);
        Assert.Contains(effectButton, Record(nav, top).down);
        Assert.Contains(buttons[^1], Record(nav, bottom).up);

        // Pressing a list button picks its look; the list is made once.
        buttons[2].Click();
        Assert.Equal(2f, GameSettings.GetValue("postProcessEffect"));
        // A second call must leave the list as it is; otherwise the choices would appear twice.
        populater.Populate();
        Assert.Equal(PostFixture.Looks + 1, populater.Buttons.Count);
    }

    /// <summary>
    /// Compares by reference and demands exactly one match, so a control with no record, or with
    /// two, fails the test here.
    /// </summary>
    private static Component_NAV Record(ControllerUINav nav, Selectable control) =>
        nav.nav_list.Single(r => ReferenceEquals(r.component, control));

    /// <summary>
    /// Wires an EffectButton on the effect label's own object, which is inactive until the texts
    /// and the quality button are set, so the first texts are written on waking.
    /// </summary>
    private static (EffectButton Button, Label Effect, Label Quality, Button QualityButton) Buttons()
    {
        var page = UIBuilder.Canvas("Page").Transform;
        var effect = UIBuilder.Label(page, "");
        var qualityButton = UIBuilder.Button(page, "", null);
        var host = effect.SceneObject;
        host.SetActive(false);
        var button = host.AddComponent<EffectButton>();
        button.effectText = effect;
        button.qualityText = qualityButton.Label;
        button.qualityButton = qualityButton;
        host.SetActive(true);
        return (button, effect, qualityButton.Label!, qualityButton);
    }
}
