/*
 * Gives the backend tests a real server, a client for it and checks on its replies. StartAsync
 * builds the options, applies the test's tweak and starts the server; PostAsync then sends JSON
 * and wraps the answer in a Reply, whose Ok and Refused methods assert the outcome. RestartAsync
 * and SecondNodeAsync start another server from the same options object, so storage, settings and
 * clock carry over. Server log entries go into one StringBuilder, which doubles as the lock for
 * reading it. Disposing stops the server before its storage is removed.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Holdout.Backend;
using Holdout.Tests.Shared;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Holdout.Backend.Tests;

/// <summary>A clock the test moves.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Time stands still until a test assigns a new value, so stored times can be compared exactly.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A real backend on 127.0.0.1 (free port) over its own storage: a SQLite file in a temp folder, or a
/// fresh schema of the PostgreSQL test server. Restartable on the same storage.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string Title = "HOLDOUT";
    public const string TokenSecret = "test-secret-for-room-tokens-0123456789";
    private readonly TempFolder folder = new();
    private readonly string? schema;
    private BackendServer? server;

    /// <summary>
    /// Clock is set by its initialiser before this body runs, so the options can refer to it. The
    /// hash cost is the lowest allowed, for speed, and the per-address limits are high because the
    /// test requests come from one address. The tweak comes last and so can override any of these
    /// settings.
    /// </summary>
    private TestBackend(string provider, Action<BackendOptions>? tweak)
    {
        Provider = provider;
        Options = new BackendOptions
        {
            Port = 0,
            TitleId = Title,
            SqlitePath = Path.Combine(folder.Path, "backend.db"),
            PasswordIterations = PasswordHashing.MinIterations,
            RealtimeTokenSecret = TokenSecret,
            LoginAttemptsPerAddressPerMinute = 10_000,
            AccountsCreatedPerAddressPerMinute = 10_000,
            Time = Clock,
        };
        if (provider == "postgres")
        {
            // A random name keeps tests that share the PostgreSQL server out of each other's
            // tables.
            schema = "t_" + Guid.NewGuid().ToString("N");
            Options.Postgres = Needs.Postgres ?? throw new InvalidOperationException("HOLDOUT_TEST_POSTGRES is not set");
            Options.PostgresSchema = schema;
        }
        tweak?.Invoke(Options);
    }

    public string Provider { get; }
    public BackendOptions Options { get; }
    public ManualClock Clock { get; } = new();
    /// <summary>
    /// RestartAsync replaces this client, so tests should read the property afresh and not keep the
    /// object.
    /// </summary>
    public HttpClient Http { get; private set; } = new();
    public StringBuilder Log { get; } = new();
    public BackendServer Server => server ?? throw new InvalidOperationException("not started");
    public string SqlitePath => Options.SqlitePath;

    /// <summary>A second server on the same database (and clock), as another node of the service; it leaves the database to this one.</summary>
    public async Task<TestBackend> SecondNodeAsync()
    {
        var other = new TestBackend(this);
        await other.StartServerAsync();
        return other;
    }

    /// <summary>
    /// Leaves schema null, so disposing this node does not drop the schema it shares. Options is
    /// the same object as the first node's, and a change made through either is seen by both; the
    /// log and the HTTP client are separate.
    /// </summary>
    private TestBackend(TestBackend first)
    {
        Provider = first.Provider;
        Options = first.Options;
        Clock = first.Clock;
    }

    public static async Task<TestBackend> StartAsync(string provider, Action<BackendOptions>? tweak = null)
    {
        var b = new TestBackend(provider, tweak);
        await b.StartServerAsync();
        return b;
    }

    private async Task StartServerAsync()
    {
        server = await BackendServer.StartAsync(Options, logging => logging.AddProvider(new CapturingLoggerProvider(Log)).SetMinimumLevel(LogLevel.Debug));
        Http.BaseAddress = server.BaseAddress;
    }

    public async Task RestartAsync()
    {
        await Server.StopAsync();
        // HttpClient does not allow its BaseAddress to change once it has sent a request, and with
        // port 0 the new server may get another port, so a new client is needed.
        Http.Dispose();
        Http = new HttpClient();
        await StartServerAsync();
    }

    public async Task<Reply> PostAsync(string path, object? body, string? session = null, string? title = Title)
    {
        // A string body is sent exactly as given, which lets tests post broken JSON; anything else
        // is serialised. A null title or session leaves its header out altogether.
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = body is string raw ? new StringContent(raw, Encoding.UTF8, "application/json") : JsonContent.Create(body),
        };
        if (title is not null) request.Headers.Add("X-Title-Id", title);
        if (session is not null) request.Headers.Add("Authorization", "Bearer " + session);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty answer gives a default JsonElement, on which Data and ErrorCode throw. Clone
        // detaches the element from its document.
        return new Reply((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public async Task<Player> RegisterAsync(string userName, string password = "secret1")
    {
        var r = await PostAsync("api/register", new { userName, password, displayName = userName });
        r.Ok();
        return new Player(r.Data.GetProperty("playerId").GetString()!, r.Data.GetProperty("session").GetString()!);
    }

    public async Task<Player> DeviceAsync(string customId)
    {
        var r = await PostAsync("api/login-custom-id", new { customId, createAccount = true });
        r.Ok();
        return new Player(r.Data.GetProperty("playerId").GetString()!, r.Data.GetProperty("session").GetString()!);
    }

    public async ValueTask DisposeAsync()
    {
        // The server must stop first, because it still uses the schema and the files that are
        // removed next. If starting failed, server is null and only the storage is cleaned up.
        if (server is not null) await server.StopAsync();
        Http.Dispose();
        if (schema is not null)
        {
            await using var c = new NpgsqlConnection(Options.Postgres);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        folder.Dispose();
    }
}

public sealed record Player(string Id, string Session);

public readonly record struct Reply(int Status, JsonElement Body)
{
    public JsonElement Data => Body.GetProperty("data");
    /// <summary>
    /// The fallback lets Refused fail with a message showing the real status and body when a JSON
    /// object carries no error.
    /// </summary>
    public string ErrorCode => Body.TryGetProperty("error", out var e) ? e.GetProperty("code").GetString()! : "(none)";
    public string ErrorMessage => Body.GetProperty("error").GetProperty("message").GetString()!;

    public Reply Ok()
    {
        Assert.True(Status == 200, $"expected success, got {Status}: {Body}");
        return this;
    }

    /// <summary>
    /// Besides status and code, the reply must carry a message that is not blank, so a bare error
    /// code fails.
    /// </summary>
    public Reply Refused(int status, string code)
    {
        Assert.True(Status == status && ErrorCode == code, $"expected {status} {code}, got {Status}: {Body}");
        Assert.False(string.IsNullOrWhiteSpace(ErrorMessage));
        return this;
    }
}

internal sealed class CapturingLoggerProvider(StringBuilder sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(sink);
    public void Dispose() { }

    private sealed class Logger(StringBuilder sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Server threads log at the same time and StringBuilder is not thread-safe. An entry
            // without an exception takes one line as long as its message does; an exception adds
            // its own text, which may span several.
            lock (sink) sink.Append(logLevel).Append(' ').Append(formatter(state, exception)).Append(exception).AppendLine();
        }
    }
}
