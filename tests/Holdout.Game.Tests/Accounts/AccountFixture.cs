/*
 * Lets account tests run the game's account code against a real HTTP backend. BackendHost starts
 * the server and can seed players over HTTP. Device is one game world pointed at that server, with
 * its backend client wrapped in RecordingBackend. The wrapper notes each request and counts those
 * still unanswered, and Device.Settle steps the world until that count is zero. A typical test
 * starts a host, opens the launcher on a device, acts through Do and Type, settles, and then looks
 * at the screen, the log or the recorded calls.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Holdout.Backend;
using Holdout.Backend.Client;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Accounts;

/// <summary>A real backend on 127.0.0.1 (free port) over a SQLite file of its own.</summary>
public sealed class BackendHost : IAsyncDisposable
{
    /// <summary>
    /// Handed to the server as its room token secret, and public so that tests can work with the
    /// same value.
    /// </summary>
    public const string TokenSecret = "account-tests-room-token-secret-0123456789";
    private readonly TempFolder folder;
    private readonly HttpClient http = new();

    /// <summary>
    /// Private because the base address is known once the server listens; StartAsync is the way to
    /// get an instance. The title header goes out with every request of this client and matches the
    /// server's TitleId option.
    /// </summary>
    private BackendHost(BackendServer server, TempFolder folder)
    {
        Server = server;
        this.folder = folder;
        http.BaseAddress = server.BaseAddress;
        http.DefaultRequestHeaders.Add("X-Title-Id", "HOLDOUT");
    }

    public BackendServer Server { get; }
    public Uri Url => Server.BaseAddress;

    public static async Task<BackendHost> StartAsync()
    {
        var folder = new TempFolder();
        // Port 0 lets the system pick a free port, so several hosts can run side by side. The low
        // iteration count keeps password hashing quick, and the high limits keep many logins from
        // the same loopback address from being refused. The zero cache time is there so that a
        // leaderboard read can reflect scores just written.
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            TitleId = "HOLDOUT",
            SqlitePath = Path.Combine(folder.Path, "backend.db"),
            PasswordIterations = 1_000,
            RealtimeTokenSecret = TokenSecret,
            LoginAttemptsPerAddressPerMinute = 10_000,
            AccountsCreatedPerAddressPerMinute = 10_000,
            FailuresBeforeLockout = 1_000,
            LeaderboardCacheTime = TimeSpan.Zero,
        });
        return new BackendHost(server, folder);
    }

    /// <summary>Registers a player straight over HTTP and gives it statistics and gold; returns its id.</summary>
    public async Task<string> SeedPlayerAsync(string name, string password, IReadOnlyDictionary<string, int>? stats = null, int gold = 0)
    {
        var reply = await http.PostAsJsonAsync("api/register", new { userName = name, password, displayName = name });
        var data = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
        // The session returned by registration authorises the two follow-up requests, so they act
        // as the new player.
        string id = data.GetProperty("playerId").GetString()!, session = data.GetProperty("session").GetString()!;
        // Null statistics send no request, and neither does a gold amount of zero or less.
        if (stats is not null)
            await PostAsync("api/statistics/update", new { playerId = id, statistics = stats.Select(s => new { name = s.Key, value = s.Value }) }, session);
        if (gold > 0) await PostAsync("api/currency/add", new { playerId = id, currency = "CO", amount = gold }, session);
        return id;
    }

    private async Task PostAsync(string path, object body, string session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        // The session is set on the request, not on the shared client, because seeded players each
        // have their own. A refused request fails the test here with the server's answer in the
        // message.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
        using var reply = await http.SendAsync(request);
        Assert.True(reply.IsSuccessStatusCode, $"{path}: {await reply.Content.ReadAsStringAsync()}");
    }

    public async ValueTask DisposeAsync()
    {
        // The server is stopped before its folder is deleted, since the database file lives there.
        await Server.StopAsync();
        http.Dispose();
        folder.Dispose();
    }
}

/// <summary>
/// One game world on a device (a data folder): the real backend client behind a recorder, the file
/// credential store, a "Launcher" with the service object and the account screen template, and an
/// empty "SampleScene" standing for a match.
/// </summary>
public sealed class Device : IDisposable
{
    /// <summary>
    /// Guarded by its own lock, because lines may be written on one thread while a test reads on
    /// another.
    /// </summary>
    private readonly List<string> log = new();

    public Device(Uri backend, string dataFolder, bool deviceLogin = false, int realtimePort = 5055)
    {
        DataFolder = dataFolder;
        World = new World(new WorldOptions { Name = "device", DataFolder = dataFolder, Content = ContentDatabase.Shared });
        // Subscribed before Configure, so lines written during the setup are kept too.
        World.Log.Written += line => { lock (log) log.Add(line.Text); };
        GameWorldSetup.Configure(World, new GameSettings { BackendUrl = backend.ToString(), CredentialStore = "file", RealtimePort = realtimePort });
        // Configure has to come first, as it registers the real client that is wrapped here. The
        // recorder then takes its place under the same interface, before any scene loads, so
        // components that ask for the service get the recorder.
        Calls = new RecordingBackend(World.RequireService<IBackendClient>());
        World.SetService<IBackendClient>(Calls);
        // The builder runs when the scene is loaded, not here. The service object is created ahead
        // of the account screen, and the device login component is added on request.
        World.Scenes.RegisterScene("Launcher", _ =>
        {
            new SceneObject("LedgerAuth").AddComponent<LedgerAuth>();
            if (deviceLogin) new SceneObject("DeviceLogin").AddComponent<LedgerAuth1>();
            SceneObject.Instantiate("UI/AccountScreen", default, System.Numerics.Quaternion.Identity);
        });
        World.Scenes.RegisterScene("SampleScene", _ => new SceneObject("Match"));
    }

    public string DataFolder { get; }
    public World World { get; }
    public RecordingBackend Calls { get; }
    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while new lines arrive.
    /// </summary>
    public IReadOnlyList<string> Log { get { lock (log) return log.ToList(); } }

    /// <summary>
    /// The static reference is read inside Do, so that this device's world is the entered one,
    /// which matters when a test runs two devices.
    /// </summary>
    public Register Screen => Do(() => Register.register!);
    public LedgerAuth Ledger => Do(() => LedgerAuth.ledgerAuth!);

    /// <summary>Loads the launcher and runs until every request it sent has been answered.</summary>
    public void OpenLauncher()
    {
        World.Scenes.LoadNow("Launcher");
        Settle();
    }

    /// <summary>Runs frames until no request is waiting for its answer (bounded by ten seconds of real time).</summary>
    public void Settle()
    {
        var wall = Stopwatch.StartNew();
        // The first step gives freshly triggered code the chance to send its requests before the
        // count is looked at.
        World.Step(1f / 60f);
        while (Calls.Outstanding > 0)
        {
            if (wall.Elapsed.TotalSeconds > 10) throw new TimeoutException($"requests still unanswered: {Calls.Outstanding}");
            // Answers come back on the transport's threads; give them a moment between frames.
            Thread.Sleep(1);
            World.Step(1f / 60f);
        }
        // One more step lets the game react to the last answer before the test asserts.
        World.Step(1f / 60f);
    }

    /// <summary>
    /// The using declaration leaves the world again even when the callback throws, so a failed
    /// assertion inside it does not keep the world entered.
    /// </summary>
    public T Do<T>(Func<T> f)
    {
        using var _ = World.Enter();
        return f();
    }

    public void Do(Action a)
    {
        using var _ = World.Enter();
        a();
    }

    /// <summary>
    /// Sets the text directly, with no focus, key events or frame. A null field throws here, as the
    /// ! operator does no check at run time.
    /// </summary>
    public void Type(InputField? field, string text) => field!.text = text;

    public string Shown(Text? text) => text!.text;

    /// <summary>
    /// The data folder stays, as it belongs to the caller; another Device can be opened on it to
    /// play a restart with saved credentials.
    /// </summary>
    public void Dispose() => World.Dispose();
}

/// <summary>Forwards to the real client and records each request: its operation and what it carried.</summary>
public sealed class RecordingBackend(IBackendClient inner) : IBackendClient
{
    private readonly List<(string Operation, object Request)> sent = new();
    /// <summary>
    /// Changed with Interlocked and read with Volatile, since answers may arrive on other threads
    /// than the one that sends.
    /// </summary>
    private int outstanding;

    public int Outstanding => Volatile.Read(ref outstanding);
    public IReadOnlyList<string> Operations { get { lock (sent) return sent.Select(s => s.Operation).ToList(); } }
    public IReadOnlyList<(string Operation, object Request)> Sent { get { lock (sent) return sent.ToList(); } }
    /// <summary>
    /// Forgets the recorded requests but leaves the outstanding count alone, so Settle still waits
    /// for those in flight.
    /// </summary>
    public void Clear() { lock (sent) sent.Clear(); }

    public string TitleId { get => inner.TitleId; set => inner.TitleId = value; }
    public string DeviceId { get => inner.DeviceId; set => inner.DeviceId = value; }

    /// <summary>
    /// Records the request and raises the count before the caller forwards it, so even an immediate
    /// answer finds its entry. Whichever returned callback runs lowers the count first, so a
    /// handler that throws still counts as answered. The count relies on the inner client calling
    /// exactly one of the two, once; with no call, Settle runs into its timeout.
    /// </summary>
    private (Action<T>, Action<BackendError>) Track<T>(string operation, object request, Action<T> ok, Action<BackendError> fail)
    {
        lock (sent) sent.Add((operation, request));
        Interlocked.Increment(ref outstanding);
        return (r => { Interlocked.Decrement(ref outstanding); ok(r); }, e => { Interlocked.Decrement(ref outstanding); fail(e); });
    }

    /// <summary>
    /// The methods below share this shape: track under a short operation name, then forward with
    /// the wrapped callbacks. A login followed by a leaderboard read gives Operations "login",
    /// "leaderboard".
    /// </summary>
    public void LoginWithUserName(LoginWithUserNameRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("login", request, onSuccess, onFailure); inner.LoginWithUserName(request, a, b); }
    public void RegisterUser(RegisterUserRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("register", request, onSuccess, onFailure); inner.RegisterUser(request, a, b); }
    public void LoginWithCustomId(LoginWithCustomIdRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("device login", request, onSuccess, onFailure); inner.LoginWithCustomId(request, a, b); }
    /// <summary>
    /// The recorded object is a tuple of request and player id, so a test must unpack it and not
    /// cast it to the request type. PurchaseItem does the same.
    /// </summary>
    public void GetRealtimeToken(RealtimeTokenRequest request, Action<RealtimeTokenResult> onSuccess, Action<BackendError> onFailure, string? playerId = null)
    { var (a, b) = Track("token", (request, playerId), onSuccess, onFailure); inner.GetRealtimeToken(request, a, b, playerId); }
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("update statistics", request, onSuccess, onFailure); inner.UpdatePlayerStatistics(request, a, b); }
    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("read statistics", request, onSuccess, onFailure); inner.GetPlayerStatistics(request, a, b); }
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("leaderboard", request, onSuccess, onFailure); inner.GetLeaderboard(request, a, b); }
    public void AddCurrency(CurrencyRequest request, Action<CurrencyResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("add currency", request, onSuccess, onFailure); inner.AddCurrency(request, a, b); }
    public void SubtractCurrency(CurrencyRequest request, Action<CurrencyResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("subtract currency", request, onSuccess, onFailure); inner.SubtractCurrency(request, a, b); }
    /// <summary>
    /// Recorded as "balance", which is the name to look for in Operations.
    /// </summary>
    public void GetPlayerInfo(PlayerInfoRequest request, Action<Holdout.Backend.Client.PlayerInfo> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("balance", request, onSuccess, onFailure); inner.GetPlayerInfo(request, a, b); }
    public void GrantItems(GrantItemsRequest request, Action<GrantItemsResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("grant items", request, onSuccess, onFailure); inner.GrantItems(request, a, b); }
    public void GrantCharacter(GrantCharacterRequest request, Action<GrantCharacterResult> onSuccess, Action<BackendError> onFailure)
    { var (a, b) = Track("grant character", request, onSuccess, onFailure); inner.GrantCharacter(request, a, b); }
    public void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult> onSuccess, Action<BackendError> onFailure, string? playerId = null)
    { var (a, b) = Track("purchase", (request, playerId), onSuccess, onFailure); inner.PurchaseItem(request, a, b, playerId); }
}
