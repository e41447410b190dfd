using Sorvik.Engine.Core;

namespace Sorvik.Cloud;

// Stand-ins for members of the cloud client that the sign-in forms call and that other work supplies; the real
// members replace this file.
public partial class FireBaseInitializer : Component
{
    public static bool inited;

    public static Dictionary<string, string>? user;

    public static List<string> errors { get; } = new();

    public static void SignOut(bool removeCredentials)
    {
        user = null;
    }

    public static Task<bool> RegisterUser(string email, string password, string displayName) => Task.FromResult(false);

    public static Task<bool> CreateProfile() => Task.FromResult(false);

    public static Task<bool> LoginViaCreds(string e, string pw) => Task.FromResult(false);
}
