using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

/// <summary>
/// The registration form: e-mail, profile-name and password inputs, a toggle the player must switch on, and a
/// register button that takes input only while the toggle is on and the inputs are filled. Registering signs
/// up, creates the profile document and signs in; success shows "$$reg_suc" and reloads the scene, any failure
/// erases the stored credentials, empties the password and unlocks the form on the next frame. Main thread only.
/// </summary>
public sealed class CreateProfile : Component
{
    /// <summary>Fewest characters a password may have (after trimming).</summary>
    public const int MinimumPasswordLength = 8;

    /// <summary>Preference that keeps the e-mail of the last successful sign-in or sign-up.</summary>
    public const string EmailPreference = "fEmail";

    /// <summary>The e-mail input.</summary>
    public InputField? e;

    /// <summary>The profile-name input.</summary>
    public InputField? prof;

    /// <summary>The password input.</summary>
    public InputField? pw;

    /// <summary>The register button.</summary>
    public Button? but;

    /// <summary>The toggle the player must switch on before registering.</summary>
    public Toggle? t;

    /// <summary>The lock now applied to the inputs.</summary>
    public bool locked;

    /// <summary>The lock asked for; the per-frame step applies it.</summary>
    public bool needsToLock;

    /// <summary>The message keys the input checks give, in the order they are queued.</summary>
    public const string InvalidEmailKey = "$$auth_invalid_email";

    /// <inheritdoc cref="InvalidEmailKey"/>
    public const string NameRequiredKey = "$$profile_name_required";

    /// <inheritdoc cref="InvalidEmailKey"/>
    public const string PasswordTooShortKey = "$$password_too_short";

    /// <summary>Shown in the message window after a successful registration.</summary>
    public const string SuccessKey = "$$reg_suc";

    /// <summary>The register button's action: ignored while locked, else locks the form and registers.</summary>
    public void StartRegister()
    {
        if (locked)
        {
            return;
        }
        Lock(true);
        _ = RegisterNewUser();
    }

    /// <summary>Locks (true) or unlocks the three inputs, the button and the toggle, now and as the lock asked for.</summary>
    public void Lock(bool b)
    {
        needsToLock = locked = b;
        LoginProfile.SetInteractable(e, !b);
        LoginProfile.SetInteractable(prof, !b);
        LoginProfile.SetInteractable(pw, !b);
        LoginProfile.SetInteractable(but, !b);
        LoginProfile.SetInteractable(t, !b);
    }

    /// <summary>
    /// Signs out, trims the inputs (written back), checks them and queues every problem found; with none, signs
    /// up, creates the profile and signs in. The trimmed texts are the ones sent.
    /// </summary>
    public async Task RegisterNewUser()
    {
        var session = AccountScreens.Session;
        bool registered = false;
        try
        {
            session.SignOut(true);
            string email = LoginProfile.Trimmed(e);
            string name = LoginProfile.Trimmed(prof);
            string password = LoginProfile.Trimmed(pw);
            if (QueueInputProblems(session, email, name, password))
            {
                registered = await session.RegisterUser(email, password, name)
                    && await session.CreateProfile()
                    && await session.LoginViaCreds(email, password);
            }
            if (registered)
            {
                Preferences.SetString(EmailPreference, email);
                Preferences.Save();
                PlayerNotices.Windows.Display(SuccessKey);
            }
        }
        catch (Exception error)
        {
            // The operations report their own failures; anything else still reaches the player.
            session.QueueError(error.ToString());
            registered = false;
        }
        if (!registered)
        {
            // Signing out here also ends the user record a failed profile creation leaves behind, whose
            // account was just deleted; it empties the stored e-mail and erases the refresh token.
            session.SignOut(true);
        }
        if (IsDestroyed)
        {
            return;
        }
        pw?.SetTextWithoutNotify("");
        if (registered)
        {
            SceneObject.SetActive(false);
            AccountScreens.ReloadCurrentScene();
            return;
        }
        needsToLock = false;
    }

    /// <summary>
    /// Queues "$$auth_invalid_email" for an e-mail without "@" or ".", "$$profile_name_required" for an empty
    /// name and "$$password_too_short" for a password under eight characters, in that order; true when none.
    /// </summary>
    public static bool QueueInputProblems(IAccountSession session, string email, string name, string password)
    {
        bool valid = true;
        if (!email.Contains('@') || !email.Contains('.'))
        {
            session.QueueError(InvalidEmailKey);
            valid = false;
        }
        if (name.Length == 0)
        {
            session.QueueError(NameRequiredKey);
            valid = false;
        }
        if (password.Length < MinimumPasswordLength)
        {
            session.QueueError(PasswordTooShortKey);
            valid = false;
        }
        return valid;
    }

    protected override void Start()
    {
        // Locked until the first frame, which unlocks the form.
        locked = true;
        needsToLock = false;
    }

    protected override void Update()
    {
        if (locked != needsToLock)
        {
            Lock(needsToLock);
        }
        LoginProfile.SetInteractable(but, !locked && CanRegister());
    }

    private bool CanRegister() =>
        t != null && t.IsOn && t.Interactable
        && e != null && !string.IsNullOrWhiteSpace(e.Text)
        && prof != null && !string.IsNullOrWhiteSpace(prof.Text)
        && pw != null && pw.Text.Length > 0;
}
