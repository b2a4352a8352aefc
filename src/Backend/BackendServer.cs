using Microsoft.AspNetCore.Http;
using System.Net;
using System.Text.Json;
using Holdout.Backend.Api;
using Holdout.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Holdout.Backend;

/// <summary>The backend service: Kestrel with the game's operations over SQLite or PostgreSQL.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    /// <summary>What /health answers with, so that a second game window can recognise a running backend.</summary>
    public const string ServiceName = "holdout-backend";

    private readonly WebApplication app;
    private readonly BackendCore core;
    private bool stopped;

    private BackendServer(WebApplication app, BackendCore core, Uri baseAddress)
    {
        this.app = app;
        this.core = core;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the service answers, e.g. http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }
    public BackendMetrics Metrics => core.Metrics;
    public string Storage => core.Db.Provider;

    /// <summary>Opens the database (applying migrations and seed data), then starts listening.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        var core = await BackendCore.OpenAsync(options);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(BackendServer).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                Args = [],
            });
            // The options are the only configuration: no appsettings.json or ASPNETCORE_* variables may rebind Kestrel.
            builder.Configuration.Sources.Clear();
            builder.Logging.ClearProviders();
            if (logging is not null) logging(builder.Logging);
            else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // A failure to start reaches the caller as an exception; the host need not print it as well.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // Above the operations' own limit, so that an oversized body is drained and answered with an error, not cut off.
                k.Limits.MaxRequestBodySize = 16 * RequestBody.MaxBytes;
                if (options.Host is "localhost") k.ListenLocalhost(options.Port);
                else k.Listen(IPAddress.Parse(options.Host), options.Port);
            });
            // The process that hosts the backend (the game, or `holdout serve`) decides when to stop, not signals.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Holdout.Backend");
            var requestLog = new RequestLog(log, core.Metrics);
            app.Use((http, next) => requestLog.InvokeAsync(http, () => next(http)));
            new Endpoints(core, log).Map(app);
            app.MapGet("/health", async http =>
            {
                bool ok;
                try { ok = await core.Db.ReadAsync(async c => await Holdout.Backend.Storage.DbExtensions.ScalarAsync(c, null, "SELECT 1") is not null, http.RequestAborted); }
                catch (Exception e) when (core.Db.Classify(e) is not null) { ok = false; }
                http.Response.StatusCode = ok ? 200 : 503;
                await http.Response.WriteAsJsonAsync(new { service = ServiceName, status = ok ? "ok" : "storage unavailable", storage = core.Db.Provider }, BackendCore.Json);
            });
            app.MapGet("/metrics", http => http.Response.WriteAsJsonAsync(core.Metrics.Snapshot(), BackendCore.Json));
            app.MapFallback(http => Endpoints.WriteErrorAsync(http, new BackendException(404, ErrorCodes.NotFound, "there is no such operation")));
            await app.StartAsync(ct);

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var uri = new Uri(address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
            log.LogInformation("backend listening on {Address} with {Storage} storage", uri, core.Db.Provider);
            if (core.Hashing.Iterations < PasswordHashing.DefaultIterations)
                log.LogWarning("new password hashes use {Iterations} iterations, fewer than the recommended {Recommended}", core.Hashing.Iterations, PasswordHashing.DefaultIterations);
            return new BackendServer(app, core, uri);
        }
        catch
        {
            await core.DisposeAsync();
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
        await core.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>True when a Holdout backend answers at this address (a second game window uses it).</summary>
    public static async Task<bool> AnswersAtAsync(Uri baseAddress, TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var doc = JsonDocument.Parse(await http.GetStringAsync(new Uri(baseAddress, "health")));
            return doc.RootElement.TryGetProperty("service", out var s) && s.GetString() == ServiceName;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { return false; }
    }
}

/// <summary>Leaves Ctrl+C and SIGTERM to the hosting program, which stops the backend by disposing it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
