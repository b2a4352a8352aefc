/*
 * Drives the backend's account endpoints through a `TestBackend` and checks what callers may rely
 * on: name rules, sessions, realtime tokens, login limits, persistence and what the log may
 * contain. A scenario posts JSON, then asserts success with `Ok` or an exact status and error code
 * with `Refused`. Player ids, sessions and tokens are taken from earlier replies and fed into
 * later requests, so the order of the posts matters. Expiry and limits are tested by moving the
 * backend's `Clock` forward by hand, never by waiting.
 */
using Holdout.Realtime.Auth;

namespace Holdout.Backend.Tests;

/// <summary>
/// Holds no state of its own. Two scenarios register the same user name in different case, and
/// names are unique regardless of case, so scenarios need separate account stores.
/// </summary>
public static class AccountScenarios
{
    /// <summary>
    /// Follows one account from registration to login, then tries refusals. An unknown user and a
    /// wrong password must give the same 401 and code, so a reply does not reveal which names
    /// exist.
    /// </summary>
    [Scenario]
    public static async Task RegisterThenLoginWithNameRules(TestBackend b)
    {
        var r = (await b.PostAsync("api/register", new { userName = "Alice", password = "secret1", displayName = "Alice", requireEmail = false })).Ok();
        string id = r.Data.GetProperty("playerId").GetString()!;
        Assert.True(r.Data.GetProperty("newlyCreated").GetBoolean());

        var login = (await b.PostAsync("api/login", new { userName = "Alice", password = "secret1" })).Ok();
        Assert.Equal(id, login.Data.GetProperty("playerId").GetString());
        Assert.Equal("Alice", login.Data.GetProperty("displayName").GetString());
        // User names are unique regardless of case, and so is the login.
        Assert.Equal(id, (await b.PostAsync("api/login", new { userName = "alice", password = "secret1" })).Ok().Data.GetProperty("playerId").GetString());

        (await b.PostAsync("api/login", new { userName = "Alice", password = "secret2" })).Refused(401, "InvalidCredentials");
        (await b.PostAsync("api/login", new { userName = "Nobody", password = "secret1" })).Refused(401, "InvalidCredentials");
        (await b.PostAsync("api/register", new { userName = "ALICE", password = "another1", displayName = "ALICE" })).Refused(409, "UserNameTaken");

        // Length rows sit just past a limit: 5 characters of password, 21 of user name, 26 of
        // display name. The "ab" row carries the longer display name "ab1", so that the code
        // returned can be pinned on the user name. A missing password or a numeric user name
        // yields `InvalidRequest` instead of a field's own code.
        var bad = new (object Body, string Code)[]
        {
            (new { userName = "Bob", password = "12345", displayName = "Bob" }, "InvalidPassword"),
            (new { userName = "ab", password = "secret1", displayName = "ab1" }, "InvalidUserName"),
            (new { userName = "Bob Smith", password = "secret1", displayName = "Bob" }, "InvalidUserName"),
            (new { userName = new string('b', 21), password = "secret1", displayName = "Bob" }, "InvalidUserName"),
            (new { userName = "Bob", password = "secret1", displayName = new string('b', 26) }, "InvalidDisplayName"),
            (new { userName = "Bob", password = "secret1", displayName = "Bob\u0000" }, "InvalidDisplayName"),
            (new { userName = "Bob", password = new string('p', 129), displayName = "Bob" }, "InvalidPassword"),
            (new { userName = "Bob", displayName = "Bob" }, "InvalidRequest"),
            (new { userName = 12, password = "secret1" }, "InvalidRequest"),
        };
        foreach (var (body, code) in bad) (await b.PostAsync("api/register", body)).Refused(400, code);
        // None of the refused registrations created an account.
        (await b.PostAsync("api/login", new { userName = "Bob", password = "secret1" })).Refused(401, "InvalidCredentials");
    }

    [Scenario]
    public static async Task CustomIdLoginCreatesThenReuses(TestBackend b)
    {
        (await b.PostAsync("api/login-custom-id", new { customId = "device-1", createAccount = false })).Refused(404, "AccountNotFound");
        // `newlyCreated` being true here also proves that the refused request before it, with
        // `createAccount` false, left no account behind.
        var first = (await b.PostAsync("api/login-custom-id", new { customId = "device-1", createAccount = true })).Ok();
        Assert.True(first.Data.GetProperty("newlyCreated").GetBoolean());
        var again = (await b.PostAsync("api/login-custom-id", new { customId = "device-1", createAccount = true })).Ok();
        Assert.False(again.Data.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.Data.GetProperty("playerId").GetString(), again.Data.GetProperty("playerId").GetString());
        // A second identifier must lead to a different player, which rules out a lookup that
        // returns the same account for everyone.
        var other = (await b.PostAsync("api/login-custom-id", new { customId = "device-2", createAccount = true })).Ok();
        Assert.NotEqual(first.Data.GetProperty("playerId").GetString(), other.Data.GetProperty("playerId").GetString());
        (await b.PostAsync("api/login-custom-id", new { customId = "", createAccount = true })).Refused(400, "InvalidRequest");
    }

    /// <summary>
    /// Races creations of one account and expects one winner: by device the losers receive the
    /// winner's account, by user name they are refused with 409.
    /// </summary>
    [Scenario]
    public static async Task SimultaneousCreationsMakeOneAccount(TestBackend b)
    {
        // `Task.Run` starts the posts on pool threads, so they overlap from the start instead of
        // each running up to its first await in turn.
        var devices = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() =>
            b.PostAsync("api/login-custom-id", new { customId = "same-device", createAccount = true }))));
        Assert.All(devices, r => r.Ok());
        Assert.Single(devices.Select(r => r.Data.GetProperty("playerId").GetString()).Distinct());
        // All 16 replies name the same player, yet only one may claim to have created it.
        Assert.Single(devices, r => r.Data.GetProperty("newlyCreated").GetBoolean());

        // Each racer uses its own password, "password0" to "password7", so the stored password
        // later tells whose registration was kept.
        var names = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            b.PostAsync("api/register", new { userName = "racer", password = "password" + i, displayName = "racer" }))));
        var won = Assert.Single(names, r => r.Status == 200);
        Assert.All(names.Where(r => r.Status != 200), r => r.Refused(409, "UserNameTaken"));
        // `WhenAll` keeps the order of its tasks, so the reply's index is also the password's
        // number: if names[3] won, only "password3" should log in. This catches a reply of success
        // paired with another racer's stored data.
        int winner = Array.IndexOf(names, won);
        (await b.PostAsync("api/login", new { userName = "racer", password = "password" + winner })).Ok();
    }

    [Scenario]
    public static async Task RealtimeTokenIsAcceptedAndTamperingIsNot(TestBackend b)
    {
        var p = await b.DeviceAsync("device-rt");
        (await b.PostAsync("api/realtime-token", new { appId = "holdout" })).Refused(401, "NotLoggedIn");
        var r = (await b.PostAsync("api/realtime-token", new { appId = "holdout" }, p.Session)).Ok();
        string token = r.Data.GetProperty("token").GetString()!;
        // One instant from the backend's clock serves all the validations below, so a refusal
        // cannot come from time passing between them.
        var now = b.Clock.Now;

        Assert.True(RealtimeToken.TryValidate(token, TestBackend.TokenSecret, "holdout", now, out var player, out var reason), reason);
        Assert.Equal(p.Id, player);
        Assert.False(RealtimeToken.TryValidate(token, TestBackend.TokenSecret, "other-app", now, out _, out _));
        Assert.False(RealtimeToken.TryValidate(token, "another-secret-0123456789012345", "holdout", now, out _, out _));
        var parts = token.Split('.');
        // Builds a payload for another player in unpadded base64url, as the token's parts are
        // written. Its expiry lies 999 seconds ahead, so the token is not refused for age; the
        // signature kept from the real token no longer matches.
        var forgedPayload = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes($"{{\"sub\":\"SOMEONEELSE\",\"app\":\"holdout\",\"iat\":0,\"exp\":{now.ToUnixTimeSeconds() + 999}}}"))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.False(RealtimeToken.TryValidate(parts[0] + "." + forgedPayload + "." + parts[2], TestBackend.TokenSecret, "holdout", now, out _, out _));
        // Changes the last two characters, because the final base64url character can hold unused
        // bits and altering it alone might decode to the same bytes. The second to last always
        // changes: an ending "Ax" becomes "BB", "Qx" becomes "AA".
        Assert.False(RealtimeToken.TryValidate(token[..^2] + (token[^2] == 'A' ? "BB" : "AA"), TestBackend.TokenSecret, "holdout", now, out _, out _));
    }

    [Scenario]
    public static async Task SessionOfOnePlayerIsRefusedForAnother(TestBackend b)
    {
        var alice = await b.RegisterAsync("alice");
        var bob = await b.RegisterAsync("bob");
        var requests = new (string Path, object Body)[]
        {
            ("api/statistics/update", new { playerId = bob.Id, statistics = new[] { new { name = "xpPlayer", value = 1 } } }),
            ("api/statistics/get", new { playerId = bob.Id }),
            ("api/currency/add", new { playerId = bob.Id, currency = "CO", amount = 5 }),
            ("api/currency/subtract", new { playerId = bob.Id, currency = "CO", amount = 5 }),
            ("api/player/info", new { playerId = bob.Id, includeCurrencies = true }),
            ("api/items/grant", new { playerId = bob.Id, itemIds = new[] { "CharacterID" } }),
            ("api/characters/grant", new { playerId = bob.Id, characterName = "Hero", characterType = "1" }),
        };
        // The same body is sent with a foreign session and with none: 403 means known but not
        // permitted, 401 means not logged in.
        foreach (var (path, body) in requests)
        {
            (await b.PostAsync(path, body, alice.Session)).Refused(403, "NotYourPlayer");
            (await b.PostAsync(path, body)).Refused(401, "NotLoggedIn");
        }
        // Forged sessions: another player's identifier under Alice's signature, a changed signature, an expiry pushed out, garbage.
        var parts = alice.Session.Split('.');
        // The requests name Alice's own player, so ownership cannot be the ground for refusal; the
        // session itself must fail, with `InvalidSession`.
        foreach (var forged in new[]
        {
            string.Join('.', parts[0], bob.Id, parts[2], parts[3]),
            string.Join('.', parts[0], parts[1], parts[2], parts[3][..^1] + (parts[3][^1] == 'A' ? 'B' : 'A')),
            string.Join('.', parts[0], parts[1], (long.Parse(parts[2]) + 100_000).ToString(), parts[3]),
            "not-a-session",
        })
            (await b.PostAsync("api/statistics/get", new { playerId = alice.Id }, forged)).Refused(401, "InvalidSession");
        // Nothing of Bob's changed.
        var info = (await b.PostAsync("api/player/info", new { playerId = bob.Id }, bob.Session)).Ok();
        Assert.Equal(0, info.Data.GetProperty("currencies").GetProperty("CO").GetInt32());
        // Had the refused update of "xpPlayer" been stored, this list would hold one entry.
        Assert.Equal(0, (await b.PostAsync("api/statistics/get", new { playerId = bob.Id }, bob.Session)).Ok().Data.GetProperty("statistics").GetArrayLength());
    }

    [Scenario]
    public static async Task SessionExpires(TestBackend b)
    {
        var p = await b.RegisterAsync("sleeper");
        b.Clock.Now += TimeSpan.FromHours(23);
        (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Ok();
        // Now 24.01 hours after registration. The successful request at 23 hours did not extend
        // the session, which ends between those two points.
        b.Clock.Now += TimeSpan.FromHours(1.01);
        (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Refused(401, "SessionExpired");
        var fresh = (await b.PostAsync("api/login", new { userName = "sleeper", password = "secret1" })).Ok();
        (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, fresh.Data.GetProperty("session").GetString())).Ok();
    }

    /// <summary>
    /// Covers two limits that share status 429 and differ by code: `AccountLocked` after three
    /// wrong passwords, `TooManyAttempts` for an address.
    /// </summary>
    [Scenario]
    public static async Task RateLimitAndLockout(TestBackend b)
    {
        await b.RegisterAsync("target", "right-pass");
        for (int i = 0; i < 3; i++) (await b.PostAsync("api/login", new { userName = "target", password = "wrong-pass" })).Refused(401, "InvalidCredentials");
        // Locked now, even with the right password.
        (await b.PostAsync("api/login", new { userName = "target", password = "right-pass" })).Refused(429, "AccountLocked");
        // Long enough to end the lock but short of a minute, so the earlier attempts, the locked
        // one included, still count towards the eight.
        b.Clock.Now += TimeSpan.FromSeconds(31);
        (await b.PostAsync("api/login", new { userName = "target", password = "right-pass" })).Ok();
        // Eight attempts per address and minute: six so far (the registration and five logins).
        (await b.PostAsync("api/login", new { userName = "target", password = "right-pass" })).Ok();
        (await b.PostAsync("api/login", new { userName = "target", password = "right-pass" })).Ok();
        (await b.PostAsync("api/login", new { userName = "target", password = "right-pass" })).Refused(429, "TooManyAttempts");
        (await b.PostAsync("api/register", new { userName = "other", password = "right-pass", displayName = "other" })).Refused(429, "TooManyAttempts");
        // Moves past the one-minute window, after which logins are accepted again.
        b.Clock.Now += TimeSpan.FromSeconds(60);
        (await b.PostAsync("api/login", new { userName = "target", password = "right-pass" })).Ok();
    }

    [Scenario]
    public static async Task DataAndSessionsSurviveRestart(TestBackend b)
    {
        var p = await b.RegisterAsync("keeper");
        (await b.PostAsync("api/statistics/update", new { playerId = p.Id, statistics = new[] { new { name = "xpPlayer", value = 42 } } }, p.Session)).Ok();
        (await b.PostAsync("api/currency/add", new { playerId = p.Id, currency = "CO", amount = 17 }, p.Session)).Ok();
        // The session issued before the restart is used after it without a new login, so both the
        // stored data and the session's validity must outlive the process state.
        await b.RestartAsync();
        var stats = (await b.PostAsync("api/statistics/get", new { playerId = p.Id }, p.Session)).Ok();
        Assert.Equal(42, stats.Data.GetProperty("statistics")[0].GetProperty("value").GetInt32());
        var info = (await b.PostAsync("api/player/info", new { playerId = p.Id }, p.Session)).Ok();
        Assert.Equal(17, info.Data.GetProperty("currencies").GetProperty("CO").GetInt32());
        (await b.PostAsync("api/login", new { userName = "keeper", password = "secret1" })).Ok();
    }

    [Scenario]
    public static async Task SecretsNeverReachTheLog(TestBackend b)
    {
        // A distinctive value, so finding it in the log can only mean it was written there. The
        // failed login below appends "x" and still contains it, so the same check covers rejected
        // passwords.
        const string password = "Very-Secret-Pass-77";
        var r = (await b.PostAsync("api/register", new { userName = "quiet", password, displayName = "quiet" })).Ok();
        var login = (await b.PostAsync("api/login", new { userName = "quiet", password })).Ok();
        (await b.PostAsync("api/login", new { userName = "quiet", password = password + "x" })).Refused(401, "InvalidCredentials");
        string session = login.Data.GetProperty("session").GetString()!;
        var token = (await b.PostAsync("api/realtime-token", new { appId = "holdout" }, session)).Ok().Data.GetProperty("token").GetString()!;
        (await b.PostAsync("api/statistics/get", new { playerId = "WRONG" }, session)).Refused(403, "NotYourPlayer");
        string log;
        // The log is copied under its lock, since the backend may still be writing to it.
        lock (b.Log) log = b.Log.ToString();
        // Shows that requests are logged at all; without it, an empty log would pass the checks
        // that follow.
        Assert.Contains("/api/login", log);
        Assert.DoesNotContain(password, log);
        Assert.DoesNotContain(session, log);
        Assert.DoesNotContain(r.Data.GetProperty("session").GetString()!, log);
        Assert.DoesNotContain(token, log);
        // Looks for the session's signature alone, which a search for the whole session would miss
        // if only a piece were logged.
        Assert.DoesNotContain(session.Split('.')[3], log);
    }
}
