using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

/// <summary>
/// The main menu's account button: usable once the cloud client has started; it opens the download view when
/// somebody is signed in and the account forms otherwise. Main thread only.
/// </summary>
public sealed class OpenDownloadOrRegister : Component
{
    /// <summary>The menu button.</summary>
    public Button? b;

    /// <summary>The account-forms view.</summary>
    public SceneObject? LogRegView;

    /// <summary>The download view.</summary>
    public SceneObject? DLView;

    /// <summary>The button's action: with a user, the download view; without one, the account forms.</summary>
    public void Click()
    {
        var session = AccountScreens.Session;
        if (!session.Started)
        {
            return;
        }
        bool signedIn = session.SignedIn;
        SetActive(LogRegView, !signedIn);
        SetActive(DLView, signedIn);
    }

    protected override void Update()
    {
        LoginProfile.SetInteractable(b, AccountScreens.Session.Started);
    }

    private static void SetActive(SceneObject? target, bool value)
    {
        if (target != null)
        {
            target.SetActive(value);
        }
    }
}
