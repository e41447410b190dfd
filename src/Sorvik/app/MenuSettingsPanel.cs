using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The main menu's settings popup: the language, the frame-rate counter switch and the frame-rate limit, and the
/// ways into the settings menu's graphics and controls pages, with a close button. It is a popup: registered with the
/// popup blocker, closed by Escape.
/// </summary>
public sealed class MenuSettingsPanel : Component, ICancelHandler
{
    private static readonly Vector2 panelSize = new(520f, 458f);
    private const float rowWidth = 440f;

    /// <summary>The panel object that is shown and hidden.</summary>
    public SceneObject? panel;

    /// <summary>The language button's label: "$$language: " and the language's name.</summary>
    public Label? languageLabel;

    /// <summary>The control selected when the panel opens.</summary>
    public Button? firstButton;

    /// <summary>The label text of the language button for the current language.</summary>
    public static string LanguageLabelText()
    {
        var localizer = Localizer.instance;
        string name = localizer is not null && localizer.CurrentLanguageIndex >= 0 && localizer.CurrentLanguageIndex < localizer.language_names.Count
            ? localizer.language_names[localizer.CurrentLanguageIndex]
            : "English";
        return "$$language: " + name;
    }

    /// <summary>Shows the panel and selects its first control.</summary>
    public void Open()
    {
        if (panel == null)
        {
            return;
        }
        RefreshLanguage();
        panel!.SetActive(true);
        if (firstButton != null)
        {
            EventSystem.Current?.SetSelected(firstButton!.SceneObject);
        }
    }

    /// <summary>Hides the panel.</summary>
    public void Close()
    {
        if (panel != null)
        {
            panel!.SetActive(false);
        }
    }

    /// <summary>Escape (cancel) inside the panel closes it.</summary>
    public void OnCancel(BaseEventData data)
    {
        Close();
        data.Use();
    }

    /// <summary>Builds the hidden settings popup under <paramref name="parent"/> (a canvas above the popup blocker).</summary>
    public static MenuSettingsPanel Build(Transform parent)
    {
        var holder = UIBuilder.Rect(parent, "Settings");
        holder.Stretch();
        holder.SceneObject.SetActive(false);
        var settings = holder.SceneObject.AddComponent<MenuSettingsPanel>();

        var box = UIBuilder.Panel(holder.Transform, panelSize, "SettingsPanel");
        box.Color = MainMenuFrame.PopupPanelColor;
        var column = UIBuilder.Column(box.UIRect, UITheme.Spacing, UITheme.Padding, TextAnchor.UpperCenter);
        column.ControlChildWidth = false;
        column.ControlChildHeight = false;
        var heading = UIBuilder.Label(box.Transform, "$$settings", UITheme.HeadingSize, TextAnchor.MiddleCenter, new Vector2(rowWidth, 48f), "Heading");
        heading.FontStyle = FontStyle.Bold;
        heading.SceneObject.AddComponent<DynamicTranslation>();

        var language = UIBuilder.Button(box.Transform, LanguageLabelText(), CycleLanguage, size: new Vector2(rowWidth, UITheme.ButtonHeight), name: "Language");
        Localize(language);

        var fps = UIBuilder.Button(box.Transform, FPSEnable.LabelFor(false), null, size: new Vector2(rowWidth, UITheme.ButtonHeight), name: "ShowFPS");
        var fpsEnable = fps.SceneObject.AddComponent<FPSEnable>();
        fpsEnable.txt = fps.Label;
        fps.OnClick.Set(fpsEnable.ToggleFPS);
        Localize(fps);

        var limitRow = UIBuilder.Rect(box.Transform, "FPSLimit");
        limitRow.SizeDelta = new Vector2(rowWidth, UITheme.ButtonHeight);
        var caption = UIBuilder.Label(limitRow.Transform, "$$fps_limit", UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(200f, UITheme.ButtonHeight), "Caption");
        caption.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(200f, UITheme.ButtonHeight), Vector2.Zero);
        caption.SceneObject.AddComponent<DynamicTranslation>();
        var stepper = limitRow.SceneObject.AddComponent<FPSLimit>();
        var down = UIBuilder.Button(limitRow.Transform, "-", stepper.decrease_limit, size: new Vector2(50f, UITheme.ButtonHeight), name: "Lower");
        down.UIRect.Place(new Vector2(1f, 0.5f), new Vector2(50f, UITheme.ButtonHeight), new Vector2(-190f, 0f));
        var value = UIBuilder.Label(limitRow.Transform, "", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(120f, UITheme.ButtonHeight), "Value");
        value.UIRect.Place(new Vector2(1f, 0.5f), new Vector2(120f, UITheme.ButtonHeight), new Vector2(-60f, 0f), new Vector2(1f, 0.5f));
        var up = UIBuilder.Button(limitRow.Transform, "+", stepper.inc_limit, size: new Vector2(50f, UITheme.ButtonHeight), name: "Raise");
        up.UIRect.Place(new Vector2(1f, 0.5f), new Vector2(50f, UITheme.ButtonHeight), Vector2.Zero);
        stepper.t = value;

        // Graphics and key bindings live in the full settings menu (the one Escape opens). Menu furniture: its ids
        // never shift those a battle makes later.
        using (EngineObject.PresentationIds())
        {
            var graphics = UIBuilder.Button(box.Transform, "$$graphics", () =>
            {
                settings.Close();
                SettingsSetup.OpenGraphicsPage();
            }, size: new Vector2(rowWidth, UITheme.ButtonHeight), name: "Graphics");
            Localize(graphics);
        }

        var controls = UIBuilder.Button(box.Transform, "$$controls", () =>
        {
            settings.Close();
            SettingsSetup.StaticOpen();
        }, size: new Vector2(rowWidth, UITheme.ButtonHeight), name: "Controls");
        Localize(controls);

        var close = UIBuilder.Button(box.Transform, "$$close", settings.Close, primary: true, new Vector2(200f, UITheme.ButtonHeight), "Close");
        Localize(close);

        settings.panel = box.SceneObject;
        settings.languageLabel = language.Label;
        settings.firstButton = language;
        box.SceneObject.SetActive(false);
        UIBlocker.Register(box.SceneObject);
        holder.SceneObject.SetActive(true);
        return settings;
    }

    protected override void OnEnable() => Localizer.LanguageChanged += RefreshLanguage;

    protected override void OnDisable() => Localizer.LanguageChanged -= RefreshLanguage;

    private static void CycleLanguage() => Localizer.instance?.CycleLanguage();

    private void RefreshLanguage()
    {
        if (languageLabel != null)
        {
            languageLabel!.Text = LanguageLabelText();
        }
    }

    private static void Localize(Button button)
    {
        button.Label?.SceneObject.AddComponent<DynamicTranslation>();
    }
}
