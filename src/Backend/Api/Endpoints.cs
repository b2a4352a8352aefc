/*
 * Maps each API path to an operation of Accounts, Progress or Economy and runs them all through
 * one pipeline. Map registers lambdas that read and check the body fields, and Post wraps each in
 * RunAsync, which checks the title, then the session, then reads the body and calls the operation.
 * A result goes out as the data of an Envelope; an exception passes through Refusal, which picks
 * the status and code, and WriteErrorAsync, which sends them. Operations can therefore refuse a
 * request just by throwing.
 */
using Microsoft.AspNetCore.Http;
using System.Text.Json;
using Holdout.Backend.Client;
using Holdout.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Holdout.Backend.Api;

/// <summary>The HTTP operations: POST /api/..., JSON in, {"data": ...} or {"error": ...} out.</summary>
internal sealed class Endpoints(BackendCore core, ILogger log)
{
    public const string TitleHeader = "X-Title-Id";
    private readonly Accounts accounts = new(core);
    private readonly Progress progress = new(core);
    private readonly Economy economy = new(core);

    public void Map(IEndpointRouteBuilder app)
    {
        Post(app, "/api/login", anonymous: true, c => accounts.LoginAsync(c.Body.RequiredString("userName"), c.Body.RequiredString("password"), c.Address, c.Ct));
        // Without a displayName the user name serves as one.
        Post(app, "/api/register", anonymous: true, c => accounts.RegisterAsync(
            c.Body.RequiredString("userName"), c.Body.RequiredString("password"),
            c.Body.OptionalString("displayName") ?? c.Body.RequiredString("userName"), c.Address, c.Ct));
        Post(app, "/api/login-custom-id", anonymous: true, c => accounts.LoginWithCustomIdAsync(
            c.Body.RequiredString("customId"), c.Body.OptionalBool("createAccount", false), c.Address, c.Ct));
        // Takes the player from the session, so the body needs no playerId; the purchase operation
        // does the same.
        Post(app, "/api/realtime-token", anonymous: false, c => Task.FromResult(accounts.RealtimeToken(c.SessionPlayer!, c.Body.RequiredString("appId"))));

        // Arguments are evaluated from left to right, so a foreign playerId is refused with 403
        // before the statistics are parsed.
        Post(app, "/api/statistics/update", anonymous: false, c => progress.UpdateAsync(c.Player(), Statistics(c.Body), c.Ct));
        Post(app, "/api/statistics/get", anonymous: false, c => progress.ReadAsync(c.Player(), Names(c.Body, "names"), c.Ct));
        Post(app, "/api/leaderboard", anonymous: true, c => progress.LeaderboardAsync(
            Id(c.Body, "statistic"), c.Body.OptionalInt("startPosition", 0), c.Body.OptionalInt("maxEntries", 10),
            c.Body.OptionalBool("includeStatistics", true), c.Ct));

        Post(app, "/api/currency/add", anonymous: false, c => economy.AddAsync(c.Player(), Id(c.Body, "currency"), c.Body.RequiredInt("amount"), Key(c.Body), c.Ct));
        Post(app, "/api/currency/subtract", anonymous: false, c => economy.SubtractAsync(c.Player(), Id(c.Body, "currency"), c.Body.RequiredInt("amount"), Key(c.Body), c.Ct));
        Post(app, "/api/player/info", anonymous: false, c => economy.PlayerInfoAsync(c.Player(),
            c.Body.OptionalBool("includeCurrencies", true), c.Body.OptionalBool("includeInventory", false), c.Ct));
        // A missing catalog is passed on as null, while a given one must pass the identifier
        // rules. Names returns null only for optional fields, which is why the result can be
        // asserted non-null here.
        Post(app, "/api/items/grant", anonymous: false, c => economy.GrantItemsAsync(c.Player(),
            c.Body.OptionalString("catalog") is { } cat ? NameRules.Identifier("catalog", cat) : null,
            Names(c.Body, "itemIds", required: true)!, Key(c.Body), c.Ct));
        Post(app, "/api/characters/grant", anonymous: false, c => economy.GrantCharacterAsync(c.Player(),
            c.Body.RequiredString("characterName"), c.Body.RequiredString("characterType"), Key(c.Body), c.Ct));
        Post(app, "/api/purchase", anonymous: false, c => economy.PurchaseAsync(c.SessionPlayer!,
            Id(c.Body, "catalog"), Id(c.Body, "itemId"), c.Body.RequiredInt("price"), Id(c.Body, "currency"), Key(c.Body), c.Ct));
    }

    private static string Id(RequestBody body, string field) => NameRules.Identifier(field, body.RequiredString(field));
    private static string? Key(RequestBody body) => body.OptionalString("requestKey");

    /// <summary>
    /// ToList runs the checks at once, so a bad entry is refused before the operation starts and
    /// nothing reads the body lazily later on.
    /// </summary>
    private static List<StatisticValue> Statistics(RequestBody body) => body.RequiredArray("statistics", Progress.MaxUpdateEntries).Select(e =>
    {
        if (e.ValueKind != JsonValueKind.Object) throw BackendException.Invalid("statistics", "each entry of 'statistics' must be an object with name and value");
        return new StatisticValue(NameRules.Identifier("name", RequestBody.RequiredString(e, "name")), RequestBody.RequiredInt(e, "value"));
    }).ToList();

    /// <summary>
    /// For an optional field, a missing value, a JSON null and an empty array all give null, so
    /// "names": [] means the same as no names. Any other value must be an array of strings, and
    /// Economy.MaxGrantItems is the limit passed for statistic names as well as item ids.
    /// </summary>
    private static List<string>? Names(RequestBody body, string field, bool required = false)
    {
        if (!required && (!body.Root.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null || (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 0)))
            return null;
        return body.RequiredArray(field, Economy.MaxGrantItems).Select(e => e.ValueKind == JsonValueKind.String
            ? NameRules.Identifier(field, RequestBody.Text(e, field))
            : throw BackendException.Invalid(field, $"each entry of '{field}' must be a string")).ToList();
    }

    private void Post<T>(IEndpointRouteBuilder app, string path, bool anonymous, Func<Call, Task<T>> operation) =>
        app.MapPost(path, (HttpContext http) => RunAsync(http, anonymous, operation));

    private async Task RunAsync<T>(HttpContext http, bool anonymous, Func<Call, Task<T>> operation)
    {
        var ct = http.RequestAborted;
        T result;
        // An OperationCanceledException escapes the filter below once the client has gone, as
        // nobody is left to answer. A cancellation with the connection still open becomes an error
        // answer like any other failure.
        try
        {
            // An absent header turns into an empty string, hence the length test. The title and
            // session are checked first so that a refused request does not have its body read.
            var title = http.Request.Headers[TitleHeader].ToString();
            if (title.Length == 0) throw BackendException.BadRequest(ErrorCodes.MissingTitleId, $"every request must name the title in the {TitleHeader} header");
            if (title != core.Options.TitleId) throw BackendException.BadRequest(ErrorCodes.UnknownTitle, "this backend does not serve that title");
            string? player = null;
            var auth = http.Request.Headers.Authorization.ToString();
            // Anonymous operations may omit the Authorization header, but one that is sent is
            // still validated. "Bearer abc" and a bare "abc" both yield the token abc; with no
            // header, a protected operation passes null to Validate.
            if (!anonymous || auth.Length > 0)
                player = core.Sessions.Validate(auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..].Trim() : auth.Length > 0 ? auth : null);
            // Disposed on leaving the try block, before the result is serialized, so an operation
            // must not return anything that still reads from the body.
            using var body = await RequestBody.ReadAsync(http.Request, ct);
            result = await operation(new Call(body, player, http.Connection.RemoteIpAddress?.ToString() ?? "unknown", ct));
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            await WriteErrorAsync(http, Refusal(e, http));
            return;
        }
        // Stands outside the try block: once the body has begun to go out, the status can no
        // longer be changed into an error.
        http.Response.ContentType = "application/json";
        await JsonSerializer.SerializeAsync(http.Response.Body, new Envelope<T> { Data = result }, BackendCore.Json, ct);
    }

    /// <summary>
    /// The order matters. Deliberate refusals pass through unlogged, and unreadable requests keep
    /// the framework's status, such as 413 for an oversized body. Only then is the storage layer
    /// asked; a null from Classify means the failure is not one of its own and becomes a 500.
    /// </summary>
    private BackendException Refusal(Exception e, HttpContext http)
    {
        if (e is BackendException b) return b;
        if (e is BadHttpRequestException bad) return new BackendException(bad.StatusCode, ErrorCodes.InvalidRequest, "the request could not be read: " + bad.Message);
        var storage = core.Db.Classify(e);
        // The one log line for an unexpected failure; the request line adds its code.
        if (storage is not null) log.LogWarning("{Method} {Path}: storage refused the request ({Code}): {Reason}", http.Request.Method, http.Request.Path.Value, storage.Code, e.Message);
        else log.LogError(e, "{Method} {Path}: request failed", http.Request.Method, http.Request.Path.Value);
        return storage ?? new BackendException(500, ErrorCodes.InternalError, "the server could not complete the request; nothing was changed");
    }

    /// <summary>
    /// Status and headers must be set before the body is written, because the first bytes sent fix
    /// them.
    /// </summary>
    public static async Task WriteErrorAsync(HttpContext http, BackendException e)
    {
        // Leaves the code in the request's items, from which the request log can add it to its
        // line.
        http.Items[RequestLog.ErrorCodeItem] = e.Code;
        http.Response.StatusCode = e.Status;
        http.Response.ContentType = "application/json";
        if (e.Details is not null && e.Details.TryGetValue("retryAfterSeconds", out var retry)) http.Response.Headers.RetryAfter = retry;
        var body = new Envelope<object> { Error = new ErrorBody { Code = e.Code, Message = e.Message, Details = e.Details?.ToDictionary() } };
        // Uses no cancellation token, so the request's own cancellation does not cut the error
        // answer short.
        await JsonSerializer.SerializeAsync(http.Response.Body, body, BackendCore.Json, CancellationToken.None);
    }

    /// <summary>One request: its body, the session's player (if any), the caller's address.</summary>
    private sealed record Call(RequestBody Body, string? SessionPlayer, string Address, CancellationToken Ct)
    {
        /// <summary>The "playerId" of the request, which must be the session's own player.</summary>
        public string Player()
        {
            // A missing playerId is refused by RequiredString. A call without a session fails the
            // comparison too, since a null SessionPlayer equals no requested id.
            string requested = Body.RequiredString("playerId");
            if (requested != SessionPlayer)
                throw new BackendException(403, ErrorCodes.NotYourPlayer, "this session belongs to another player; a request may only name the logged-in player");
            return requested;
        }
    }
}
