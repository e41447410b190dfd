using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The bottom-of-screen text of the first scene: it shows the version when it wakes, then the start-up
/// sequence's progress codes, so a start-up that hangs shows where it stands.
/// </summary>
public sealed class VerisonText : Component
{
    static VerisonText()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Process-wide: the last text any <see cref="VerisonText"/> showed; "" before the first. Hosts report it
    /// on exit, so a run that stopped during start-up says where.
    /// </summary>
    public static string LastShownMessage { get; private set; } = "";

    /// <summary>The object that holds the text; activated whenever a message is shown. Defaults to the text's object.</summary>
    public SceneObject? versionObj { get; set; }

    /// <summary>The text element. Defaults to the first text below this object (inactive ones included).</summary>
    public Label? versionText { get; set; }

    /// <summary>"v" followed by the application version, as the version is shown to the player.</summary>
    public static string VersionLabel => "v" + Application.Version;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (versionText == null)
        {
            versionText = GetComponentInChildren<Label>(includeInactive: true);
        }
        if (versionObj == null && versionText != null)
        {
            versionObj = versionText.SceneObject;
        }
        SetMessage(VersionLabel);
    }

    /// <summary>Shows <paramref name="msg"/> and activates <see cref="versionObj"/>.</summary>
    public void SetMessage(string msg)
    {
        msg ??= "";
        LastShownMessage = msg;
        if (versionText != null)
        {
            versionText.Text = msg;
        }
        if (versionObj != null)
        {
            versionObj.SetActive(true);
        }
    }

    private static void ResetState() => LastShownMessage = "";
}
