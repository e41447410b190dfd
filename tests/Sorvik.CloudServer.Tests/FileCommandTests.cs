using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Sorvik.CloudServer.Tests;

public sealed class FileCommandTests
{
    [Fact]
    public async Task The_put_command_stores_generations_the_running_server_serves()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var source = Path.Combine(fixture.Folder, "upload.zip");
        File.WriteAllBytes(source, FileEndpointTests.OldContent);
        Assert.Equal(0, await ServerCommand.RunAsync(["put", "--data", fixture.Folder, "mods/put.zip", source]));
        var first = FileStore.Find(fixture.Server.Store, "mods/put.zip")!;
        File.WriteAllBytes(source, FileEndpointTests.NewContent);
        Assert.Equal(0, await ServerCommand.RunAsync(["put", "--data", fixture.Folder, "mods/put.zip", source]));
        // The same bytes again: a new generation over the blob already kept.
        Assert.Equal(0, await ServerCommand.RunAsync(["put", "--data", fixture.Folder, "mods/put.zip", source]));
        var third = FileStore.Find(fixture.Server.Store, "mods/put.zip")!;
        Assert.True(third.Generation > first.Generation);
        Assert.Equal(FileEndpointTests.NewContent.Length, third.Size);
        Assert.Equal("application/zip", third.ContentType);

        var metadata = await FileEndpointTests.GetJsonAsync(fixture, FileEndpointTests.Url("mods/put.zip", ""));
        Assert.Equal(third.Generation.ToString(), metadata.GetProperty("generation").GetString());
        using (var response = await fixture.Http.GetAsync(FileEndpointTests.Url("mods/put.zip", "?alt=media&generation=" + first.Generation)))
        {
            Assert.Equal(FileEndpointTests.OldContent, await response.Content.ReadAsByteArrayAsync());
        }

        // Blobs are named by the SHA-256 of their bytes alone; nothing half-written is left behind.
        var blobs = Directory.GetFiles(fixture.Server.Store.BlobDirectory).Select(Path.GetFileName).Order().ToArray();
        var expected = new[] { FileEndpointTests.OldContent, FileEndpointTests.NewContent }.Select(c => Convert.ToHexStringLower(SHA256.HashData(c))).Order().ToArray();
        Assert.Equal(expected, blobs);

        Assert.Equal(1, await ServerCommand.RunAsync(["put", "--data", fixture.Folder, "mods/missing.zip", source + ".missing"]));
        Assert.Equal(1, await ServerCommand.RunAsync(["put", "--data", fixture.Folder, "mods/bad\nname.zip", source]));
        Assert.Equal(1, await ServerCommand.RunAsync(["put", "--data", fixture.Folder, new string('x', 1025), source]));
        Assert.Equal(1, await ServerCommand.RunAsync(["put", "--data", fixture.Folder, "..", source]));
        Assert.Null(FileStore.Find(fixture.Server.Store, "mods/missing.zip"));
        Assert.Equal(2, Directory.GetFiles(fixture.Server.Store.BlobDirectory).Length);
    }

    [Fact]
    public async Task The_serving_command_stops_cleanly_on_SIGTERM()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "sorvik-cloud-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sorvik.CloudServer.dll"));
        foreach (var argument in new[] { "--data", folder, "--port", "0" })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("Sorvik cloud server listening on http://127.0.0.1:", line);
            Assert.Equal(0, kill(process.Id, 15));
            using var exited = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(exited.Token);
            Assert.Equal(0, process.ExitCode);
            Assert.Equal("", await process.StandardError.ReadToEndAsync());
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
