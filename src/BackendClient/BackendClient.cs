/*
 * Posts each operation as JSON to a path under the base address and sorts the answer into a result
 * or a BackendError. The public operations choose the path, the session and, for changes that
 * carry one, a request key, then hand over to Send, which starts RunAsync without waiting for it.
 * Logins and registration also pass Remember, which fills the session table that SessionOf reads.
 * A call that needs a player's session must therefore be made after that player's login has been
 * answered, for instance from its success callback.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Holdout.Backend.Client;

/// <summary>
/// The game's typed backend client. Every operation is asynchronous with one success and one failure
/// callback, both delivered through the dispatcher given at construction (the game passes its main
/// thread's post). The client keeps the session of each player that logged in through it, and sends the
/// title identifier with every request. It never retries and sets no time-out beyond the transport's.
/// </summary>
public sealed class BackendClient : IBackendClient, IDisposable
{
    /// <summary>
    /// The web defaults write camelCase names and ignore case when reading, which matches the wire
    /// form of the models.
    /// </summary>
    private static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient http;
    /// <summary>
    /// True only when the constructor made the HttpClient itself; one passed in stays the caller's
    /// to dispose.
    /// </summary>
    private readonly bool ownsHttp;
    private readonly Action<Action> dispatcher;
    /// <summary>
    /// Session by player id. It is concurrent because Remember writes on whichever thread finishes
    /// a request while callers look sessions up on theirs.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// Follows the order of answers, not of calls: if A logs in before B but is answered later, A's
    /// session stays here.
    /// </summary>
    private volatile string? lastSession;
    private volatile bool disposed;

    public BackendClient(Uri baseAddress, string? titleId, Action<Action> dispatcher, HttpClient? httpClient = null, string? deviceId = null)
    {
        // A null dispatcher fails here, at construction, and not later when the first answer has
        // to be delivered.
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        ownsHttp = httpClient is null;
        http = httpClient ?? new HttpClient();
        // Uri resolution drops the last path segment unless it ends in a slash: with base path
        // /v1, "api/login" would become /api/login, but with /v1/ it becomes /v1/api/login.
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        TitleId = titleId ?? "";
        DeviceId = deviceId ?? "";
    }

    public Uri BaseAddress { get; }
    /// <summary>Carried by every request; empty until configured.</summary>
    public string TitleId { get; set; }
    /// <summary>This device's unique identifier for the custom-identifier login.</summary>
    public string DeviceId { get; set; }
    /// <summary>The player of the most recent login through this client, or null.</summary>
    public string? LastPlayerId { get; private set; }

    /// <summary>
    /// Tells only that a login was answered here; SessionExpires is not consulted.
    /// </summary>
    public bool HasSession(string playerId) => sessions.ContainsKey(playerId);

    /// <summary>
    /// Sent without a session, since it is the call that obtains one. Remember runs before
    /// onSuccess, so that callback can already make calls for the player.
    /// </summary>
    public void LoginWithUserName(LoginWithUserNameRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        Send("api/login", request, null, onSuccess, onFailure, Remember);

    public void RegisterUser(RegisterUserRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        Send("api/register", request, null, onSuccess, onFailure, Remember);

    public void LoginWithCustomId(LoginWithCustomIdRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        Send("api/login-custom-id", request, null, onSuccess, onFailure, Remember);

    /// <summary>A room-service token for the given player's session (default: the most recent login).</summary>
    public void GetRealtimeToken(RealtimeTokenRequest request, Action<RealtimeTokenResult> onSuccess, Action<BackendError> onFailure, string? playerId = null) =>
        Send("api/realtime-token", request, SessionOf(playerId), onSuccess, onFailure);

    /// <summary>
    /// The session is looked up when the call is made. A player with no login here is sent without
    /// an Authorization header; the last login is not used in its place.
    /// </summary>
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<BackendError> onFailure) =>
        Send("api/statistics/update", request, SessionOf(request.PlayerId), onSuccess, onFailure);

    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure) =>
        Send("api/statistics/get", request, SessionOf(request.PlayerId), onSuccess, onFailure);

    /// <summary>Readable without a login.</summary>
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure) =>
        Send("api/leaderboard", request, null, onSuccess, onFailure);

    public void AddCurrency(CurrencyRequest request, Action<CurrencyResult> onSuccess, Action<BackendError> onFailure) =>
        Send("api/currency/add", WithKey(request), SessionOf(request.PlayerId), onSuccess, onFailure);

    public void SubtractCurrency(CurrencyRequest request, Action<CurrencyResult> onSuccess, Action<BackendError> onFailure) =>
        Send("api/currency/subtract", WithKey(request), SessionOf(request.PlayerId), onSuccess, onFailure);

    public void GetPlayerInfo(PlayerInfoRequest request, Action<PlayerInfo> onSuccess, Action<BackendError> onFailure) =>
        Send("api/player/info", request, SessionOf(request.PlayerId), onSuccess, onFailure);

    public void GrantItems(GrantItemsRequest request, Action<GrantItemsResult> onSuccess, Action<BackendError> onFailure)
    {
        // The key is written into the caller's object, so sending the same object again repeats
        // the key and counts as a retry. A separate grant needs a new object or a new key.
        request.RequestKey ??= NewKey();
        Send("api/items/grant", request, SessionOf(request.PlayerId), onSuccess, onFailure);
    }

    public void GrantCharacter(GrantCharacterRequest request, Action<GrantCharacterResult> onSuccess, Action<BackendError> onFailure)
    {
        request.RequestKey ??= NewKey();
        Send("api/characters/grant", request, SessionOf(request.PlayerId), onSuccess, onFailure);
    }

    /// <summary>A purchase as the given player (default: the most recent login).</summary>
    public void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult> onSuccess, Action<BackendError> onFailure, string? playerId = null)
    {
        // This request has no player id of its own, so the session alone tells the backend who is
        // buying.
        request.RequestKey ??= NewKey();
        Send("api/purchase", request, SessionOf(playerId), onSuccess, onFailure);
    }

    private static string NewKey() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Changes and returns the same object, so the key stays with the caller's request for a retry.
    /// </summary>
    private static CurrencyRequest WithKey(CurrencyRequest r)
    {
        r.RequestKey ??= NewKey();
        return r;
    }

    /// <summary>
    /// Three cases: a known id gives its own session, null gives the last login's (null before any
    /// login), and an unknown id gives null.
    /// </summary>
    private string? SessionOf(string? playerId) =>
        playerId is not null && sessions.TryGetValue(playerId, out var s) ? s : playerId is null ? lastSession : null;

    /// <summary>
    /// RunAsync calls this directly, not through the dispatcher. A second login of the same player
    /// replaces the earlier session.
    /// </summary>
    private void Remember(LoginResult result)
    {
        sessions[result.PlayerId] = result.Session;
        lastSession = result.Session;
        LastPlayerId = result.PlayerId;
    }

    /// <summary>
    /// A missing callback throws straight to the caller. The task is then dropped, so calls made
    /// one after another run side by side and may be answered in any order.
    /// </summary>
    private void Send<TRequest, TResult>(string path, TRequest request, string? session, Action<TResult> onSuccess, Action<BackendError> onFailure, Action<TResult>? onArrival = null)
        where TResult : class
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        _ = RunAsync(path, request, session, onSuccess, onFailure, onArrival);
    }

    private async Task RunAsync<TRequest, TResult>(string path, TRequest request, string? session, Action<TResult> onSuccess, Action<BackendError> onFailure, Action<TResult>? onArrival)
        where TResult : class
    {
        // The leading slash is only for error reports. The path that is sent must stay relative,
        // or it would discard the base address's own path.
        string operation = "/" + path;
        BackendError? error = null;
        TResult? result = default;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(BaseAddress, path)) { Content = JsonContent.Create(request, options: json) };
            // Set on the message and not as a default of the HttpClient, which may be shared, and
            // so that a changed TitleId applies to the next request.
            message.Headers.Add("X-Title-Id", TitleId);
            if (session is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
            // From here on the code may run on a pool thread, which is why both callbacks go
            // through the dispatcher.
            using var response = await http.SendAsync(message).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            Envelope<TResult>? envelope = null;
            // A body that is not JSON, such as a proxy's HTML page, leaves the envelope null and
            // ends as InvalidResponse with its HTTP status kept.
            try { envelope = JsonSerializer.Deserialize<Envelope<TResult>>(text, json); }
            catch (JsonException) { }
            // Success needs both a 2xx status and data. A 200 carrying only an error body is a
            // refusal with that body's code, and a 200 with neither is InvalidResponse.
            if (response.IsSuccessStatusCode && envelope?.Data is { } data) result = data;
            else if (envelope?.Error is { } e) error = new BackendError(operation, (int)response.StatusCode, e.Code, e.Message, e.Details);
            else error = new BackendError(operation, (int)response.StatusCode, "InvalidResponse", "the backend answered with something that is not a backend response", null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or ObjectDisposedException)
        {
            // Status 0 marks that no complete answer was read. HttpClient reports its own time-out
            // as TaskCanceledException, so time-outs land here too.
            error = new BackendError(operation, 0, "ConnectionFailed", "the backend cannot be reached: " + e.Message, null);
        }
        // A disposed client (its world is gone) delivers nothing.
        if (disposed) return;
        if (error is null)
        {
            // Must come before the dispatch, so that the session is stored by the time onSuccess
            // runs.
            onArrival?.Invoke(result!);
            dispatcher(() => onSuccess(result!));
        }
        else dispatcher(() => onFailure(error));
    }

    public void Dispose()
    {
        // Set before the HttpClient is disposed, so that requests broken off by the disposal see
        // it and end silently. A callback already handed to the dispatcher is not withdrawn.
        disposed = true;
        if (ownsHttp) http.Dispose();
    }
}
