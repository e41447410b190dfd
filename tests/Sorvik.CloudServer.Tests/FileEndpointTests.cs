using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Sorvik.CloudServer.Tests;

public sealed class FileEndpointTests
{
    internal static readonly byte[] OldContent = Encoding.ASCII.GetBytes("first map!");
    internal static readonly byte[] NewContent = Encoding.ASCII.GetBytes("the second map, long");

    [Fact]
    public async Task Metadata_names_the_newest_generation_or_the_asked_one_with_size_and_generation_as_decimal_text()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var old = FileStore.Put(fixture.Server.Store, "mods/map one.zip", OldContent, "application/zip");
        var current = FileStore.Put(fixture.Server.Store, "mods/map one.zip", NewContent, "application/zip");
        Assert.True(current.Generation > old.Generation);

        var newest = await GetJsonAsync(fixture, Url("mods/map one.zip", ""));
        Assert.Equal(JsonValueKind.String, newest.GetProperty("size").ValueKind);
        Assert.Equal(JsonValueKind.String, newest.GetProperty("generation").ValueKind);
        Assert.Equal("20", newest.GetProperty("size").GetString());
        Assert.Equal(current.Generation.ToString(), newest.GetProperty("generation").GetString());
        Assert.Equal("mods/map one.zip", newest.GetProperty("name").GetString());

        var pinned = await GetJsonAsync(fixture, Url("mods/map one.zip", "?generation=" + old.Generation));
        Assert.Equal("10", pinned.GetProperty("size").GetString());
        Assert.Equal(old.Generation.ToString(), pinned.GetProperty("generation").GetString());
    }

    [Fact]
    public async Task Media_answers_the_bytes_of_one_generation_and_names_it_in_the_generation_header()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var old = FileStore.Put(fixture.Server.Store, "mods/map.zip", OldContent, "application/zip");
        var current = FileStore.Put(fixture.Server.Store, "mods/map.zip", NewContent, "application/zip");

        foreach (var (query, expected, generation) in new[]
        {
            ("?alt=media", NewContent, current.Generation),
            ("?alt=media&generation=" + old.Generation, OldContent, old.Generation),
            ("?alt=media&generation=" + current.Generation, NewContent, current.Generation),
        })
        {
            using var response = await fixture.Http.GetAsync(Url("mods/map.zip", query));
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
            Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
            Assert.Equal("application/zip", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(generation.ToString(), Assert.Single(response.Headers.GetValues(FileEndpoints.GenerationHeader)));
        }

        // Escapes are undone exactly once: a "%2F" written in a name is not a "/".
        FileStore.Put(fixture.Server.Store, "odd%2Fname", OldContent, "application/zip");
        FileStore.Put(fixture.Server.Store, "odd/name", NewContent, "application/zip");
        foreach (var (location, expected) in new[] { ("odd%2Fname", OldContent), ("odd/name", NewContent) })
        {
            using var response = await fixture.Http.GetAsync(Url(location, "?alt=media"));
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        }

        foreach (var (query, status, code) in new[]
        {
            ("?alt=media&generation=" + (current.Generation + 1), 404, "NOT_FOUND"),
            ("?alt=media&generation=abc", 400, "INVALID_GENERATION"),
            ("?alt=media&generation=-1", 400, "INVALID_GENERATION"),
            ("?alt=media&generation=0", 400, "INVALID_GENERATION"),
            ("?alt=media&generation=" + old.Generation + "&generation=" + current.Generation, 400, "INVALID_GENERATION"),
            ("?alt=everything", 400, "INVALID_ARGUMENT"),
        })
        {
            using var response = await fixture.Http.GetAsync(Url("mods/map.zip", query));
            Assert.Equal(status, (int)response.StatusCode);
            Assert.Equal(code, (await ServerFixture.JsonOf(response)).GetProperty("error").GetProperty("message").GetString());
        }
    }

    public static TheoryData<string, int, int, int, string?> Ranges => new()
    {
        { "bytes=0-9", 206, 0, 10, "bytes 0-9/100" },
        { "bytes=99-99", 206, 99, 1, "bytes 99-99/100" },
        { "bytes=0-99", 206, 0, 100, "bytes 0-99/100" },
        { "BYTES=40-49", 206, 40, 10, "bytes 40-49/100" },
        // A last position past the end stands for the end.
        { "bytes=90-500", 206, 90, 10, "bytes 90-99/100" },
        { "bytes=100-100", 416, 0, 0, "bytes */100" },
        { "bytes=5000-6000", 416, 0, 0, "bytes */100" },
        { "bytes=5-2", 400, 0, 0, null },
        { "bytes=0-1,4-5", 400, 0, 0, null },
        { "bytes=-5", 400, 0, 0, null },
        { "bytes=5-", 400, 0, 0, null },
        { "bytes=0x1-0x2", 400, 0, 0, null },
        { "bytes=0-99999999999999999999", 400, 0, 0, null },
        { "items=0-1", 400, 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task One_byte_range_of_a_pinned_generation_is_answered_206_and_one_past_the_end_416(
        string range, int status, int start, int length, string? contentRange)
    {
        await using var fixture = await ServerFixture.StartAsync();
        var content = new byte[100];
        for (int i = 0; i < content.Length; i++)
        {
            content[i] = (byte)(i * 7 + 3);
        }
        var info = FileStore.Put(fixture.Server.Store, "mods/range.zip", content, "application/zip");
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("mods/range.zip", "?alt=media&generation=" + info.Generation));
        Assert.True(request.Headers.TryAddWithoutValidation("Range", range));
        using var response = await fixture.Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        if (contentRange is not null)
        {
            Assert.Equal(contentRange, Assert.Single(response.Content.Headers.GetValues("Content-Range")));
        }
        if (status == 206)
        {
            var body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(content.AsSpan(start, length).ToArray(), body);
            Assert.Equal(length, response.Content.Headers.ContentLength);
            Assert.Equal(info.Generation.ToString(), Assert.Single(response.Headers.GetValues(FileEndpoints.GenerationHeader)));
        }
        else
        {
            var code = (await ServerFixture.JsonOf(response)).GetProperty("error").GetProperty("message").GetString();
            Assert.Equal(status == 416 ? "RANGE_NOT_SATISFIABLE" : "INVALID_RANGE", code);
        }
    }

    [Fact]
    public async Task A_location_is_a_key_so_paths_of_the_data_folder_and_blob_names_are_404()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var stored = FileStore.Put(fixture.Server.Store, "mods/a.zip", NewContent, "application/zip");
        var outside = Path.Combine(fixture.Folder, "outside.txt");
        File.WriteAllText(outside, "not an object");
        string[] locations =
        [
            "../../etc/passwd", "../../../../../../../../etc/passwd", "..\\..\\cloud.db", "cloud.db", "api-key",
            "client-cloud.json", "/etc/passwd", outside, stored.Blob, "blobs/" + stored.Blob,
            "../blobs/" + stored.Blob, "mods/a.zip/", "mods/A.zip", "x' OR 1=1 --", "mods/a.zip\n",
        ];
        foreach (var location in locations)
        {
            foreach (var query in new[] { "", "?alt=media" })
            {
                using var response = await fixture.Http.GetAsync(Url(location, query));
                Assert.True(404 == (int)response.StatusCode, location + query + " answered " + (int)response.StatusCode);
                Assert.Equal("NOT_FOUND", (await ServerFixture.JsonOf(response)).GetProperty("error").GetProperty("message").GetString());
            }
        }

        // Request targets as a client that escapes nothing would send them.
        string bucket = "/v0/b/" + CloudStore.Bucket + "/o/";
        Assert.Equal(200, await RawStatusAsync(fixture, bucket + "mods%2Fa.zip?alt=media"));
        foreach (var target in new[]
        {
            bucket + "../../etc/passwd",
            bucket + "..%2F..%2Fetc%2Fpasswd?alt=media",
            bucket + "%2E%2E%2F%2E%2E%2Fcloud.db?alt=media",
            bucket + "%2e%2e/%2e%2e/cloud.db?alt=media",
            bucket + "mods/a.zip?alt=media",
            bucket + "?alt=media",
            bucket + stored.Blob + "?alt=media",
            "/v0/b/other-bucket/o/mods%2Fa.zip?alt=media",
            "/v0/b/" + CloudStore.Bucket + "/x/mods%2Fa.zip?alt=media",
        })
        {
            int status = await RawStatusAsync(fixture, target);
            Assert.True(status == 404, target + " answered " + status);
        }
        Assert.DoesNotContain("alt=media", fixture.Log.ToString());
        // A line break in a requested name stays escaped in the log.
        Assert.Equal(404, await RawStatusAsync(fixture, bucket + "x%0AGET%20/forged%20200"));
        Assert.DoesNotContain("\nGET /forged", fixture.Log.ToString());
    }

    internal static string Url(string location, string query) =>
        "/v0/b/" + CloudStore.Bucket + "/o/" + Uri.EscapeDataString(location) + query;

    internal static async Task<JsonElement> GetJsonAsync(ServerFixture fixture, string url)
    {
        using var response = await fixture.Http.GetAsync(url);
        Assert.Equal(200, (int)response.StatusCode);
        return await ServerFixture.JsonOf(response);
    }

    /// <summary>The status of a GET whose request target is sent exactly as given.</summary>
    private static async Task<int> RawStatusAsync(ServerFixture fixture, string target)
    {
        var address = new Uri(fixture.Server.Address);
        using var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        await using var stream = client.GetStream();
        var request = Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        var parts = statusLine.Split(' ');
        return parts.Length > 1 && int.TryParse(parts[1], out int status) ? status : -1;
    }
}
