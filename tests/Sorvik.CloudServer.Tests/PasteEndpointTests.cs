using System.Net;
using System.Text.Json;

namespace Sorvik.CloudServer.Tests;

/// <summary>The paste endpoint save exports post to: its key, its form, its size limit and the address it answers.</summary>
public sealed class PasteEndpointTests
{
    private static FormUrlEncodedContent Form(string key, string code, string option = "paste") => new(new[]
    {
        new KeyValuePair<string, string>("api_dev_key", key),
        new KeyValuePair<string, string>("api_option", option),
        new KeyValuePair<string, string>("api_paste_private", "0"),
        new KeyValuePair<string, string>("api_paste_code", code),
        new KeyValuePair<string, string>("api_paste_name", "Fort <b>one</b>"),
        new KeyValuePair<string, string>("api_paste_expire_date", "N"),
    });

    [Fact]
    public async Task A_paste_with_the_key_answers_an_address_that_serves_the_text_back()
    {
        await using var fixture = await ServerFixture.StartAsync();
        string text = "battle line 1\nline \"2\" \\ <i>";
        var answer = await fixture.Http.PostAsync("/api/api_post.php", Form(fixture.Server.Store.PasteDevKey, text));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        string address = await answer.Content.ReadAsStringAsync();
        Assert.StartsWith(fixture.Server.Address + "/raw/", address);
        Assert.Equal(text, await fixture.Http.GetStringAsync(new Uri(address)));

        var config = JsonDocument.Parse(File.ReadAllText(fixture.Server.ClientConfigPath)).RootElement;
        Assert.Equal(fixture.Server.Address, config.GetProperty("PASTE_HOST").GetString());
        Assert.Equal(fixture.Server.Store.PasteDevKey, config.GetProperty("PASTE_DEV_KEY").GetString());
        Assert.Matches("^[A-Za-z0-9_]{32}$", fixture.Server.Store.PasteDevKey);
    }

    [Theory]
    [InlineData("wrong", "paste", "x", HttpStatusCode.Forbidden)]
    [InlineData(null, "list", "x", HttpStatusCode.BadRequest)]
    [InlineData(null, "paste", "", HttpStatusCode.BadRequest)]
    public async Task A_wrong_key_option_or_empty_text_is_refused_and_nothing_is_kept(string? key, string option, string code, HttpStatusCode expected)
    {
        await using var fixture = await ServerFixture.StartAsync();
        var answer = await fixture.Http.PostAsync("/api/api_post.php", Form(key ?? fixture.Server.Store.PasteDevKey, code, option));
        Assert.Equal(expected, answer.StatusCode);
        Assert.StartsWith("Bad API request", await answer.Content.ReadAsStringAsync());
        Assert.False(Directory.Exists(PasteEndpoints.Folder(fixture.Server.Store)) && Directory.EnumerateFiles(PasteEndpoints.Folder(fixture.Server.Store)).Any());
    }

    [Fact]
    public async Task A_paste_over_8_MiB_is_refused_and_one_just_under_is_kept()
    {
        await using var fixture = await ServerFixture.StartAsync();
        // The server answers 413 before reading on; the client may see that or the connection closed mid-send.
        try
        {
            var big = await fixture.Http.PostAsync("/api/api_post.php", Form(fixture.Server.Store.PasteDevKey, new string('a', 8 * 1024 * 1024)));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        }
        catch (HttpRequestException)
        {
        }
        Assert.False(Directory.Exists(PasteEndpoints.Folder(fixture.Server.Store)));
        var fits = await fixture.Http.PostAsync("/api/api_post.php", Form(fixture.Server.Store.PasteDevKey, new string('a', 8 * 1024 * 1024 - 4096)));
        Assert.Equal(HttpStatusCode.OK, fits.StatusCode);
    }

    [Fact]
    public async Task The_key_survives_a_restart_and_an_unknown_paste_is_not_found()
    {
        await using var fixture = await ServerFixture.StartAsync();
        string key = fixture.Server.Store.PasteDevKey;
        Assert.Equal(key, new CloudStore(new CloudServerOptions { DataDirectory = fixture.Folder }).PasteDevKey);
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Http.GetAsync("/raw/AAAAAAAA")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Http.GetAsync("/raw/..%2Fapi-key")).StatusCode);
    }
}
