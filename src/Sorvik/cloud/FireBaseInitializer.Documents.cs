namespace Sorvik.Cloud;

public sealed partial class FireBaseInitializer
{
    /// <summary>
    /// Posts the structured query <paramref name="jsonQuery"/> to the document store (":runQuery", with the
    /// signed-in user's id token when there is one) and completes on the main loop with the answer text: a JSON array
    /// with one element per matching document. Null or empty query: null at once, nothing sent. A failed request is
    /// queued once for display, interpreted, and gives null.
    /// </summary>
    public static async Task<string?> DBSearch(string? jsonQuery)
    {
        if (string.IsNullOrEmpty(jsonQuery))
        {
            return null;
        }
        string url = DocumentUrl(":runQuery");
        if (user is not null && user.TryGetValue("idToken", out string? token) && !string.IsNullOrEmpty(token))
        {
            url += "?access_token=" + Uri.EscapeDataString(token);
        }
        try
        {
            return await PostRequest(url, jsonQuery);
        }
        catch (Exception e)
        {
            errors.Add(ErrorInterpreter(e));
            return null;
        }
    }
}
