using System.Net.NetworkInformation;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.App;

/// <summary>
/// What the rating prompts and the promotion panels ask of the platform: network reachability and opening
/// store pages and links. Main thread only.
/// </summary>
public interface IMobileStorePlatform
{
    /// <summary>True when the device reports that the network can be reached.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Opens this application's page in the platform store (the platform forms the address from the application identifier).</summary>
    void OpenStorePage(string applicationIdentifier);

    /// <summary>Opens a link (checked by the caller to be http or https) in the system browser or store.</summary>
    void OpenUrl(string url);
}

public static partial class MobileRatingPolicy
{
    /// <summary>The application identifier the platform store knows this game by.</summary>
    public const string ApplicationIdentifier = "game.sorvik.sandbox";

    /// <summary>The platform services in use. Default: reachability from the network interfaces, links logged.</summary>
    public static IMobileStorePlatform Platform { get; set; } = new DefaultMobileStorePlatform();

    /// <summary>
    /// True for an absolute http or https link: the only links taken from the remote sheet, so a sheet cannot
    /// make the platform open files or other schemes.
    /// </summary>
    public static bool IsOpenableLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens <paramref name="url"/> through the platform when it is an openable link; anything else is logged and ignored.</summary>
    public static void OpenLink(string? url)
    {
        if (!IsOpenableLink(url))
        {
            Log.Warning("A promotion link that is not an http or https address was ignored: " + (url ?? "(none)"));
            return;
        }
        Platform.OpenUrl(url!);
    }

    /// <summary>
    /// The desktop form: phones and tablets have a host of their own, and on a desktop the rater and the panels
    /// switch themselves off, so a link reaching here is only logged.
    /// </summary>
    private sealed class DefaultMobileStorePlatform : IMobileStorePlatform
    {
        public bool IsNetworkReachable
        {
            get
            {
                if (SorvikTestLaunchOptions.OfflineTests)
                {
                    return false;
                }
                try
                {
                    return NetworkInterface.GetIsNetworkAvailable();
                }
                catch (NetworkInformationException)
                {
                    return false;
                }
            }
        }

        public void OpenStorePage(string applicationIdentifier) => Log.Info("Store page requested for " + applicationIdentifier);

        public void OpenUrl(string url) => Log.Info("Link requested: " + url);
    }
}
