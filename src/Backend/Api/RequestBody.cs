/*
 * Turns an HTTP request body into one JSON object and reads typed fields from it. ReadAsync is the
 * only way to get an instance: it collects the bytes up to a size limit, then checks encoding,
 * syntax and top-level kind in that order. The static readers work on a given JSON object, so
 * nested objects follow the same rules, while the instance readers apply them to Root. Input that
 * breaks a rule surfaces as a BackendException. Elements stay tied to the parsed document, so they
 * must be read before Dispose.
 */
using Microsoft.AspNetCore.Http;
using System.Text.Json;

namespace Holdout.Backend.Api;

/// <summary>
/// A request's JSON object, read with explicit field checks so that a missing or wrong-typed field
/// gets an error that names it.
/// </summary>
internal sealed class RequestBody : IDisposable
{
    /// <summary>
    /// 65,536 bytes; a body of exactly this size passes. BackendServer sets Kestrel's limit to 16
    /// times this value, so changing it moves both.
    /// </summary>
    public const int MaxBytes = 64 * 1024;
    private readonly JsonDocument document;

    private RequestBody(JsonDocument document) => this.document = document;

    public JsonElement Root => document.RootElement;

    public static async Task<RequestBody> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        // Refuses by the declared length before reading anything. ContentLength is null for a
        // chunked body, which makes this comparison false, so the loop below has to count as well.
        if (request.ContentLength > MaxBytes) throw BackendException.BadRequest(ErrorCodes.InvalidRequest, $"request body is larger than {MaxBytes} bytes");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before the write, so the buffer never holds more than MaxBytes.
            if (buffer.Length + n > MaxBytes) throw BackendException.BadRequest(ErrorCodes.InvalidRequest, $"request body is larger than {MaxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        // An empty body counts as an object without fields: optional fields take their fallbacks
        // and a required one is reported by name.
        if (buffer.Length == 0) return new RequestBody(JsonDocument.Parse("{}"));
        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // slice.
        if (!System.Text.Unicode.Utf8.IsValid(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
            throw BackendException.BadRequest(ErrorCodes.InvalidText, "request body is not valid UTF-8 text");
        JsonDocument doc;
        // The document refers to the buffer's array without copying it. The array outlives the
        // disposed stream, but must not be written to from here on. Nesting deeper than 16 levels
        // also ends in the JsonException below.
        try { doc = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e)
        {
            throw BackendException.BadRequest(ErrorCodes.InvalidRequest, "request body is not valid JSON: " + e.Message.Split('.')[0]);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // No RequestBody takes ownership on this path, so the document is released here.
            doc.Dispose();
            throw BackendException.BadRequest(ErrorCodes.InvalidRequest, "request body must be a JSON object");
        }
        return new RequestBody(doc);
    }

    public static string RequiredString(JsonElement obj, string name)
    {
        // The element must be a JSON object, since TryGetProperty throws InvalidOperationException
        // on other kinds. An explicit null counts as missing, and of duplicate names the last one
        // is matched.
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw BackendException.Invalid(name, $"field '{name}' is missing");
        if (v.ValueKind != JsonValueKind.String) throw BackendException.Invalid(name, $"field '{name}' must be a string");
        return Text(v, name);
    }

    public static string? OptionalString(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw BackendException.Invalid(name, $"field '{name}' must be a string");
        return Text(v, name);
    }

    /// <summary>
    /// A JSON string as text. An escape may name a lone surrogate ("\ud800"), which is no character and
    /// cannot be turned into one: refused here, for every string the API reads, rather than failing
    /// deeper down.
    /// </summary>
    public static string Text(JsonElement v, string name)
    {
        // Callers check for the String kind first: GetString throws the same
        // InvalidOperationException for other kinds, which would be misreported as a surrogate,
        // and returns null for a JSON null.
        string s;
        try { s = v.GetString()!; }
        catch (InvalidOperationException) { throw InvalidText(name, "holds a lone surrogate, which is not a character"); }
        return s;
    }

    private static BackendException InvalidText(string name, string what) =>
        new(400, ErrorCodes.InvalidText, $"field '{name}' is not valid text: it {what}", new Dictionary<string, string> { ["field"] = name });

    public static int RequiredInt(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw BackendException.Invalid(name, $"field '{name}' is missing");
        return AsInt(v, name);
    }

    /// <summary>
    /// The fallback covers only a missing or null field; a value of the wrong type, such as a
    /// quoted "5", is still refused by AsInt.
    /// </summary>
    public static int OptionalInt(JsonElement obj, string name, int fallback) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? AsInt(v, name) : fallback;

    public static int AsInt(JsonElement v, string name)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5, for 1e3 and for 2147483648, one above the range.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw BackendException.Invalid(name, $"field '{name}' must be a whole number between {int.MinValue} and {int.MaxValue}");
        return i;
    }

    public static bool OptionalBool(JsonElement obj, string name, bool fallback)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw BackendException.Invalid(name, $"field '{name}' must be true or false"),
        };
    }

    public static List<JsonElement> RequiredArray(JsonElement obj, string name, int maxItems)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw BackendException.Invalid(name, $"field '{name}' is missing");
        if (v.ValueKind != JsonValueKind.Array) throw BackendException.Invalid(name, $"field '{name}' must be a list");
        int count = v.GetArrayLength();
        if (count == 0) throw BackendException.Invalid(name, $"field '{name}' must not be empty");
        if (count > maxItems) throw BackendException.Invalid(name, $"field '{name}' has {count} entries; at most {maxItems} are allowed");
        // The entries can be of any kind and still point into the document, so check each one
        // before reading fields from it.
        return v.EnumerateArray().ToList();
    }

    public string RequiredString(string name) => RequiredString(Root, name);
    public string? OptionalString(string name) => OptionalString(Root, name);
    public int RequiredInt(string name) => RequiredInt(Root, name);
    public int OptionalInt(string name, int fallback) => OptionalInt(Root, name, fallback);
    public bool OptionalBool(string name, bool fallback) => OptionalBool(Root, name, fallback);
    public List<JsonElement> RequiredArray(string name, int maxItems) => RequiredArray(Root, name, maxItems);

    public void Dispose() => document.Dispose();
}
