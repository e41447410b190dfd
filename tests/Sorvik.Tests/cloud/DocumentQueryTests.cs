/*
 * Runs FireBaseInitializer.DBSearch against LoopbackCloud, which records the requests it gets and
 * replies with whatever Answer returns. SignInAs sets or clears the session, Run drives the call
 * to its end, and the test then inspects the recorded request, the returned text and the static
 * error queue.
 */
using System.Text;
using Sorvik.Cloud;

namespace Sorvik.Tests.Cloud;

/// <summary>Structured queries posted to the document store, signed in or not, and their failures.</summary>
public sealed class DocumentQueryTests : IDisposable
{
    private const string Query = "{\"structuredQuery\":{\"from\":[{\"collectionId\":\"SAVE\"}],\"where\":{\"compositeFilter\":{\"op\":\"AND\",\"filters\":[]}},\"orderBy\":[]}}";
    private readonly LoopbackCloud cloud = new();

    public void Dispose() => cloud.Dispose();

    [Fact]
    public void A_query_posts_its_text_with_the_id_token_last_and_gives_the_answer_text()
    {
        const string answer = "[{\"readTime\": \"2026-01-01T00:00:00Z\"}]";
        cloud.Answer = _ => (200, Encoding.UTF8.GetBytes(answer));
        LoopbackCloud.SignInAs(new Dictionary<string, string> { ["idToken"] = "tok-1_A", ["userId"] = "u1" });

        // The reply comes back as raw text; reading it into values is left to the caller.
        Assert.Equal(answer, LoopbackCloud.Run(() => FireBaseInitializer.DBSearch(Query)));
        Assert.True(cloud.Requests.TryDequeue(out var seen));
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/v1/projects/demo-project/databases/(default)/documents:runQuery?access_token=tok-1_A", seen.RawUrl);
        Assert.Equal(Query, seen.Body);
        Assert.StartsWith("application/json", seen.ContentType);

        // Signed out, the query is still sent, but the address ends at runQuery with no empty
        // token parameter.
        LoopbackCloud.SignInAs(null);
        Assert.Equal(answer, LoopbackCloud.Run(() => FireBaseInitializer.DBSearch(Query)));
        Assert.True(cloud.Requests.TryDequeue(out seen));
        Assert.Equal("/v1/projects/demo-project/databases/(default)/documents:runQuery", seen.RawUrl);
        Assert.Empty(FireBaseInitializer.errors);
    }

    [Fact]
    public void No_query_sends_nothing_and_a_refused_query_is_queued_once_and_gives_none()
    {
        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DBSearch(null)));
        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DBSearch("")));
        // Null and empty queries return before a request is made, and they are not treated as
        // errors.
        Assert.Empty(cloud.Requests);
        Assert.Empty(FireBaseInitializer.errors);

        cloud.Answer = _ => (400, Encoding.UTF8.GetBytes("{\"error\": {\"status\": \"INVALID_ARGUMENT\"}}"));
        Assert.Null(LoopbackCloud.Run(() => FireBaseInitializer.DBSearch(Query)));
        // One request and one queued error show that a 400 is neither retried nor reported twice.
        Assert.Single(cloud.Requests);
        Assert.Single(FireBaseInitializer.errors);
    }
}
