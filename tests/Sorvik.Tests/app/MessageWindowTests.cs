using Sorvik.App;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.App;

public sealed class MessageWindowTests
{
    private const string M = MessageWindow.RawErrorMarker;

    public MessageWindowTests()
    {
        EngineRuntime.Reset();
    }

    [Theory]
    [InlineData("GET /maps\nAuthorization: Bearer eyJhbGci.x-y_z, next", "GET /maps\nAuthorization: Bearer [REDACTED], next")]
    [InlineData("authorization:bearer   tok;rest", "authorization:bearer   [REDACTED];rest")]
    [InlineData("{\"id_token\": \"eyJ\nabc\", \"kind\": 1}", "{\"id_token\": \"[REDACTED]\", \"kind\": 1}")]
    [InlineData("PASSWORD = 'hunter 2' after", "PASSWORD = '[REDACTED]' after")]
    [InlineData("https://h/p?refresh_token=xyz&after=keep", "https://h/p?refresh_token=[REDACTED]&after=keep")]
    [InlineData("accessToken: aaa idtoken=bbb}", "accessToken: [REDACTED] idtoken=[REDACTED]}")]
    [InlineData("passwords=prose stays", "passwords=prose stays")]
    [InlineData("Authorization: Basic dXNlcjpwYXNz\nHost: x", "Authorization: [REDACTED]\nHost: x")]
    [InlineData("{\"Authorization\": \"Basic dXNl\", \"n\": 2}", "{\"Authorization\": \"[REDACTED]\", \"n\": 2}")]
    [InlineData("Cookie: sid=abc; theme=dark\nSet-Cookie: a=b; HttpOnly", "Cookie: [REDACTED]\nSet-Cookie: [REDACTED]")]
    [InlineData("fetch https://ann:hunter2@example.com/x failed", "fetch https://[REDACTED]@example.com/x failed")]
    [InlineData("x-api-key: k1 api_key=\"v\" client_secret=s", "x-api-key: [REDACTED] api_key=\"[REDACTED]\" client_secret=[REDACTED]")]
    [InlineData("https://b.example/f?X-Amz-Credential=AK%2F1&X-Amz-Signature=beef&X-Amz-Expires=60",
        "https://b.example/f?X-Amz-Credential=[REDACTED]&X-Amz-Signature=[REDACTED]&X-Amz-Expires=60")]
    [InlineData("https://s.example/o?alt=media&token=12-34&key=AIza9#top", "https://s.example/o?alt=media&token=[REDACTED]&key=[REDACTED]#top")]
    [InlineData("  plain failure  ", "plain failure")]
    [InlineData(" \n\t ", "")]
    [InlineData(null, "")]
    public void SanitizeDiagnosticScrubsSecretsAndKeepsTheRest(string? raw, string expected)
    {
        Assert.Equal(expected, MessageWindow.SanitizeDiagnostic(raw));
    }

    [Fact]
    public void ScrubbingTwiceChangesNothing()
    {
        string once = MessageWindow.SanitizeDiagnostic("Authorization: Bearer t password=\"p\" pin password=q Cookie: c https://u:p@h/?sig=s");
        Assert.Equal(once, MessageWindow.SanitizeDiagnostic(once));
    }

    [Fact]
    public void ReportLayoutIsFriendlyTextMarkerAndScrubbedRawPart()
    {
        Assert.Equal(14, M.Length);
        Assert.Equal("map load failed" + M + MessageWindow.NoRawDiagnosticText, MessageWindow.FormatDiagnostic("$$map_load_failed", "  "));
        Assert.Equal("Line one\nline two" + M + "password=[REDACTED]", MessageWindow.FormatDiagnostic("Line one\\nline two", new InvalidOperationException("password=x").Message));
        // The friendly part is scrubbed too: callers build it from server replies.
        Assert.Equal("Sign-in refused for password=[REDACTED]" + M + "Authorization: Bearer [REDACTED]",
            MessageWindow.FormatDiagnostic("Sign-in refused for password=abc", "Authorization: Bearer abc"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("$$unknown_key said password=p", "unknown key said password=[REDACTED]")]
    [InlineData("$$upload_failed" + M + " Authorization: Bearer t " + M + "tail", "upload failed" + M + "Authorization: Bearer [REDACTED] " + M + "tail")]
    public void PrepareDiagnosticTextSplitsAtTheFirstMarker(string text, string expected)
    {
        Assert.Equal(expected, MessageWindow.PrepareDiagnosticText(text));
        Assert.Equal(text.Contains(M, StringComparison.Ordinal), MessageWindow.IsFormattedDiagnostic(text));
    }
}
