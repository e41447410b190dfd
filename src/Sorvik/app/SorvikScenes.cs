using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Controller;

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
        MapShellScene.Register();
    }

    private static void BuildStartup(Scene scene)
    {
        // The sequencer goes first: it initialises the settings when it wakes, before the others wake, and
        // it steps before the gates each frame.
        var sequencer = new SceneObject("StartupSequence").AddComponent<CreateSettingsObj>();

        var bottom = UIBuilder.Canvas("VersionText", sortingOrder: 5).SceneObject;
        var text = UIBuilder.Label(bottom.Transform, "", UITheme.SmallSize, TextAnchor.MiddleCenter, new Vector2(900f, 28f), "Text");
        text.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(900f, 28f), new Vector2(0f, 24f), new Vector2(0.5f, 0.5f));
        text.Color = UITheme.TextMuted;
        text.Outline = TextOutline.SoftShadow;
        var textObject = text.SceneObject;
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

        if (GameSettings.GetArg(screenshotAttempt.DeveloperArgument))
        {
            // Developer captures of the main camera with F12, kept for the whole run.
            var screenshots = new SceneObject("Screenshots");
            screenshots.AddComponent<DontDestroy>();
            screenshots.AddComponent<screenshotAttempt>();
        }

        using (EngineObject.PresentationIds())
        {
            new SceneObject("SteamDeckTextInput").AddComponent<SteamDeckTextInput>();
            new SceneObject("LowMemory").AddComponent<Sorvik.Graphics.Quality.LowMemory>();
        }

        sequencer.bottomText = versionText;
        sequencer.consentScreen = consent;
        sequencer.init_steam = steam;
        sequencer.sdlc = BuildLayoutPrompt();
    }

    private static SteamDeckLayoutConfirm BuildLayoutPrompt()
    {
        var owner = UIBuilder.Canvas("SteamDeckLayoutConfirm", sortingOrder: 20).SceneObject;
        var confirm = owner.AddComponent<SteamDeckLayoutConfirm>();

        var blocker = UIBuilder.Scrim(owner.Transform, "Blocker").SceneObject;
        blocker.SetActive(false);

        var panel = UIBuilder.Panel(owner.Transform, new Vector2(640f, 220f), "Prompt");
        var prompt = panel.SceneObject;
        var question = UIBuilder.Label(prompt.Transform, MenuTexts.LayoutQuestion, 28f, TextAnchor.MiddleCenter, new Vector2(580f, 40f));
        question.UIRect.AnchoredPosition = new Vector2(0f, 50f);
        UIBuilder.Button(prompt.Transform, MenuTexts.ControllerLayout, () => confirm.ConfirmLayout(true), primary: true, name: "Controller")
            .UIRect.AnchoredPosition = new Vector2(-145f, -40f);
        UIBuilder.Button(prompt.Transform, MenuTexts.DesktopLayout, () => confirm.ConfirmLayout(false), name: "Desktop")
            .UIRect.AnchoredPosition = new Vector2(145f, -40f);
        prompt.SetActive(false);

        confirm.fakeBlock = blocker;
        confirm.prompt = prompt;
        return confirm;
    }

    private static void BuildMainMenu(Scene scene)
    {
        MenuBackdrop.Build();
        MainMenuFrame.Build();
        Audio.MusicPlayer.BuildMenuPlayer();
    }
}
