using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zanqor.Engine;

namespace Zanqor.Game.Data;

/// <summary>The order a cell range comes back in.</summary>
public enum GoogleSheetDimension
{
    DIMENSION_UNSPECIFIED = 0,
    ROWS = 1,
    COLUMNS = 2,
}

/// <summary>An error answered by the spreadsheet service (or met on the way to it).</summary>
public sealed class GoogleSheetError
{
    public int code;
    public string message = "";
    public string status = "";

    public override string ToString() => $"Error {code} - {status}: {message}";
}

/// <summary>
/// Reads a cell range of a spreadsheet through the spreadsheet service's values endpoint: an
/// authoring aid for the design tables, never called by the running game. Every part of the request
/// is URL-encoded; the key is never logged nor kept in an error text.
/// </summary>
public sealed class GoogleSheetReader
{
    private static readonly HttpClient sharedHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    public GoogleSheetReader(string apiKey, string spreadsheetId)
    {
        this.apiKey = apiKey ?? "";
        this.spreadsheetId = spreadsheetId ?? "";
    }

    public string apiKey { get; set; }
    public string spreadsheetId { get; set; }
    public bool isError { get; private set; }
    public GoogleSheetError? error { get; private set; }
    /// <summary>The last answer's body.</summary>
    public string? rawResult { get; private set; }

    /// <summary>The service's address (ending in "/"); from the settings by default.</summary>
    public string serviceUrl { get; set; } = SpreadsheetSettings.ServiceUrl;

    /// <summary>The HTTP client (tests may give their own).</summary>
    public HttpClient Http { get; set; } = sharedHttp;

    /// <summary>The request address: ".../v4/spreadsheets/{id}/values/'{sheet}'!{from}:{to}?key={key}&amp;majorDimension={ROWS|COLUMNS}".</summary>
    public string BuildRequestUrl(string fromCell, string toCell, string sheetId, bool columnsDimension)
    {
        var baseUrl = serviceUrl ?? "";
        if (baseUrl.Length > 0 && !baseUrl.EndsWith('/')) baseUrl += "/";
        var dimension = columnsDimension ? GoogleSheetDimension.COLUMNS : GoogleSheetDimension.ROWS;
        return baseUrl + "v4/spreadsheets/" + Uri.EscapeDataString(spreadsheetId)
               + "/values/'" + Uri.EscapeDataString(sheetId ?? "") + "'!" + Uri.EscapeDataString(fromCell ?? "")
               + ":" + Uri.EscapeDataString(toCell ?? "")
               + "?key=" + Uri.EscapeDataString(apiKey) + "&majorDimension=" + dimension;
    }

    public IEnumerator Load(string fromCell, string toCell, string sheetId) => Load(fromCell, toCell, sheetId, false);

    /// <summary>Reads the range as a routine: it yields a frame at a time until the answer is in.</summary>
    public IEnumerator Load(string fromCell, string toCell, string sheetId, bool columnsDimension)
    {
        var task = LoadAsync(fromCell, toCell, sheetId, columnsDimension);
        while (!task.IsCompleted) yield return null;
    }

    /// <summary>Reads the range; the outcome is in <see cref="isError"/>, <see cref="error"/> and <see cref="rawResult"/>.</summary>
    public async Task LoadAsync(string fromCell, string toCell, string sheetId, bool columnsDimension)
    {
        isError = false;
        error = null;
        rawResult = null;
        if (!Uri.TryCreate(BuildRequestUrl(fromCell, toCell, sheetId, columnsDimension), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(0, "INVALID_ARGUMENT", "No usable spreadsheet service address is configured.");
            return;
        }
        try
        {
            using var response = await Http.GetAsync(uri).ConfigureAwait(false);
            rawResult = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            JsonNode? root = null;
            try { root = JsonNode.Parse(rawResult); }
            catch (JsonException) { }
            if (root is JsonObject o && o["error"] is JsonNode err)
            {
                ReadError(err);
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                Fail((int)response.StatusCode, response.StatusCode.ToString(), "The spreadsheet service refused the request.");
                return;
            }
            if (root is not JsonObject)
                Fail(0, "INVALID_RESPONSE", "The spreadsheet service's answer is not a JSON object.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Fail(0, "", Scrub(e.Message));
        }
    }

    /// <summary>The "values" of the last answer (rows, or columns); none, with <see cref="isError"/> set, when it has none.</summary>
    public JsonArray? GetValues()
    {
        if (rawResult == null) return null;
        try
        {
            if (JsonNode.Parse(rawResult) is JsonObject o && o["values"] is JsonArray values) return values;
        }
        catch (JsonException) { }
        if (!isError) Fail(0, "INVALID_RESPONSE", "The spreadsheet service's answer holds no \"values\".");
        return null;
    }

    private void ReadError(JsonNode err)
    {
        var e = new GoogleSheetError();
        if (err is JsonObject o)
        {
            if (o["code"] is JsonValue c && c.TryGetValue<int>(out var code)) e.code = code;
            if (o["status"] is JsonValue s && s.TryGetValue<string>(out var status)) e.status = status;
            if (o["message"] is JsonValue m && m.TryGetValue<string>(out var msg)) e.message = Scrub(msg);
        }
        isError = true;
        error = e;
    }

    private void Fail(int code, string status, string message)
    {
        isError = true;
        error = new GoogleSheetError { code = code, status = status, message = message };
    }

    private string Scrub(string text) =>
        string.IsNullOrEmpty(apiKey) ? text : text.Replace(apiKey, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(apiKey), "***", StringComparison.Ordinal);
}

/// <summary>Where a sheet of the design tables is read from; carries only its settings.</summary>
public sealed class GoogleSheetToObjectMapper : Behaviour
{
    /// <summary>The table the sheet's rows are meant for.</summary>
    public object? target;
    public string apiKey = SpreadsheetSettings.ApiKey;
    public string spreadSheetID = SpreadsheetSettings.SpreadsheetId;
    public string sheetID = "Export";
    public string fromCell = "A1";
    public string toCell = "I100";
}
