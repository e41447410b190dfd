namespace Sorvik.CloudServer;

/// <summary>The file requests of the server.</summary>
internal static class FileEndpoints
{
    public static void Map(WebApplication app, CloudStore store)
    {
        // Filled in with the file service.
    }
}
