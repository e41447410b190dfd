using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The controller interface's fields of the run report: "handheld" (the handheld layout is in use),
/// "navigationOwnsUI" (the interface owns the controller), "selectedControl" (the path of the selected object, or
/// null), "toolsOpen" and "pickerOpen" (the handheld tools menu and the unit picker), "hudState" (the HUD
/// visibility state, 0 without a toggle), "prompts" (the shown prompt labels of the handheld bar, in bar order) and
/// "consumedFrames" (the frames in which a menu took the controller's presses).
/// </summary>
public static class ControllerReport
{
    private const string StepName = "Sorvik.ControllerReport";
    private static int consumedFrames;
    private static int lastCounted = -1;
    private static readonly List<string> prompts = new(16);

    static ControllerReport()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            consumedFrames = 0;
            lastCounted = -1;
        });
    }

    /// <summary>Frames in which a menu took the controller's presses since the run started.</summary>
    public static int ConsumedFrames => consumedFrames;

    /// <summary>Registers the fields and, with a report, the step that counts consumed frames. Called at boot.</summary>
    public static void Register()
    {
        HostReport.Register("handheld", static () => GameSettings.isSteamDeck);
        HostReport.Register("navigationOwnsUI", static () => SteamDeckTextInput.NavigationOwnsUI);
        HostReport.Register("selectedControl", static () => PathOf(EventSystem.Current?.SelectedObject));
        HostReport.Register("toolsOpen", static () => DeckGameplayUI.Instance?.IsOpen ?? false);
        HostReport.Register("pickerOpen", static () => PickerOpen());
        HostReport.Register("hudState", static () => VisibilityToggle.Instance?.CurrentState ?? 0);
        HostReport.Register("prompts", static () => ShownPrompts());
        HostReport.Register("consumedFrames", static () => consumedFrames);
        if (HostReport.Requested && FrameLoop.Find(StepName) is null)
        {
            FrameLoop.InsertAfter(FrameSteps.Late, StepName, CountConsumed);
        }
    }

    // A frame counts once however many presses the menus took in it.
    private static void CountConsumed()
    {
        int frame = Time.FrameCount;
        if (AdaptiveControllerNavigation.ConsumedFrame == frame && lastCounted != frame)
        {
            lastCounted = frame;
            consumedFrames++;
        }
    }

    private static bool PickerOpen()
    {
        var overlay = DeckGameplayUI.Instance;
        if (overlay is not null)
        {
            return overlay.PickerOpen;
        }
        var picker = ControllerUiServices.World.AiSpawnControllerSelectionRoot;
        return picker is not null && picker.ActiveInHierarchy;
    }

    private static List<string> ShownPrompts()
    {
        prompts.Clear();
        DeckGameplayUI.Instance?.VisiblePromptLabels(prompts);
        return new List<string>(prompts);
    }

    /// <summary>"Root/Child/Leaf" of <paramref name="o"/>, or null.</summary>
    public static string? PathOf(SceneObject? o)
    {
        if (o is null)
        {
            return null;
        }
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }
}
