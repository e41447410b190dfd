using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

/// <summary>
/// The sign-in form: an e-mail and a password input and a sign-in button. While a sign-in runs the form is
/// locked; a successful sign-in hides it, a failed one empties both inputs and unlocks it (the reason reaches
/// the player through the cloud client's error queue). Main thread only.
/// </summary>
public sealed class LoginProfile : Component
{
    /// <summary>The e-mail input.</summary>
    public InputField? e;

    /// <summary>The password input.</summary>
    public InputField? pw;

    /// <summary>The sign-in button.</summary>
    public Button? but;

    /// <summary>True while a sign-in runs: the inputs and the button take no input.</summary>
    public bool locked;

    /// <summary>The sign-in button's action: ignored while locked, else locks the form and signs in.</summary>
    public void StartLogin()
    {
        if (locked)
        {
            return;
        }
        Lock(true);
        _ = Login();
    }

    /// <summary>Locks (true) or unlocks the inputs and the button.</summary>
    public void Lock(bool b)
    {
        locked = b;
        SetInteractable(e, !b);
        SetInteractable(pw, !b);
        SetInteractable(but, !b);
    }

    /// <summary>
    /// Signs in with the trimmed inputs (written back into them) after signing out of any account. Success hides
    /// the form; failure empties both inputs and unlocks it.
    /// </summary>
    public async Task Login()
    {
        var session = AccountScreens.Session;
        string email = Trimmed(e);
        string password = Trimmed(pw);
        bool signedIn;
        try
        {
            session.SignOut(true);
            signedIn = await session.LoginViaCreds(email, password);
        }
        catch (Exception error)
        {
            // The operations report their own failures; anything else still reaches the player.
            session.QueueError(error.ToString());
            signedIn = false;
        }
        if (IsDestroyed)
        {
            return;
        }
        if (signedIn)
        {
            SceneObject.SetActive(false);
            return;
        }
        e?.SetTextWithoutNotify("");
        pw?.SetTextWithoutNotify("");
        Lock(false);
    }

    internal static string Trimmed(InputField? field)
    {
        if (field == null)
        {
            return "";
        }
        string trimmed = field.Text.Trim();
        field.SetTextWithoutNotify(trimmed);
        return trimmed;
    }

    internal static void SetInteractable(Selectable? control, bool value)
    {
        if (control != null && control.Interactable != value)
        {
            control.Interactable = value;
        }
    }
}
