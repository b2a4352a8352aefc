using Holdout.Backend.Client;
using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// Logs this device in to the backend by its unique identifier (an account of its own, apart from the
/// user-name login), asks for a room-service token for it and hands the room client the custom
/// authentication values "username" (the device's player) and "token".
/// </summary>
public sealed class LedgerAuth1 : Component
{
    public string PlayerIdCache = "";

    protected override void OnCreated() => AuthWithLedger();

    public void AuthWithLedger()
    {
        string deviceId = Backend.Client?.DeviceId ?? "";
        var request = new LoginWithCustomIdRequest { CustomId = deviceId, CreateAccount = true };
        LedgerAuth.Send(c => c.LoginWithCustomId(request, RequestToken, OnError), OnError);
    }

    public void RequestToken(LoginResult result)
    {
        PlayerIdCache = result.PlayerId;
        var request = new RealtimeTokenRequest { AppId = Backend.RealtimeAppId };
        // The token is for the device account, not for whichever login happened last.
        LedgerAuth.Send(c => c.GetRealtimeToken(request, AuthenticateWithTandem, OnError, PlayerIdCache), OnError);
    }

    public void AuthenticateWithTandem(RealtimeTokenResult result)
    {
        var values = new CustomAuth();
        values.Add(RoomAuth.UserNameKey, PlayerIdCache);
        values.Add(RoomAuth.TokenKey, result.Token);
        LogMessage("Tandem token acquired: ");
        LogMessage("  Authentication complete.");
        RoomAuth.SetAuthValues(values);
    }

    public void OnError(BackendError error) => LogMessage(error.GenerateErrorReport());

    public static void LogMessage(string message) => Log.Info("Ledger + Tandem Example : " + message);
}
