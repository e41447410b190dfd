using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.App;

/// <summary>
/// The build scenes made in code: 0 the start-up scene (sequencer, progress text, persistent root and the
/// gates the sequencer waits for) and 1 the main menu.
/// </summary>
public static class SorvikScenes
{
    /// <summary>Build index of the start-up scene.</summary>
    public const int Startup = 0;

    /// <summary>Build index of the main menu.</summary>
    public const int MainMenu = 1;

    /// <summary>Registers both scenes with the scene system (replacing earlier registrations).</summary>
    public static void Register()
    {
        SceneManager.RegisterBuildScene(Startup, "Startup", BuildStartup);
        SceneManager.RegisterBuildScene(MainMenu, "MainMenu", BuildMainMenu);
    }

    private static void BuildStartup(Scene scene)
    {
        // The sequencer goes first: it initialises the settings when it wakes, before the others wake, and
        // it steps before the gates each frame.
        var sequencer = new SceneObject("StartupSequence").AddComponent<CreateSettingsObj>();

        var bottom = new SceneObject("VersionText");
        var textObject = new SceneObject("Text");
        textObject.Transform.SetParent(bottom.Transform, worldPositionStays: false);
        var text = textObject.AddComponent<UIText>();
        text.Anchor = new Vector2(0.5f, 0f);
        text.Offset = new Vector2(0f, 24f);
        text.FontSize = 18f;
        var versionText = bottom.AddComponent<VerisonText>();
        versionText.versionText = text;
        versionText.versionObj = textObject;

        var root = new SceneObject("MainSingleton").AddComponent<MainSingleton>();
        root.isFake = false;

        var consent = new SceneObject("ConsentScreen");
        consent.AddComponent<ConsentScreen>();
        consent.SetActive(false);

        new SceneObject("GoogleSheetLoader").AddComponent<GoogleSheetLoader>();

        var steam = new SceneObject("InitializeSteam").AddComponent<InitializeSteam>();
        steam.cso = sequencer;

        sequencer.bottomText = versionText;
        sequencer.consentScreen = consent;
        sequencer.init_steam = steam;
        sequencer.sdlc = BuildLayoutPrompt();
    }

    private static SteamDeckLayoutConfirm BuildLayoutPrompt()
    {
        var owner = new SceneObject("SteamDeckLayoutConfirm");
        var confirm = owner.AddComponent<SteamDeckLayoutConfirm>();

        var blocker = Child(owner, "Blocker");
        blocker.SetActive(false);

        var prompt = Child(owner, "Prompt");
        var question = prompt.AddComponent<UIText>();
        question.Text = MenuTexts.LayoutQuestion;
        question.FontSize = 28f;
        question.Offset = new Vector2(0f, 60f);
        question.Order = 10;
        Button(prompt, "Controller", MenuTexts.ControllerLayout, new Vector2(-140f, -20f), () => confirm.ConfirmLayout(true));
        Button(prompt, "Desktop", MenuTexts.DesktopLayout, new Vector2(140f, -20f), () => confirm.ConfirmLayout(false));
        prompt.SetActive(false);

        confirm.fakeBlock = blocker;
        confirm.prompt = prompt;
        return confirm;
    }

    private static void BuildMainMenu(Scene scene)
    {
        MenuBackdrop.Build();
        var menu = new SceneObject("MainMenu");

        var title = Child(menu, "Title").AddComponent<UIText>();
        title.Text = MenuTexts.Title;
        title.FontSize = 72f;
        title.Anchor = new Vector2(0.5f, 0.75f);

        var version = Child(menu, "Version").AddComponent<UIText>();
        version.Text = MenuTexts.Version;
        version.FontSize = 18f;
        version.Anchor = new Vector2(0.5f, 0f);
        version.Offset = new Vector2(0f, 24f);

        Button(menu, "Quit", MenuTexts.Quit, Vector2.Zero, Application.Quit).Anchor = new Vector2(0.5f, 0.35f);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    private static UIButton Button(SceneObject parent, string name, string label, Vector2 offset, Action onClick)
    {
        var button = Child(parent, name).AddComponent<UIButton>();
        button.Label = label;
        button.Offset = offset;
        button.OnClick = onClick;
        button.Order = 10;
        return button;
    }
}
