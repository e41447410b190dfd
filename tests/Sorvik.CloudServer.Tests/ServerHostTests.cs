/*
 * Checks the running server from outside: the address it listens on, the settings it writes for
 * the client, the lasting API key, and what an unknown path returns and leaves in the log.
 */
using System.Text.Json;

namespace Sorvik.CloudServer.Tests;

public sealed class ServerHostTests
{
    [Fact]
    public async Task The_server_listens_on_loopback_writes_the_client_settings_and_keeps_its_key()
    {
        await using var fixture = await ServerFixture.StartAsync();
        Assert.StartsWith("http://127.0.0.1:", fixture.Server.Address);
        using var settings = JsonDocument.Parse(File.ReadAllText(fixture.Server.ClientConfigPath));
        var root = settings.RootElement;
        Assert.Equal(fixture.ApiKey, root.GetProperty("API_KEY").GetString());
        Assert.True(CloudStore.IsApiKey(fixture.ApiKey));
        // One server plays all four roles, so every host entry must hold the same address,
        // including the port chosen at start.
        foreach (var host in new[] { "AUTH_HOST", "TOKEN_HOST", "DOCUMENT_HOST", "STORAGE_HOST" })
        {
            Assert.Equal(fixture.Server.Address, root.GetProperty(host).GetString());
        }
        // A second start on the same folder keeps the key.
        var again = new CloudStore(new CloudServerOptions { DataDirectory = fixture.Folder });
        // Only a store is built here, not a second server; a key made anew on opening the folder
        // would differ.
        Assert.Equal(fixture.ApiKey, again.ApiKey);
    }

    [Fact]
    public async Task An_unknown_path_is_404_with_an_error_body_and_the_log_holds_no_query()
    {
        await using var fixture = await ServerFixture.StartAsync();
        // The query carries a recognisable token, so the log check below has something to find if
        // queries were ever logged.
        using var response = await fixture.Http.GetAsync("/nothing/here?access_token=secret-token");
        Assert.Equal(404, (int)response.StatusCode);
        var body = await ServerFixture.JsonOf(response);
        Assert.Equal("NOT_FOUND", body.GetProperty("error").GetProperty("message").GetString());
        Assert.Contains("GET /nothing/here 404", fixture.Log.ToString());
        Assert.DoesNotContain("secret-token", fixture.Log.ToString());
    }
}
