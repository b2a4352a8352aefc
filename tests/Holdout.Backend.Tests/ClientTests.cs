/*
 * Drives the typed client against a running SQLite backend, with a blocking queue standing in for
 * the game's main thread. The client is given the queue's Add method as its dispatcher, so a
 * callback waits there until a test takes it out and runs it. Call sends one request and pumps the
 * queue until a result or an error is stored; Ok and Fails build on it and assert which of the two
 * came. The test framework makes a new instance per test, so queue, server and client are not
 * shared between tests.
 */
using System.Collections.Concurrent;
using Holdout.Backend.Client;
using Holdout.Realtime.Auth;

namespace Holdout.Backend.Tests;

/// <summary>The typed client against a real server: results and errors arrive only through the dispatcher.</summary>
public sealed class ClientTests : IAsyncLifetime
{
    /// <summary>
    /// Filled through the client's dispatcher and emptied on the test's thread. BlockingCollection
    /// allows the two to be different threads and lets the reader wait for an item.
    /// </summary>
    private readonly BlockingCollection<Action> mainThread = new();
    private TestBackend backend = null!;
    private BackendClient client = null!;
    /// <summary>
    /// Set anew by each Call, because an async test framework gives no promise about which thread a
    /// test runs on.
    /// </summary>
    private int pumpThread;

    public async Task InitializeAsync()
    {
        backend = await TestBackend.StartAsync("sqlite");
        client = new BackendClient(backend.Server.BaseAddress, TestBackend.Title, mainThread.Add);
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await backend.DisposeAsync();
    }

    /// <summary>Sends a request and runs dispatched callbacks on this thread until its answer has arrived.</summary>
    private (T? Result, BackendError? Error) Call<T>(Action<Action<T>, Action<BackendError>> send) where T : class
    {
        // T is limited to classes so that null can mean "no answer yet" for both variables.
        T? result = null;
        BackendError? error = null;
        int callbackThread = 0;
        pumpThread = Environment.CurrentManagedThreadId;
        send(r => { result = r; callbackThread = Environment.CurrentManagedThreadId; }, e => { error = e; callbackThread = Environment.CurrentManagedThreadId; });
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // Each pass waits at most 50 ms for an action, so the deadline is still checked when
        // nothing arrives and a lost callback fails the test instead of hanging it.
        while (result is null && error is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "no callback within 15 s");
            if (mainThread.TryTake(out var action, TimeSpan.FromMilliseconds(50))) action();
        }
        // A callback run directly on a network thread would have stored another thread id here,
        // even though its result was right.
        Assert.Equal(pumpThread, callbackThread);
        return (result, error);
    }

    private T Ok<T>(Action<Action<T>, Action<BackendError>> send) where T : class
    {
        var (result, error) = Call(send);
        // The message argument is evaluated even when the assertion holds, hence the
        // null-conditional call on error.
        Assert.True(error is null, error?.GenerateErrorReport());
        return result!;
    }

    /// <summary>
    /// Counterpart of Ok: a result is the failure here. Once the result is known to be null, the
    /// loop in Call can only have ended with an error, so the return value is not null.
    /// </summary>
    private BackendError Fails<T>(Action<Action<T>, Action<BackendError>> send) where T : class
    {
        var (result, error) = Call(send);
        Assert.True(result is null, "expected a failure");
        return error!;
    }

    [Fact]
    public void EveryOperationAnswersThroughTheDispatcher()
    {
        // This first call bypasses Call, which would run the callback at once and hide whether it
        // had been held back. Both callbacks set the flag, since only the timing matters.
        bool early = false;
        client.GetLeaderboard(new GetLeaderboardRequest { Statistic = "xpPlayer" }, _ => early = true, _ => early = true);
        Assert.True(mainThread.TryTake(out var pending, TimeSpan.FromSeconds(10)));
        Assert.False(early);                      // the answer has arrived, but runs only when the main thread takes it
        pending();
        Assert.True(early);

        // Registering also logs the account in: the calls below pass its player id and no session,
        // and the client finds the session itself.
        var reg = Ok<LoginResult>((ok, fail) => client.RegisterUser(new RegisterUserRequest { UserName = "clara", Password = "secret1", DisplayName = "clara" }, ok, fail));
        string me = reg.PlayerId;
        // A device login in between must not take over the user account's requests.
        var device = Ok<LoginResult>((ok, fail) => client.LoginWithCustomId(new LoginWithCustomIdRequest { CustomId = "device-c", CreateAccount = true }, ok, fail));
        Assert.NotEqual(me, device.PlayerId);

        // Entries apply in list order, so the second xpPlayer entry wins: 0, then 35. Four entries
        // leave three statistics.
        Ok<UpdatePlayerStatisticsResult>((ok, fail) => client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            PlayerId = me,
            Statistics = [new("bullets", 500), new("xpPlayer", 0), new("totalKills", 0), new("xpPlayer", 35)],
        }, ok, fail));
        var stats = Ok<GetPlayerStatisticsResult>((ok, fail) => client.GetPlayerStatistics(new GetPlayerStatisticsRequest { PlayerId = me }, ok, fail));
        Assert.Equal(["bullets=500", "totalKills=0", "xpPlayer=35"], stats.Statistics.Select(s => s.Name + "=" + s.Value));

        var board = Ok<GetLeaderboardResult>((ok, fail) => client.GetLeaderboard(new GetLeaderboardRequest { Statistic = "xpPlayer", MaxEntries = 10 }, ok, fail));
        var top = Assert.Single(board.Entries);
        // Positions count from 0. The device account has no xpPlayer value, so only one entry is
        // on the board.
        Assert.Equal(("clara", 0, 35), (top.DisplayName, top.Position, top.Value));
        Assert.Equal(3, top.Profile.Statistics.Count);

        Assert.Equal(10, Ok<CurrencyResult>((ok, fail) => client.AddCurrency(new CurrencyRequest { PlayerId = me, Currency = "CO", Amount = 10 }, ok, fail)).Balance);
        Assert.Equal(7, Ok<CurrencyResult>((ok, fail) => client.SubtractCurrency(new CurrencyRequest { PlayerId = me, Currency = "CO", Amount = 3 }, ok, fail)).Balance);
        // 0 + 10 - 3 = 7, read back through a separate request to show that the reported balance
        // was stored.
        var info = Ok<PlayerInfo>((ok, fail) => client.GetPlayerInfo(new PlayerInfoRequest { PlayerId = me }, ok, fail));
        Assert.Equal(7, info.Currencies!["CO"]);

        Ok<GrantItemsResult>((ok, fail) => client.GrantItems(new GrantItemsRequest { PlayerId = me, ItemIds = ["CharacterID"] }, ok, fail));
        Ok<GrantCharacterResult>((ok, fail) => client.GrantCharacter(new GrantCharacterRequest { PlayerId = me, CharacterName = "clara", CharacterType = "1" }, ok, fail));
        // Each call without a key gets its own, so two purchases are two purchases.
        Ok<PurchaseItemResult>((ok, fail) => client.PurchaseItem(new PurchaseItemRequest { Catalog = "Weapons", ItemId = "StarterKit", Price = 0, Currency = "CO" }, ok, fail, me));
        Ok<PurchaseItemResult>((ok, fail) => client.PurchaseItem(new PurchaseItemRequest { Catalog = "Weapons", ItemId = "StarterKit", Price = 0, Currency = "CO" }, ok, fail, me));
        info = Ok<PlayerInfo>((ok, fail) => client.GetPlayerInfo(new PlayerInfoRequest { PlayerId = me, IncludeInventory = true }, ok, fail));
        // One granted item plus two purchases of the same kit give three entries; a shared request
        // key would have merged the purchases into one.
        Assert.Equal(["CharacterID", "StarterKit", "StarterKit"], info.Inventory!.Select(i => i.ItemId));

        // The last argument selects which logged-in account asks. The device account is named
        // here, so the token's subject must be its id and not that of clara.
        var token = Ok<RealtimeTokenResult>((ok, fail) => client.GetRealtimeToken(new RealtimeTokenRequest { AppId = "holdout" }, ok, fail, device.PlayerId));
        // Validation uses the backend's own clock, the one its tests can move, rather than the
        // system time.
        Assert.True(RealtimeToken.TryValidate(token.Token, TestBackend.TokenSecret, "holdout", backend.Clock.Now, out var sub, out _));
        Assert.Equal(device.PlayerId, sub);

        var login = Ok<LoginResult>((ok, fail) => client.LoginWithUserName(new LoginWithUserNameRequest { UserName = "clara", Password = "secret1" }, ok, fail));
        Assert.Equal(me, login.PlayerId);
    }

    [Fact]
    public void FailuresCarryAReportWithMessageAndDetails()
    {
        var reg = Ok<LoginResult>((ok, fail) => client.RegisterUser(new RegisterUserRequest { UserName = "dora", Password = "secret1", DisplayName = "dora" }, ok, fail));
        // A new account holds 0 CO, so taking 5 is refused and the report quotes "balance: 0" from
        // the error details.
        var e = Fails<CurrencyResult>((ok, fail) => client.SubtractCurrency(new CurrencyRequest { PlayerId = reg.PlayerId, Currency = "CO", Amount = 5 }, ok, fail));
        Assert.Equal(("InsufficientFunds", 409), (e.Code, e.HttpStatus));
        var report = e.GenerateErrorReport();
        Assert.Contains(e.Message, report);
        Assert.Contains("balance: 0", report);
        Assert.Contains("/api/currency/subtract", report);

        // The name dora is already taken as well, yet the expected code concerns the
        // three-character password, which pins which of the two problems is reported.
        e = Fails<LoginResult>((ok, fail) => client.RegisterUser(new RegisterUserRequest { UserName = "dora", Password = "123", DisplayName = "dora" }, ok, fail));
        Assert.Equal("InvalidPassword", e.Code);
        // This client never logged in as SOMEONE, so it has no session to send for that id.
        e = Fails<GetPlayerStatisticsResult>((ok, fail) => client.GetPlayerStatistics(new GetPlayerStatisticsRequest { PlayerId = "SOMEONE" }, ok, fail));
        Assert.Equal("NotLoggedIn", e.Code);

        // The title stays changed on this client, so this step comes after the calls that need a
        // valid one.
        client.TitleId = "";
        e = Fails<GetLeaderboardResult>((ok, fail) => client.GetLeaderboard(new GetLeaderboardRequest { Statistic = "xpPlayer" }, ok, fail));
        Assert.Equal("MissingTitleId", e.Code);

        using var nowhere = new BackendClient(new Uri("http://127.0.0.1:1/"), TestBackend.Title, mainThread.Add);
        client = nowhere;
        e = Fails<GetLeaderboardResult>((ok, fail) => nowhere.GetLeaderboard(new GetLeaderboardRequest { Statistic = "xpPlayer" }, ok, fail));
        // Without any HTTP reply there is no status to report, so HttpStatus is 0.
        Assert.Equal(("ConnectionFailed", 0), (e.Code, e.HttpStatus));
        Assert.Contains("cannot be reached", e.GenerateErrorReport());
    }
}
