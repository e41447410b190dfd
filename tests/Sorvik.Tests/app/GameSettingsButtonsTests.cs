/*
 * Follows the Game page's buttons from click to stored setting to label, including stored values
 * that no button would produce. The blood, wound and dismemberment tests wire single components on
 * an inactive host made by Label and activate it once the fields are set. The last test builds the
 * real menu with a localizer and checks that its buttons are bound to the right settings. Labels
 * show raw $$ keys wherever no localizer is created.
 */
using Sorvik.App;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Tests.Player;

namespace Sorvik.Tests.App;

public sealed class GameSettingsButtonsTests : IDisposable
{
    private readonly InputRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The blood setting packs two choices into one number: 0 is off, 1 to 3 are low, medium and
    /// high, and 4 to 6 are the same levels in high quality. The stored 6 therefore reads as high
    /// on both labels.
    /// </summary>
    [Fact]
    public void Blood_cycles_through_its_high_quality_levels_and_the_toggle_moves_by_three()
    {
        GameSettings.SetValue("blood", 6f);
        var (blood, label, quality) = Blood();
        Assert.True(blood.bloodStick);
        Assert.Equal("$$blood: $$high", label.Text);
        Assert.Equal("$$blood_quality: $$high", quality.Label!.Text);

        // From 6 the level wraps to 0, which by itself says nothing about quality. bloodStick
        // remembers it, so the next step goes to 4 and not to 1.
        blood.Cycle();
        Assert.Equal(0f, GameSettings.GetValue("blood"));
        Assert.Equal("$$blood: $$off", label.Text);
        Assert.False(quality.Interactable);
        blood.Cycle();
        Assert.Equal(4f, GameSettings.GetValue("blood"));
        Assert.True(quality.Interactable);
        blood.Cycle();
        Assert.Equal(5f, GameSettings.GetValue("blood"));

        // Switching high quality off at 5 subtracts three and gives 2, still medium. bloodStick is
        // cleared as well, so the two steps that follow go to 3 and then 0.
        blood.ToggleHQ();
        Assert.Equal(2f, GameSettings.GetValue("blood"));
        Assert.False(blood.bloodStick);
        Assert.False(blood.cycleBlood);
        Assert.Equal("$$blood: $$med", label.Text);
        Assert.Equal("$$blood_quality: $$low", quality.Label!.Text);
        // Without high quality the level wraps 3 to 0.
        blood.Cycle();
        blood.Cycle();
        Assert.Equal(0f, GameSettings.GetValue("blood"));
    }

    [Fact]
    public void Wound_decals_step_through_the_counts_and_reach_the_decal_pool()
    {
        // 42 is not one of the offered counts: the label shows the plain number, index answers -1,
        // and the next step therefore lands on entry 0, which is off.
        GameSettings.SetValue("wound_decal", 42f);
        var label = Label(out var host);
        var wounds = host.AddComponent<WoundDecalButton>();
        wounds.woundText = label;
        host.SetActive(true);
        Assert.Equal("$$wounds: 42", label.Text);
        Assert.Equal(-1, wounds.index(42));

        wounds.Cycle();
        Assert.Equal(0f, GameSettings.GetValue("wound_decal"));
        Assert.Equal(0, DecalPool.DecalLimit);
        Assert.Equal("$$wounds: $$off", label.Text);
        wounds.Cycle();
        Assert.Equal(25, DecalPool.DecalLimit);
        Assert.Equal("$$wounds: 25", label.Text);

        // The field is set directly to skip the counts in between. After 1000 comes -1, which
        // stands for unlimited, and then the list begins again at 0.
        wounds._wound_count = 1000;
        wounds.Cycle();
        Assert.Equal(-1f, GameSettings.GetValue("wound_decal"));
        Assert.Equal("$$wounds: $$unlimited", label.Text);
        wounds.Cycle();
        Assert.Equal(0, DecalPool.DecalLimit);
    }

    [Fact]
    public void A_stored_blood_or_dismemberment_outside_its_list_keeps_its_label_until_cycled()
    {
        // Both numbers lie past the end of their lists, so no label text belongs to them, and the
        // initial "kept" must survive the waking of the buttons.
        GameSettings.SetValue("blood", 9f);
        GameSettings.SetValue("dismemberment", 7f);
        var (blood, bloodLabel, _) = Blood(initialText: "kept");
        var dismemberLabel = Label(out var host, "kept");
        var dismember = host.AddComponent<DismembermentButton>();
        dismember.dismemberText = dismemberLabel;
        host.SetActive(true);
        Assert.Equal("kept", bloodLabel.Text);
        Assert.Equal("kept", dismemberLabel.Text);

        // One step from an unknown value leads to 0 in both cases, not to the number after it.
        blood.Cycle();
        dismember.Cycle();
        Assert.Equal("$$blood: $$off", bloodLabel.Text);
        Assert.Equal("$$dismemberment: $$off", dismemberLabel.Text);
        Assert.Equal(0f, GameSettings.GetValue("dismemberment"));
        // For dismemberment ToggleHQ moves one level at a time, unlike the jump of three for
        // blood: five calls lead from 0 to 5, the level named ludicrous.
        for (int i = 0; i < 5; i++)
        {
            dismember.ToggleHQ();
        }
        Assert.Equal(5f, GameSettings.GetValue("dismemberment"));
        Assert.Equal("$$dismemberment: $$ludicrous", dismemberLabel.Text);
    }

    [Fact]
    public void The_game_page_shows_the_six_buttons_bound_to_their_settings()
    {
        // Settings are stored before the menu is built, so the texts checked below must come from
        // these values when the buttons wake. Several buttons are then clicked to show that they
        // write back to the same keys.
        GameSettings.SetValue("active_ragdoll", 1f);
        GameSettings.SetValue("zombification", 1f);
        GameSettings.SetValue("ballistics", 0f);
        GameSettings.SetValue("dismemberment", 3f);
        GameSettings.SetValue("blood", 4f);
        GameSettings.SetValue("wound_decal", 50f);
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        rig.Frame();
        SettingsSetup.StaticOpen();
        // Opening the screen shows the Game page first, so last_menu_active is the page under
        // test.
        var page = menu.last_menu_active!;
        Assert.Equal(SettingsSetup.GamePageName, page.Name);

        Assert.Equal("Dismemberment: High", page.GetComponentInChildren<DismembermentButton>()!.dismemberText!.Text);
        Assert.Equal("Blood: Low", page.GetComponentInChildren<BloodButton>()!.bloodText!.Text);
        Assert.Equal("Wounds: 50", page.GetComponentInChildren<WoundDecalButton>()!.woundText!.Text);
        var ragdoll = page.GetComponentInChildren<ActiveRagdollButton>()!;
        Assert.Equal("Active ragdoll: On", ragdoll.activeText!.Text);
        ragdoll.GetComponent<Button>()!.Click();
        Assert.Equal(0f, GameSettings.GetValue("active_ragdoll"));
        Assert.Equal("Active ragdoll: Off", ragdoll.activeText!.Text);

        // Clicked twice, so the toggle is seen to write both 0 and 1.
        var zombification = page.GetComponentInChildren<ZombificationToggle>()!;
        Assert.Equal("Zombie infection: On", zombification.zombificationText!.Text);
        zombification.GetComponent<Button>()!.Click();
        Assert.Equal(0f, GameSettings.GetValue("zombification"));
        Assert.Equal("Zombie infection: Off", zombification.zombificationText!.Text);
        zombification.GetComponent<Button>()!.Click();
        Assert.Equal(1f, GameSettings.GetValue("zombification"));

        var ballistics = page.GetComponentInChildren<BallisticsToggle>()!;
        // The static flag has to agree with the stored value from the start and change with the
        // click, in step with the setting and the text.
        Assert.False(BallisticsToggle.ballisticsOn);
        Assert.Equal("Simulated ballistics: Off", ballistics.txt!.Text);
        ballistics.GetComponent<Button>()!.Click();
        Assert.True(BallisticsToggle.ballisticsOn);
        Assert.Equal(1f, GameSettings.GetValue("ballistics"));
        Assert.Equal("Simulated ballistics: On", ballistics.txt!.Text);
    }

    /// <summary>
    /// Returns a woken button together with its label and quality button. The initial text lets a
    /// test see whether waking wrote to the label at all.
    /// </summary>
    private static (BloodButton blood, Label label, Button quality) Blood(string initialText = "")
    {
        var label = Label(out var host, initialText);
        var quality = UIBuilder.Button(UIBuilder.Canvas("Quality").Transform, "", null);
        var blood = host.AddComponent<BloodButton>();
        blood.bloodText = label;
        blood.stickyButton = quality;
        blood.stickyText = quality.Label;
        host.SetActive(true);
        return (blood, label, quality);
    }

    /// <summary>A label on an inactive object, so a button added to it wakes only once it is wired.</summary>
    private static Label Label(out SceneObject host, string text = "")
    {
        var label = UIBuilder.Label(UIBuilder.Canvas("Page").Transform, text);
        host = label.SceneObject;
        // Deactivated before the host is handed out; the caller adds its component, fills in the
        // fields and then activates the object.
        host.SetActive(false);
        return label;
    }
}
