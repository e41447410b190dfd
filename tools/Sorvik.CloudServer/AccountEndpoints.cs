namespace Sorvik.CloudServer;

/// <summary>The account requests of the server.</summary>
internal static class AccountEndpoints
{
    public static void Map(WebApplication app, CloudStore store)
    {
        // Filled in with the account service.
    }
}
