/*
 * Runs GoogleSheetReader against a local HTTP server and checks both the request it builds and how
 * it reports the outcome. A load, whether awaited through LoadAsync or stepped as a routine
 * through Load, leaves its result on the reader: values on success, otherwise isError with the
 * details in error.
 */
using Zanqor.Game.Data;
using Zanqor.Game.Tests.Data;

namespace Zanqor.Game.Tests.Services;

public sealed class SpreadsheetReaderTests : IDisposable
{
    /// <summary>
    /// The slash, plus and ampersand would alter the query if sent raw, so the key's escaped form
    /// differs from its plain one.
    /// </summary>
    private const string ApiKey = "AIzaTEST-key/with+odd&chars=1234567890ab";
    private readonly DataTestContext ctx = new();

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// The document id holds a space and a slash, which must be escaped to stay one path segment.
    /// </summary>
    private static GoogleSheetReader Reader(LocalHttpServer server) =>
        new(ApiKey, "doc id/1") { serviceUrl = server.BaseUrl };

    [Fact]
    public async Task ReadsTheValuesOfARangeWithEveryPartEncoded()
    {
        using var server = new LocalHttpServer(_ => (200, "{\"range\":\"Export!A1:B2\",\"values\":[[\"level\",\"value\"],[\"1\",\"10\"]]}"));
        var reader = Reader(server);
        await reader.LoadAsync("A1", "B2", "My Sheet's #1", columnsDimension: true);

        Assert.False(reader.isError);
        var values = reader.GetValues()!;
        Assert.Equal(2, values.Count);
        Assert.Equal("10", values[1]![1]!.GetValue<string>());
        Assert.Equal(new[] { "GET" }, server.Methods);
        var target = Assert.Single(server.Requests);
        // Inside the sheet name the apostrophe becomes %27 and the hash %23, while the quotes
        // around the name, the "!" and the ":" stay literal.
        Assert.Equal("/v4/spreadsheets/doc%20id%2F1/values/'My%20Sheet%27s%20%231'!A1:B2?key=AIzaTEST-key%2Fwith%2Bodd%26chars%3D1234567890ab&majorDimension=COLUMNS", target);
    }

    [Fact]
    public async Task AnErrorAnswerIsReadFromItsErrorMember()
    {
        using var server = new LocalHttpServer(_ => (403, "{\"error\":{\"code\":403,\"message\":\"The caller does not have permission\",\"status\":\"PERMISSION_DENIED\"}}"));
        var reader = Reader(server);
        // The routine form, stepped as the frame loop would, without asking for columns.
        var routine = reader.Load("A1", "I100", "Export");
        // The deadline turns a request that never finishes into a failed assertion instead of a
        // hung test run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (routine.MoveNext() && DateTime.UtcNow < deadline) await Task.Delay(1);
        Assert.True(reader.isError);
        Assert.Equal("Error 403 - PERMISSION_DENIED: The caller does not have permission", reader.error!.ToString());
        Assert.Contains("majorDimension=ROWS", server.Requests[0]);
    }

    /// <summary>
    /// Covers JSON lacking a values member, a body that is not JSON and a failing status; rawResult
    /// must keep the body in each.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"range\":\"Export!A1:B2\"}")]
    [InlineData(200, "<html>not json</html>")]
    [InlineData(502, "bad gateway")]
    public async Task AnAnswerWithoutValuesIsAnError(int status, string body)
    {
        using var server = new LocalHttpServer(_ => (status, body));
        var reader = Reader(server);
        await reader.LoadAsync("A1", "B2", "Export", false);
        Assert.Null(reader.GetValues());
        Assert.True(reader.isError);
        Assert.Equal(body, reader.rawResult);
    }

    [Fact]
    public async Task ANetworkErrorIsReportedWithoutTheKey()
    {
        int port;
        // Disposing the server at once yields a port where nothing should be listening, so the
        // connection fails.
        using (var closed = new LocalHttpServer(_ => (200, "{}"))) port = closed.Port;
        var reader = new GoogleSheetReader(ApiKey, "doc") { serviceUrl = $"http://127.0.0.1:{port}/" };
        await reader.LoadAsync("A1", "B2", "Export", false);
        Assert.True(reader.isError);
        Assert.DoesNotContain(ApiKey, reader.error!.message);
        // Both spellings are searched for, since the request address carries the escaped one.
        Assert.DoesNotContain(ctx.LogLines, e => e.Message.Contains(ApiKey) || e.Message.Contains(Uri.EscapeDataString(ApiKey)));
    }

    [Fact]
    public async Task NoServiceAddressIsAnError()
    {
        var reader = new GoogleSheetReader(ApiKey, "doc") { serviceUrl = "" };
        await reader.LoadAsync("A1", "B2", "Export", false);
        Assert.True(reader.isError);
    }
}
