using Sorvik.Engine.Core;

namespace Sorvik.Cloud;

/// <summary>
/// The account side of the cloud client as the sign-in forms, the mod browser's guard and the menu button see it:
/// whether the client started, whether somebody is signed in, the error queue and the account operations.
/// Main thread only; the operations complete on the main loop.
/// </summary>
public interface IAccountSession
{
    /// <summary>The cloud client started and is enabled (false before start and when it is switched off).</summary>
    bool Started { get; }

    /// <summary>A user record exists.</summary>
    bool SignedIn { get; }

    /// <summary>How many texts wait in the client's error queue.</summary>
    int QueuedErrors { get; }

    /// <summary>Appends a text (a "$$" key, a formatted diagnostic or a raw error) to the error queue.</summary>
    void QueueError(string text);

    /// <summary>Forgets the user; with <paramref name="removeCredentials"/> also erases the stored e-mail and refresh token.</summary>
    void SignOut(bool removeCredentials);

    /// <summary>Signs up; true when the account exists and the user is signed in to it.</summary>
    Task<bool> RegisterUser(string email, string password, string displayName);

    /// <summary>Creates the signed-in user's profile document; true when it was created.</summary>
    Task<bool> CreateProfile();

    /// <summary>Signs in with an e-mail and a password; true when signed in and the own profile was read.</summary>
    Task<bool> LoginViaCreds(string e, string pw);
}

/// <summary>The process-wide state and operations of <see cref="FireBaseInitializer"/>.</summary>
internal sealed class CloudClientSession : IAccountSession
{
    public bool Started => FireBaseInitializer.inited;

    public bool SignedIn => FireBaseInitializer.user != null;

    public int QueuedErrors => FireBaseInitializer.errors.Count;

    public void QueueError(string text) => FireBaseInitializer.errors.Add(text);

    public void SignOut(bool removeCredentials) => FireBaseInitializer.SignOut(removeCredentials);

    public async Task<bool> RegisterUser(string email, string password, string displayName) =>
        await FireBaseInitializer.RegisterUser(email, password, displayName);

    public async Task<bool> CreateProfile() => await FireBaseInitializer.CreateProfile();

    public async Task<bool> LoginViaCreds(string e, string pw) => await FireBaseInitializer.LoginViaCreds(e, pw);
}

/// <summary>Where the account screens reach the cloud client.</summary>
public static class AccountScreens
{
    private static readonly IAccountSession client = new CloudClientSession();

    static AccountScreens()
    {
        EngineRuntime.RegisterReset(() => Session = client);
    }

    /// <summary>The session the account screens drive; the cloud client's unless replaced.</summary>
    public static IAccountSession Session { get; set; } = client;

    /// <summary>Reloads the scene being played, as the forms do after a registration or a sign-out.</summary>
    public static void ReloadCurrentScene()
    {
        int index = SceneManager.ActiveLevelBuildIndex;
        if (index >= 0 && SceneManager.HasBuildScene(index))
        {
            SceneManager.LoadSceneAsync(index);
        }
    }
}
