/*
 * Starts a backend and a token-requiring room server for each test, then drives a game world
 * through the launcher's device login against them. InitializeAsync gives the room server the
 * backend's token secret, so tokens issued by the one can be checked by the other. The tests cover
 * a login that finishes before the connection, a connection begun before the token is there, and a
 * login whose backend cannot be reached. RunUntil steps the world while the servers' answers come
 * in.
 */
using Holdout.Backend.Client;
using Holdout.Engine;
using Holdout.Realtime.Client;
using Holdout.Realtime.Server;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Accounts;

/// <summary>The device login hands the room client the values a room service that requires tokens checks.</summary>
public sealed class DeviceLoginTests : IAsyncLifetime
{
    private readonly TempFolder data = new();
    private BackendHost backend = null!;
    private RoomServer rooms = null!;

    public async Task InitializeAsync()
    {
        backend = await BackendHost.StartAsync();
        // Port 0 lets the system choose a free port, so the tests take the actual number from
        // rooms.Port once the server has started.
        rooms = new RoomServer(new RoomServerOptions { Port = 0, RequireToken = true, TokenSecret = BackendHost.TokenSecret });
        rooms.Start();
    }

    public async Task DisposeAsync()
    {
        rooms.Dispose();
        await backend.DisposeAsync();
        // The folder goes last, after both servers have stopped.
        data.Dispose();
    }

    private static void RunUntil(Device d, Func<bool> done, string what)
    {
        // The limit is wall time because the answers come from servers outside the world's clock.
        // The condition is tested before the first step, so one that already holds steps no frame.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed.TotalSeconds > 10) throw new TimeoutException("waiting until " + what);
            d.World.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task The_device_account_gets_the_token_and_the_room_service_admits_it()
    {
        // A stored user account logs in at the same time: the token must still be the device's.
        await backend.SeedPlayerAsync("jade", "s3cret-Pass!");
        using var d = new Device(backend.Url, data.Path, deviceLogin: true, realtimePort: rooms.Port);
        // Both values must be stored before the launcher opens, or no second account would compete
        // with the device's.
        d.Do(() =>
        {
            Prefs.SetString(Register.UserNameKey, "jade");
            CredentialStore.Current!.Set(Register.PasswordKey, "s3cret-Pass!");
        });
        bool waited = false;
        d.OpenLauncher();
        d.Do(() => RoomAuth.WhenSet(() => waited = true));

        var device = d.Do(() => d.World.Scenes.FindFirst<LedgerAuth1>()!);
        Assert.True(waited, "what waited for the values ran once they were set");
        Assert.NotEqual("", device.PlayerIdCache);
        // The two ids must differ, or the comparison with tokenFor below could not tell whose
        // token was requested.
        Assert.NotEqual(device.PlayerIdCache, d.Ledger.ledgerId);
        // Single also demands that exactly one token request was sent.
        var (_, tokenFor) = ((RealtimeTokenRequest, string?))d.Calls.Sent.Single(s => s.Operation == "token").Request;
        Assert.Equal(device.PlayerIdCache, tokenFor);

        var client = d.World.RequireService<RoomClient>();
        Assert.Equal(device.PlayerIdCache, client.CustomAuth!.Values["username"]);
        string token = client.CustomAuth.Values["token"];
        Assert.Contains("Ledger + Tandem Example : Tandem token acquired: ", d.Log);
        Assert.Contains("Ledger + Tandem Example :   Authentication complete.", d.Log);
        Assert.DoesNotContain(d.Log, l => l.Contains(token, StringComparison.Ordinal));

        client.Connect();
        // Disconnected ends the wait too, so a refusal fails at the state check below instead of
        // running into the 10 s timeout.
        RunUntil(d, () => client.State is ClientState.Connected or ClientState.Disconnected, "the room service answers");
        Assert.Equal(ClientState.Connected, client.State);
    }

    [Fact]
    public void A_connection_made_before_the_token_arrives_is_admitted_once_it_does()
    {
        using var d = new Device(backend.Url, data.Path, deviceLogin: true, realtimePort: rooms.Port);
        var client = d.World.RequireService<RoomClient>();
        d.World.Scenes.LoadNow("Launcher");
        client.Connect(); // as the lobby does when the launcher starts
        RunUntil(d, () => client.State == ClientState.Connected, "the client is admitted");
        Assert.True(d.Do(() => RoomAuth.IsSet));
    }

    [Fact]
    public void Without_the_values_the_room_service_refuses_and_a_failed_device_login_is_logged_with_the_prefix()
    {
        // Nothing is expected to listen on port 1, so the login cannot connect while the room
        // server stays reachable.
        using var d = new Device(new Uri("http://127.0.0.1:1/"), data.Path, deviceLogin: true, realtimePort: rooms.Port);
        d.OpenLauncher();
        Assert.Single(d.Log, l => l.StartsWith("Ledger + Tandem Example : /api/login-custom-id: the backend cannot be reached", StringComparison.Ordinal));
        Assert.False(d.Do(() => RoomAuth.IsSet));

        var client = d.World.RequireService<RoomClient>();
        client.Connect();
        // Disconnected alone could also describe a client that has not been answered yet; the
        // reason shows that a refusal came.
        RunUntil(d, () => client.State is ClientState.Disconnected && client.LastDisconnectReason is not null, "the room service answers");
        Assert.Contains("authentication", client.LastDisconnectReason);
    }
}
