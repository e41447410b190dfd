using System.Net;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>The support-mail button: opens the mail client with a message to the support address and a suggestion subject.</summary>
public sealed class sendEmailButton : Component
{
    /// <summary>The support address. Default "support@sorvik.games".</summary>
    public string supportAddress { get; set; } = "support@sorvik.games";

    /// <summary>The subject of the message. Default "Sorvik suggestion".</summary>
    public string subject { get; set; } = "Sorvik suggestion";

    /// <summary>The mail link <see cref="send"/> opens.</summary>
    public string MailLink => "mailto:" + supportAddress + "?subject=" + MyEscapeURL(subject);

    /// <summary>Opens the mail link.</summary>
    public void send() => Links.Open(MailLink);

    /// <summary>Percent-encodes <paramref name="text"/> for a link (UTF-8), with spaces as "%20".</summary>
    public static string MyEscapeURL(string text) => (WebUtility.UrlEncode(text) ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
