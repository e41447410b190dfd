using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

// The game page: blood and its quality, wound decals, dismemberment, the active ragdoll, zombie infection and
// simulated ballistics and the hit-marker mode.
public sealed partial class SettingsSetup
{
    private const float gameButtonWidth = 340f;
    private const float bloodQualityWidth = 300f;

    private static void BuildGamePage(Transform page)
    {
        int row = 0;
        var blood = GameButton(page, "Blood", ref row, gameButtonWidth);
        var quality = UIBuilder.Button(page, "", null, size: new Vector2(bloodQualityWidth, UITheme.ButtonHeight), name: "BloodQuality");
        quality.UIRect.Place(new Vector2(0f, 1f), new Vector2(bloodQualityWidth, UITheme.ButtonHeight), new Vector2(gameButtonWidth + UITheme.Spacing, 0f), new Vector2(0f, 1f));
        quality.Label?.SceneObject.AddComponent<DynamicTranslation>();
        var bloodButton = blood.SceneObject.AddComponent<BloodButton>();
        bloodButton.bloodText = blood.Label;
        bloodButton.stickyButton = quality;
        bloodButton.stickyText = quality.Label;
        blood.OnClick.Set(bloodButton.Cycle);
        quality.OnClick.Set(bloodButton.ToggleHQ);

        var wounds = GameButton(page, "WoundDecals", ref row, gameButtonWidth);
        var woundButton = wounds.SceneObject.AddComponent<WoundDecalButton>();
        woundButton.woundText = wounds.Label;
        wounds.OnClick.Set(woundButton.Cycle);

        var dismember = GameButton(page, "Dismemberment", ref row, gameButtonWidth);
        var dismemberButton = dismember.SceneObject.AddComponent<DismembermentButton>();
        dismemberButton.dismemberText = dismember.Label;
        dismember.OnClick.Set(dismemberButton.Cycle);

        var ragdoll = GameButton(page, "ActiveRagdoll", ref row, gameButtonWidth);
        var ragdollButton = ragdoll.SceneObject.AddComponent<ActiveRagdollButton>();
        ragdollButton.activeText = ragdoll.Label;
        ragdoll.OnClick.Set(ragdollButton.Cycle);

        var zombification = GameButton(page, "Zombification", ref row, gameButtonWidth);
        var zombificationToggle = zombification.SceneObject.AddComponent<ZombificationToggle>();
        zombificationToggle.zombificationText = zombification.Label;
        zombification.OnClick.Set(zombificationToggle.Toggle);

        var ballistics = GameButton(page, "Ballistics", ref row, gameButtonWidth);
        var ballisticsToggle = ballistics.SceneObject.AddComponent<BallisticsToggle>();
        ballisticsToggle.txt = ballistics.Label;
        ballistics.OnClick.Set(ballisticsToggle.Toggle);

        var hitMarkers = GameButton(page, "HitMarkers", ref row, gameButtonWidth);
        var hitMarkerSettings = hitMarkers.SceneObject.AddComponent<HitMarkerSettings>();
        hitMarkerSettings.settingText = hitMarkers.Label;
        hitMarkers.OnClick.Set(hitMarkerSettings.Cycle);
    }

    /// <summary>A translated button on the page's next row, from the top left.</summary>
    private static Button GameButton(Transform page, string name, ref int row, float width)
    {
        var button = UIBuilder.Button(page, "", null, size: new Vector2(width, UITheme.ButtonHeight), name: name);
        button.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, UITheme.ButtonHeight), new Vector2(0f, -row * (UITheme.ButtonHeight + UITheme.Spacing)), new Vector2(0f, 1f));
        button.Label?.SceneObject.AddComponent<DynamicTranslation>();
        row++;
        return button;
    }
}
