using System.Text.RegularExpressions;
using Sorvik.Core;

namespace Sorvik.App;

public partial class MessageWindow
{
    /// <summary>What a scrubbed secret is replaced by.</summary>
    public const string RedactedText = "[REDACTED]";

    /// <summary>The raw part of a report when the caller supplied nothing useful.</summary>
    public const string NoRawDiagnosticText = "No raw diagnostic details were supplied.";

    // Field names whose values are secrets. Whole words, so "passwords" or "db_password" are not matched.
    private const string secretFieldNames =
        @"\b(?:access[_-]?token|id[_-]?token|refresh[_-]?token|password|api[_-]?key|client[_-]?secret)";

    private const RegexOptions scrubOptions = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    /// <summary>Most substitution passes <see cref="LocalizeForDisplay"/> runs before it shows the fallback.</summary>
    public const int MaximumLocalizePasses = 100;

    /// <summary>
    /// A report as <see cref="DisplayError"/> shows it: the friendly text localised for display and scrubbed,
    /// <see cref="RawErrorMarker"/>, then the scrubbed raw error, or <see cref="NoRawDiagnosticText"/> when the
    /// raw error gives nothing but white space.
    /// </summary>
    public static string FormatDiagnostic(string? friendlyText, object? rawError)
    {
        string raw = SanitizeDiagnostic(rawError);
        if (raw.Length == 0)
        {
            raw = NoRawDiagnosticText;
        }
        return Scrub(LocalizeForDisplay(friendlyText ?? "")) + RawErrorMarker + raw;
    }

    /// <summary>
    /// Makes a report safe to show. Empty text comes back as it is. Without <see cref="RawErrorMarker"/> the
    /// whole text is localised for display and scrubbed; with it, the part before the first marker is
    /// localised and scrubbed, and the part after it scrubbed.
    /// </summary>
    public static string PrepareDiagnosticText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        int marker = text.IndexOf(RawErrorMarker, StringComparison.Ordinal);
        if (marker < 0)
        {
            return SanitizeDiagnostic(LocalizeForDisplay(text));
        }
        string friendly = text[..marker];
        string raw = text[(marker + RawErrorMarker.Length)..];
        return Scrub(LocalizeForDisplay(friendly)) + RawErrorMarker + SanitizeDiagnostic(raw);
    }

    /// <summary>True when <paramref name="text"/> holds <see cref="RawErrorMarker"/> (ordinal).</summary>
    public static bool IsFormattedDiagnostic(string? text) =>
        text is not null && text.Contains(RawErrorMarker, StringComparison.Ordinal);

    /// <summary>
    /// A text with its "$$" keys replaced for showing literally: substitution passes (at most
    /// <see cref="MaximumLocalizePasses"/>) while keys remain, the readable fallback when a pass changes nothing
    /// or no localiser exists, then backslash-"n" pairs become line breaks. Empty text comes back as it is.
    /// </summary>
    public static string LocalizeForDisplay(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        if (Localizer.instance is null)
        {
            text = Localizer.GetReadableFallback(text);
        }
        else
        {
            for (int pass = 0; pass < MaximumLocalizePasses && text.Contains(Localizer.KeyMarker, StringComparison.Ordinal); pass++)
            {
                string next = Localizer.Localize(text);
                if (next == text)
                {
                    text = Localizer.GetReadableFallback(text);
                    break;
                }
                text = next;
            }
        }
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// The text form of <paramref name="rawError"/>, trimmed and scrubbed of secrets: bearer, basic and other
    /// credentials after an authorisation header; quoted and unquoted values of token, password, API-key and
    /// client-secret fields; cookie headers; user and password in a web address; and the signature, credential,
    /// key and token parameters of addresses. Null, empty or white-space input gives "".
    /// </summary>
    public static string SanitizeDiagnostic(object? rawError)
    {
        string? text = rawError?.ToString();
        if (string.IsNullOrWhiteSpace(text))
        {
            return "";
        }
        return Scrub(text.Trim());
    }

    // The replacements of SanitizeDiagnostic without trimming, so a friendly text keeps its shape.
    private static string Scrub(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }
        text = BearerToken().Replace(text, "$1" + RedactedText);
        text = QuotedSecretField().Replace(text, "$1$2" + RedactedText + "$2");
        text = UnquotedSecretField().Replace(text, "$1" + RedactedText);
        text = AuthorizationCredentials().Replace(text, "$1$2" + RedactedText + "$2");
        text = CookieHeader().Replace(text, "$1$2" + RedactedText + "$2");
        text = AddressUserInfo().Replace(text, "$1" + RedactedText + "@");
        text = SignedAddressParameter().Replace(text, "$1" + RedactedText);
        return text;
    }

    [GeneratedRegex(@"(Authorization\s*:\s*Bearer\s+)[^\s,;]+", scrubOptions)]
    private static partial Regex BearerToken();

    [GeneratedRegex("(" + secretFieldNames + @"[""']?\s*[:=]\s*)([""'])(?:.*?)\2", scrubOptions | RegexOptions.Singleline)]
    private static partial Regex QuotedSecretField();

    // A value scrubbed before is left alone, so scrubbing twice changes nothing.
    [GeneratedRegex("(" + secretFieldNames + @"[""']?\s*[:=]\s*)(?!\[REDACTED\])[^""',&\s}\]]+", scrubOptions)]
    private static partial Regex UnquotedSecretField();

    // Any other credentials after an authorisation header (Basic, Digest, a bare key), and cookie headers.
    // A quoted value (a JSON field) is scrubbed up to its closing quote, an unquoted one to the end of the line;
    // the scheme goes with the credentials. A bearer token scrubbed above is left as it is.
    [GeneratedRegex(@"((?:Proxy-)?Authorization[""']?\s*:(?>\s*))(?:([""'])(?!Bearer\s+\[REDACTED\])(?:.*?)\2|(?![""']|Bearer\s+\[REDACTED\])[^\r\n]+)", scrubOptions)]
    private static partial Regex AuthorizationCredentials();

    [GeneratedRegex(@"((?:Set-)?Cookie[""']?\s*:(?>\s*))(?:([""'])(?:.*?)\2|(?![""'])[^\r\n]+)", scrubOptions)]
    private static partial Regex CookieHeader();

    // "scheme://user:password@host" (or a token as the user): the credentials go, the host stays.
    [GeneratedRegex(@"(\b[a-z][a-z0-9+.-]*://)[^/\s@:]+(?::[^/\s@]*)?@", scrubOptions)]
    private static partial Regex AddressUserInfo();

    // Query parameters of signed storage addresses and of addresses that carry a key or token.
    [GeneratedRegex(@"([?&](?:X-Amz-Signature|X-Amz-Credential|X-Amz-Security-Token|X-Goog-Signature|X-Goog-Credential|Signature|sig|token|key)=)[^&\s#""']+", scrubOptions)]
    private static partial Regex SignedAddressParameter();
}
