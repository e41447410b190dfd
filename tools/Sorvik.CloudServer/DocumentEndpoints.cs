namespace Sorvik.CloudServer;

/// <summary>The document requests of the server.</summary>
internal static class DocumentEndpoints
{
    public static void Map(WebApplication app, CloudStore store)
    {
        // Filled in with the document service.
    }
}
