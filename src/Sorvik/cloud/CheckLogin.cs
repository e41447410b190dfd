using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Cloud;

/// <summary>
/// The mod browser's guard: keeps the browser locked until somebody is signed in. Signed out, it asks the
/// player to sign in once ("$$pls_login") and shows the account forms; once a user exists it hides the forms,
/// unlocks the browser and shows the results and the log-out button. It moves on only in frames with an empty
/// error queue, so a queued error is shown first. Main thread only.
/// </summary>
public sealed class CheckLogin : Component
{
    /// <summary>The status text shown while the cloud client has not started.</summary>
    public const string WaitingText = "$$loading: $$init_db";

    /// <summary>The message that asks the player to sign in.</summary>
    public const string PleaseLoginKey = "$$pls_login";

    /// <summary>Progress: waiting for a sign-in.</summary>
    public const int WaitingForUser = 1;

    /// <summary>Progress: waiting for the client to start.</summary>
    public const int WaitingForClient = 2;

    /// <summary>Progress: just signed in.</summary>
    public const int JustSignedIn = 3;

    /// <summary>Progress: settled.</summary>
    public const int Settled = 4;

    /// <summary>The mod browser panel.</summary>
    public FireBaseModSearch? fbms;

    /// <summary>The browser's result area.</summary>
    public SceneObject? search_content;

    /// <summary>The panel holding the account forms.</summary>
    public SceneObject? lr;

    /// <summary>The sign-in form's object.</summary>
    public SceneObject? login;

    /// <summary>The registration form's object.</summary>
    public SceneObject? register;

    /// <summary>The log-out button's object.</summary>
    public SceneObject? logOutButton;

    /// <summary>
    /// 0 at creation (and kept when somebody was signed in then), 1 waiting for a sign-in, 2 waiting for the
    /// client, 3 just signed in, 4 settled.
    /// </summary>
    public int check;

    /// <summary>The account forms were opened once already.</summary>
    public bool opened_lr;

    /// <summary>The log-out button's action: signs out, erasing the stored credentials, and reloads the scene.</summary>
    public void LogOut()
    {
        AccountScreens.Session.SignOut(true);
        AccountScreens.ReloadCurrentScene();
    }

    protected override void Awake()
    {
        var session = AccountScreens.Session;
        fbms?.Lock(true);
        if (session.Started)
        {
            if (session.SignedIn)
            {
                ShowBrowser(hidePanel: false);
                return;
            }
            check = WaitingForUser;
            return;
        }
        PlayerNotices.Windows.DisplayUntil(WaitingText, null);
        check = WaitingForClient;
    }

    protected override void Update()
    {
        var session = AccountScreens.Session;
        if (session.QueuedErrors == 0 && session.Started)
        {
            if (check == WaitingForUser)
            {
                if (session.SignedIn)
                {
                    ShowBrowser(hidePanel: true);
                    check = JustSignedIn;
                }
                else if (!opened_lr)
                {
                    fbms?.Lock(true);
                    opened_lr = true;
                    PlayerNotices.Windows.Display(PleaseLoginKey);
                    SetActive(lr, true);
                }
            }
            else if (check == WaitingForClient)
            {
                check = WaitingForUser;
            }
        }
        if (check == JustSignedIn)
        {
            PlayerNotices.Windows.CloseStatusIfDisplaying(WaitingText);
            SetActive(lr, false);
            check = Settled;
        }
    }

    private void ShowBrowser(bool hidePanel)
    {
        SetActive(login, false);
        SetActive(register, false);
        if (hidePanel)
        {
            SetActive(lr, false);
        }
        fbms?.Lock(false);
        SetActive(search_content, true);
        SetActive(logOutButton, true);
    }

    private static void SetActive(SceneObject? target, bool value)
    {
        if (target != null && target.ActiveSelf != value)
        {
            target.SetActive(value);
        }
    }
}
