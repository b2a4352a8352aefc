/*
 * Runs the launcher's account flows end to end: registration, stored and manual login, purchases,
 * the leaderboard, and a backend that is silent or unreachable. xUnit builds a new instance for
 * each test case, so each case has its own backend, data folder and device list. A test usually
 * calls Start, plants a stored account with Keep if it needs one, opens the launcher, acts inside
 * Do and calls Settle before it checks what the answers changed. Checks look at both ends: the
 * requests recorded in Calls and the texts and panels of the screen. A restart of the game is a
 * second Start, which reuses the data folder.
 */
using System.Text.Json;
using Holdout.Backend.Client;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Accounts;

/// <summary>The launcher's account screen against the real backend on loopback.</summary>
public sealed class AccountScreenTests : IAsyncLifetime
{
    /// <summary>
    /// A const because the InlineData attributes below need it. It is also the text
    /// AssertSecretNowhere searches for, so it should stay distinctive enough not to turn up in a
    /// log by chance.
    /// </summary>
    private const string Password = "s3cret-Pass!";
    /// <summary>
    /// Handed to each device that Start creates. This shared path is what lets a later device find
    /// the name and password an earlier one stored.
    /// </summary>
    private readonly TempFolder data = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs, so tests can use it
    /// without a null check.
    /// </summary>
    private BackendHost backend = null!;
    /// <summary>
    /// Holds each device from Start, including those a test has already disposed to simulate a
    /// restart. Device.Dispose must therefore accept a second call.
    /// </summary>
    private readonly List<Device> devices = new();

    public async Task InitializeAsync() => backend = await BackendHost.StartAsync();

    public async Task DisposeAsync()
    {
        // Devices go first because they still use the backend and the folder. The folder goes
        // last, when nothing should be writing to it any more.
        foreach (var d in devices) d.Dispose();
        await backend.DisposeAsync();
        data.Dispose();
    }

    /// <summary>A start of the game on this test's device; a restart keeps its data folder.</summary>
    private Device Start(Uri? url = null)
    {
        // Only the tests for a silent or unreachable server pass a url; the others talk to the
        // backend started for the case.
        var d = new Device(url ?? backend.Url, data.Path);
        devices.Add(d);
        return d;
    }

    /// <summary>
    /// Plants an account as if an earlier run had stored it: the name in the prefs, the password in
    /// the credential store. Call it before OpenLauncher, since the automatic login happens while
    /// the launcher opens. The assert makes a failed write stop the test here instead of showing up
    /// later as a missing login request.
    /// </summary>
    private static void Keep(Device d, string userName, string password) => d.Do(() =>
    {
        Prefs.SetString(Register.UserNameKey, userName);
        Assert.True(CredentialStore.Current!.Set(Register.PasswordKey, password));
    });

    /// <summary>
    /// Looks in the log and in the prefs file, not in the credential store, where the password
    /// belongs. A device that has not written its prefs yet has no file, and then only the log is
    /// checked.
    /// </summary>
    private static void AssertSecretNowhere(Device d, string secret)
    {
        Assert.DoesNotContain(d.Log, line => line.Contains(secret, StringComparison.Ordinal));
        if (File.Exists(d.World.Prefs.FilePath)) Assert.DoesNotContain(secret, File.ReadAllText(d.World.Prefs.FilePath));
    }

    /// <summary>
    /// With no stored account, opening the launcher must not try a login: the leaderboard is the
    /// single request, and the register panel is the one that shows.
    /// </summary>
    [Fact]
    public void First_start_asks_only_for_the_leaderboard_and_offers_registration()
    {
        var d = Start();
        d.OpenLauncher();
        Assert.Equal(new[] { "leaderboard" }, d.Calls.Operations);
        Assert.True(d.Screen.panelRegister!.activeSelf);
        Assert.False(d.Screen.loginPanel!.activeSelf);

        // Without a stored account the login panel's button sends nothing and the panel stays.
        d.Do(() =>
        {
            d.Screen.ShowLoginPanel();
            d.Type(d.Screen.userNameError, "someone");
            d.Type(d.Screen.passwordError, Password);
            d.Screen.LoginErrorPlayer();
        });
        // Settling before the check gives an unwanted login request time to appear, so the
        // unchanged list means that none was sent.
        d.Settle();
        Assert.Equal(new[] { "leaderboard" }, d.Calls.Operations);
        Assert.True(d.Screen.loginPanel.activeSelf);
    }

    [Fact]
    public void Registration_sends_its_requests_in_order_stores_the_account_and_the_next_start_logs_in()
    {
        var d = Start();
        d.OpenLauncher();
        // Drops the leaderboard request, so the indexes into Sent below count from the
        // registration: 0 is register, 2 is the statistics update.
        d.Calls.Clear();
        d.Do(() =>
        {
            d.Type(d.Screen.userNameInput, "alice");
            d.Type(d.Screen.passwordInput, Password);
            d.Type(d.Screen.email, "alice@example.org");
            d.Screen.CreateAccount();
        });
        d.Settle();

        // Registration runs straight on into a login. The last three requests are the same login,
        // balance and statistics sequence that a start with a stored account sends.
        Assert.Equal(new[] { "register", "balance", "update statistics", "login", "balance", "read statistics" }, d.Calls.Operations);
        var sent = d.Calls.Sent;
        var registration = (RegisterUserRequest)sent[0].Request;
        Assert.Equal(("alice", "alice", false), (registration.UserName, registration.DisplayName, registration.RequireEmail));
        // The typed e-mail address must stay on the device, in line with RequireEmail being false.
        // Serializing each whole request finds the address without naming the property that might
        // carry it.
        Assert.DoesNotContain(sent, s => JsonSerializer.Serialize(s.Request).Contains("alice@example.org"));
        // The starting statistics go out for the new account, as one update in this order.
        var start = (UpdatePlayerStatisticsRequest)sent[2].Request;
        Assert.Equal(d.Ledger.ledgerId, start.PlayerId);
        Assert.Equal(new[] { ("bullets", 500), ("xpPlayer", 0), ("totalKills", 0) }, start.Statistics.Select(s => (s.Name, s.Value)));
        Assert.Equal("alice", d.Ledger.userNameId);
        Assert.Equal("Succes Create Account", d.Shown(d.Screen.textResultLogin));
        Assert.False(d.Screen.panelRegister!.activeSelf);
        Assert.Contains("Login In Ledger", d.Log);

        // The keys are written out instead of taken from Register, so renaming one fails here; a
        // renamed key would no longer find accounts that players have already stored.
        Assert.Equal("alice", d.World.Prefs.GetString("UserName"));
        Assert.False(d.World.Prefs.HasKey("Password"));
        AssertSecretNowhere(d, Password);
        // Remembered before the device goes away, to show that the next start logs in to this same
        // player and does not create another.
        string player = d.Ledger.ledgerId;
        d.Dispose();

        var again = Start();
        again.OpenLauncher();
        // The list was not cleared on this device, so the leaderboard request takes index 0 and
        // the login is at index 1.
        Assert.Equal(new[] { "leaderboard", "login", "balance", "read statistics" }, again.Calls.Operations);
        var login = (LoginWithUserNameRequest)again.Calls.Sent[1].Request;
        Assert.Equal(("alice", Password), (login.UserName, login.Password));
        Assert.Equal(player, again.Ledger.ledgerId);
        // A new device object has no figures of its own, so these come from the backend: the 500
        // starting bullets, and zero for XP, kills and currency.
        Assert.Equal(("500", "0", "0", "0"), (again.Shown(again.Screen.textBullets), again.Shown(again.Screen.textXp),
            again.Shown(again.Screen.textKills), again.Shown(again.Screen.textCurrency)));
        Assert.False(again.Screen.panelRegister!.activeSelf);
        Assert.False(again.Screen.loginPanel!.activeSelf);
        AssertSecretNowhere(again, Password);
    }

    [Fact]
    public async Task Returning_from_a_match_sends_the_four_launcher_requests_and_shows_the_new_figures()
    {
        // Starting figures for the sums below: 500 bullets, 40 XP, 4 kills and 10 gold.
        await backend.SeedPlayerAsync("carol", Password, new Dictionary<string, int> { ["bullets"] = 500, ["xpPlayer"] = 40, ["totalKills"] = 4 }, gold: 10);
        var d = Start();
        Keep(d, "carol", Password);
        d.OpenLauncher();
        // Kept to check after the match that the same object has survived both scene changes.
        var ledger = d.Ledger;
        Assert.Equal((10, 40, 4), (ledger.amountCurrency, ledger.xpPlayer, ledger.totalKills));

        // The match reports its results the way the player's stats do: totals, then the gold gained.
        d.World.Scenes.LoadNow("SampleScene");
        d.Do(() =>
        {
            ledger.SetListStats("bullets", 340);
            // Statistics are sent as new totals, not as gains, so the match adds the old value
            // itself: 12 + 4 = 16 kills and 120 + 40 = 160 XP. Currency works the other way:
            // AddCurrency takes only the 35 gained, and the backend reaches 10 + 35 = 45.
            ledger.SetListStats("totalKills", 12 + ledger.totalKills);
            ledger.SetListStats("xpPlayer", 120 + ledger.xpPlayer);
            ledger.AddCurrency(35);
            ledger.SetStats();
        });
        // The answers have to arrive while the match scene is loaded; without this step the
        // unchanged 10 below would prove nothing.
        d.Settle();
        Assert.Equal(10, ledger.amountCurrency); // an answer during a match is dropped

        d.Calls.Clear();
        d.OpenLauncher();
        Assert.Equal(new[] { "leaderboard", "login", "balance", "read statistics" }, d.Calls.Operations);
        // Loading the launcher again must reuse the surviving ledger. A second LedgerAuth in the
        // scenes would leave two objects handling the account.
        Assert.Same(ledger, d.Ledger);
        Assert.Single(d.World.Scenes.FindAll<LedgerAuth>());
        Assert.Equal(("340", "160", "16", "45"), (d.Shown(d.Screen.textBullets), d.Shown(d.Screen.textXp),
            d.Shown(d.Screen.textKills), d.Shown(d.Screen.textCurrency)));
        // The row's field names do not match what they show: totalGold holds the rank and
        // totalKeys the XP. Carol ranks first because she is the only player on this backend.
        var best = d.Screen.boardsPlayers[0];
        Assert.Equal(("1", "carol", "16", "160"), (best.totalGold!.text, best.namePlayer!.text, best.totalKills!.text, best.totalKeys!.text));
    }

    [Fact]
    public async Task A_refused_stored_password_shows_the_login_panel_at_each_start_and_a_panel_login_stores_nothing()
    {
        await backend.SeedPlayerAsync("dave", Password);
        const string wrong = "not-the-password";
        // The wrong password is planted once, on the first device only. The second start reads it
        // from the shared folder, which shows that a refusal does not erase it.
        var first = Start();
        Keep(first, "dave", wrong);
        for (int start = 0; start < 2; start++)
        {
            var d = start == 0 ? first : Start();
            d.OpenLauncher();
            // A refused login ends the sequence: neither the balance nor the statistics are
            // requested, and ledgerId stays empty.
            Assert.Equal(new[] { "leaderboard", "login" }, d.Calls.Operations);
            Assert.True(d.Screen.loginPanel!.activeSelf, $"start {start + 1}: the login panel is shown");
            Assert.Equal("", d.Ledger.ledgerId);
            // Only the first device is closed here. The second stays open because the panel login
            // below continues on it as devices[^1].
            if (start == 0) d.Dispose();
        }

        var panel = devices[^1];
        panel.Do(() =>
        {
            panel.Type(panel.Screen.userNameError, "dave");
            panel.Type(panel.Screen.passwordError, Password);
            panel.Screen.LoginErrorPlayer();
        });
        panel.Settle();
        Assert.False(panel.Screen.loginPanel!.activeSelf);
        Assert.Equal("dave", panel.Ledger.userNameId);
        Assert.NotEqual("", panel.Ledger.ledgerId);
        // The calls were not cleared, so both logins are listed: the refused automatic one and the
        // one from the panel, which alone goes on to the balance and the statistics.
        Assert.Equal(new[] { "leaderboard", "login", "login", "balance", "read statistics" }, panel.Calls.Operations);
        // The login that worked came from the panel, yet the store still holds the wrong password.
        // The next start would thus be refused again and show the panel once more.
        panel.Do(() =>
        {
            Assert.Equal("dave", Prefs.GetString("UserName"));
            Assert.Equal(wrong, CredentialStore.Current!.Get("Password"));
        });
        AssertSecretNowhere(panel, Password);
        AssertSecretNowhere(panel, wrong);
    }

    /// <summary>
    /// The cases sit on the edge of the test gold &gt;= price: 100 against 100 buys, 99 against 100
    /// does not, and 0 against 0 does.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]   // a balance equal to the price buys
    [InlineData(0, 0, true)]       // a free purchase always buys
    [InlineData(99, 100, false)]
    public async Task A_purchase_is_tested_against_the_balance_on_the_device(int gold, int price, bool buys)
    {
        await backend.SeedPlayerAsync("erin", Password, new Dictionary<string, int> { ["bullets"] = 500 }, gold);
        var d = Start();
        Keep(d, "erin", Password);
        d.OpenLauncher();
        d.Calls.Clear();
        // There is deliberately no Settle before the next checks, because they describe the screen
        // before any answer has been handled.
        d.Do(() => d.Screen.OnBuyBullets(price));

        // The bullets show at once; the balance only when the backend answers.
        Assert.True(d.Screen.panelResultBuy!.activeSelf);
        Assert.Equal(buys ? "You Have It" : "You Dont have Money", d.Shown(d.Screen.textResultBuy));
        // One purchase adds 200 bullets, so 500 becomes 700; a refused one leaves 500.
        Assert.Equal(buys ? "700" : "500", d.Shown(d.Screen.textBullets));
        Assert.Equal(gold.ToString(), d.Shown(d.Screen.textCurrency));
        // A refusal on the device sends nothing. A paid purchase subtracts the price first and
        // then stores the bullets, while a free one skips the subtraction and sends only the
        // statistics.
        var expected = !buys ? Array.Empty<string>() : price > 0 ? new[] { "subtract currency", "update statistics" } : new[] { "update statistics" };
        Assert.Equal(expected, d.Calls.Operations);
        d.Settle();
        Assert.Equal((buys ? gold - price : gold).ToString(), d.Shown(d.Screen.textCurrency));
        // A failed request is logged with its path, so the absence of this path means that the
        // backend accepted the subtraction, if there was one.
        Assert.DoesNotContain(d.Log, l => l.Contains("/api/currency"));

        // What the backend now holds comes back at the next start.
        d.Dispose();
        var again = Start();
        again.OpenLauncher();
        Assert.Equal(buys ? "700" : "500", again.Shown(again.Screen.textBullets));
        Assert.Equal((buys ? gold - price : gold).ToString(), again.Shown(again.Screen.textCurrency));
    }

    [Fact]
    public async Task Two_purchases_before_the_first_answer_are_both_tested_against_the_same_balance()
    {
        await backend.SeedPlayerAsync("finn", Password, new Dictionary<string, int> { ["bullets"] = 500 }, gold: 150);
        var d = Start();
        Keep(d, "finn", Password);
        d.OpenLauncher();
        d.Calls.Clear();
        // Both purchases run before an answer can lower the balance, so each compares its price of
        // 100 with the same 150 and passes. The bullets go up twice at once: 500 + 200 + 200 =
        // 900.
        d.Do(() =>
        {
            d.Screen.OnBuyBullets(100);
            d.Screen.OnBuyBullets(100);
        });
        Assert.Equal("You Have It", d.Shown(d.Screen.textResultBuy));
        Assert.Equal("900", d.Shown(d.Screen.textBullets));
        Assert.Equal(2, d.Calls.Operations.Count(o => o == "subtract currency"));
        d.Settle();
        // The backend takes the first and refuses the second (50 left); the refusal is logged once.
        Assert.Equal("50", d.Shown(d.Screen.textCurrency));
        Assert.Single(d.Log, l => l.Contains("/api/currency/subtract", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_board_fills_as_many_rows_as_there_are_players_and_keeps_the_rest()
    {
        await backend.SeedPlayerAsync("topgun", Password, new Dictionary<string, int> { ["xpPlayer"] = 300, ["totalKills"] = 30 });
        // Has no totalKills statistic at all, so the kills cell must come out empty rather than as
        // 0.
        await backend.SeedPlayerAsync("nokills", Password, new Dictionary<string, int> { ["xpPlayer"] = 200 });
        await backend.SeedPlayerAsync("third", Password, new Dictionary<string, int> { ["xpPlayer"] = 100, ["totalKills"] = 5 });
        var d = Start();
        d.OpenLauncher();
        var rows = d.Screen.boardsPlayers;
        Assert.Equal(10, rows.Count);
        // Joins one row's cells as rank, name, kills and XP. An untouched row therefore reads as
        // three bare separators.
        string Row(int k) => $"{rows[k].totalGold!.text}|{rows[k].namePlayer!.text}|{rows[k].totalKills!.text}|{rows[k].totalKeys!.text}";
        Assert.Equal(new[] { "1|topgun|30|300", "2|nokills||200", "3|third|5|100", "|||" }, Enumerable.Range(0, 4).Select(Row));

        // Rows past the entries keep what they showed; each result replaces the rows of the one before.
        d.Do(() => rows[5].namePlayer!.text = "kept");
        d.Do(() => d.Ledger.GetLeaderBoard());
        d.Settle();
        Assert.Equal("kept", rows[5].namePlayer!.text);
        // Still 3 after a second fetch: the list is replaced by each result, as appending would
        // have made it 6.
        Assert.Equal(3, d.Ledger.playersInLeaderboard.Count);

        // More entries than rows: the first rows in rank order, the rest not shown.
        var many = new GetLeaderboardResult
        {
            Entries = Enumerable.Range(0, 12).Select(i => new LeaderboardEntry { DisplayName = "p" + i, Position = i, Value = 1000 - i }).ToList(),
        };
        d.Do(() => d.Ledger.OnResultLeaderBoard(many));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{i + 1}|p{i}||{1000 - i}"), Enumerable.Range(0, 10).Select(Row));
        // The ten rows limit only what is shown; the ledger keeps all twelve entries.
        Assert.Equal(12, d.Ledger.playersInLeaderboard.Count);
    }

    [Fact]
    public void Partial_answers_leave_what_they_do_not_name()
    {
        var d = Start();
        d.OpenLauncher();
        // The answers go straight to the ledger's handlers, which allows contents that the backend
        // itself need not produce.
        d.Do(() =>
        {
            var ledger = d.Ledger;
            ledger.OnGetStatistics(new GetPlayerStatisticsResult { Statistics = { new("bullets", 420), new("xpPlayer", 7) } });
            // Names only xpPlayer and a statistic the ledger does not know. XP moves from 7 to 9,
            // bullets stay at 420 and the unknown name is ignored.
            ledger.OnGetStatistics(new GetPlayerStatisticsResult { Statistics = { new("xpPlayer", 9), new("unknown", 1) } });
            Assert.Equal((420, 9), (ledger.bullets, ledger.xpPlayer));
            Assert.Equal(("420", "9"), (d.Shown(d.Screen.textBullets), d.Shown(d.Screen.textXp)));

            // A combined-information answer without "CO" means a balance of 0.
            ledger.amountCurrency = 77;
            ledger.GetUserData(new Holdout.Backend.Client.PlayerInfo { Currencies = new Dictionary<string, int> { ["XX"] = 5 } });
            Assert.Equal((0, "0"), (ledger.amountCurrency, d.Shown(d.Screen.textCurrency)));
        });
    }

    [Fact]
    public async Task Each_SetStats_sends_its_own_batch_and_a_name_queued_twice_goes_twice()
    {
        await backend.SeedPlayerAsync("gina", Password);
        var d = Start();
        Keep(d, "gina", Password);
        d.OpenLauncher();
        d.Calls.Clear();
        // All five calls run before any answer is handled. SetStats must therefore empty the queue
        // when it sends; otherwise the second batch would repeat the two bullets entries.
        d.Do(() =>
        {
            d.Ledger.SetListStats("bullets", 1);
            d.Ledger.SetListStats("bullets", 2);
            d.Ledger.SetStats();
            d.Ledger.SetListStats("xpPlayer", 3);
            d.Ledger.SetStats();
        });
        var batches = d.Calls.Sent.Select(s => ((UpdatePlayerStatisticsRequest)s.Request).Statistics.Select(v => $"{v.Name}={v.Value}")).ToList();
        // The queue is a list and not a map by name: bullets keeps both values, 1 and then 2, in
        // the order they were queued.
        Assert.Equal(new[] { new[] { "bullets=1", "bullets=2" }, new[] { "xpPlayer=3" } }, batches);
        d.Settle();
        Assert.Equal(2, d.Log.Count(l => l == "User statistics updated"));
    }

    /// <summary>
    /// Covers names that are empty, too short or contain a space, and passwords that are too short
    /// or empty, each paired with a valid other field so that a single rule causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("", Password)]
    [InlineData("ab", Password)]
    [InlineData("two words", Password)]
    [InlineData("goodname", "12345")]
    [InlineData("goodname", "")]
    public void A_refused_registration_shows_the_message_keeps_the_form_and_stores_nothing(string name, string password)
    {
        var d = Start();
        d.OpenLauncher();
        d.Calls.Clear();
        d.Do(() =>
        {
            d.Type(d.Screen.userNameInput, name);
            d.Type(d.Screen.passwordInput, password);
            d.Screen.CreateAccount();
        });
        d.Settle();
        // The form does not filter these inputs itself: the request goes out and the backend
        // refuses it. Nothing follows, so a failed registration triggers no balance, statistics or
        // login request.
        Assert.Equal(new[] { "register" }, d.Calls.Operations);
        Assert.Equal(Register.RegisterFailed, d.Shown(d.Screen.textResultLogin));
        Assert.True(d.Screen.panelRegister!.activeSelf);
        Assert.Single(d.Log, l => l.StartsWith("/api/register: ", StringComparison.Ordinal));
        d.Do(() =>
        {
            Assert.False(Prefs.HasKey("UserName"));
            Assert.Null(CredentialStore.Current!.Get("Password"));
        });
        // Every string contains the empty one, so the search only makes sense for a password that
        // has characters.
        if (password.Length > 0) AssertSecretNowhere(d, password);
    }

    [Fact]
    public async Task Grants_and_the_starter_kit_go_to_the_logged_in_player()
    {
        await backend.SeedPlayerAsync("kim", Password);
        var d = Start();
        Keep(d, "kim", Password);
        d.OpenLauncher();
        d.Calls.Clear();
        d.Do(() =>
        {
            d.Ledger.GrantItem();
            // The two grants differ in their outcome: Maya is accepted and logged, while the name
            // with spaces is refused and leaves one error line for the path.
            d.Ledger.GrantCharacter(2, "Maya");
            d.Ledger.GrantCharacter(1, " bad name ");
            // Adding the component is enough to claim the kit; the test calls no method on it.
            new SceneObject("Kit").AddComponent<TestScript>();
        });
        d.Settle();

        var grant = (GrantItemsRequest)d.Calls.Sent.Single(c => c.Operation == "grant items").Request;
        Assert.Equal((d.Ledger.ledgerId, (string?)null, "CharacterID"), (grant.PlayerId, grant.Catalog, Assert.Single(grant.ItemIds)));
        var characters = d.Calls.Sent.Where(c => c.Operation == "grant character").Select(c => (GrantCharacterRequest)c.Request).ToList();
        // The number passed to GrantCharacter travels as text. Index 0 is Maya's grant because the
        // calls are listed in the order they were sent.
        Assert.Equal("2", characters[0].CharacterType);
        Assert.Single(d.Log, l => l == "Grant Character");
        Assert.Single(d.Log, l => l.StartsWith("/api/characters/grant: ", StringComparison.Ordinal));
        // A purchase is recorded as a pair of the request and the buyer's id, unlike the other
        // operations, hence the cast to a tuple. The kit is bought at price 0.
        var (kit, buyer) = ((PurchaseItemRequest, string?))d.Calls.Sent.Single(c => c.Operation == "purchase").Request;
        Assert.Equal(("Weapons", "StarterKit", 0, "CO", d.Ledger.ledgerId), (kit.Catalog, kit.ItemId, kit.Price, kit.Currency, buyer));
        Assert.Contains("You have claimed the Starter kit", d.Log);
    }

    [Fact]
    public void The_registration_form_works_from_the_keyboard_alone()
    {
        var d = Start();
        var keys = new ScriptedInput();
        // The scripted source replaces the real one before the launcher opens, so all keys the
        // form sees come from this test.
        d.World.GetSystem<InputSystem>().Source = keys;
        d.OpenLauncher();
        // Each key press or typed text gets a frame of its own, so the focus has moved before the
        // next characters arrive and they land in the right field.
        void Frame() => d.World.Step(1f / 60f);

        keys.Tap(Key.Tab);
        Frame();
        Assert.True(d.Do(() => d.Screen.userNameInput!.isFocused));
        keys.Type("kbd_user");
        Frame();
        keys.Tap(Key.Tab);
        Frame();
        keys.Type(Password);
        Frame();
        Assert.True(d.Do(() => d.Screen.passwordInput!.isFocused));
        keys.Tap(Key.Tab);
        Frame();
        Assert.True(d.Do(() => d.Screen.email!.isFocused));
        // Enter submits from the last field, with the e-mail left empty. No button is pressed and
        // CreateAccount is not called directly.
        keys.Tap(Key.Enter);
        Frame();
        d.Settle();

        Assert.Equal(("kbd_user", Password), (d.Screen.userNameInput!.text, d.Screen.passwordInput!.text));
        Assert.Equal("kbd_user", d.Ledger.userNameId);
        Assert.False(d.Screen.panelRegister!.activeSelf);
    }

    [Fact]
    public void The_form_drops_control_characters_and_stops_at_the_longest_accepted_name()
    {
        var d = Start();
        d.OpenLauncher();
        d.Do(() =>
        {
            // The bell and the newline are dropped before the length counts, which leaves
            // badname_and_far_too_long_for_it, cut after 20 characters. The registration below
            // shows that the backend accepts a name of that length.
            d.Screen.userNameInput!.Insert("bad\u0007na\nme_and_far_too_long_for_it");
            d.Type(d.Screen.passwordInput, Password);
            Assert.Equal("badname_and_far_too_", d.Screen.userNameInput.text);
            d.Screen.CreateAccount();
        });
        d.Settle();
        Assert.Equal("badname_and_far_too_", d.Ledger.userNameId);
    }

    [Fact]
    public void A_backend_that_never_answers_gets_each_request_once_and_the_screen_keeps_running()
    {
        // Accepts connections and answers nothing.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var d = Start(new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/"));
            // The scene is loaded directly and stepped by hand because no answer will ever come
            // that the test could wait for.
            d.World.Scenes.LoadNow("Launcher");
            // 600 steps of 1/60 second are 10 seconds of game time, enough for a repeated request
            // to show up in the list.
            for (int frame = 0; frame < 600; frame++) d.World.Step(1f / 60f);
            Assert.Equal(new[] { "leaderboard" }, d.Calls.Operations);
            Assert.True(d.Screen.panelRegister!.activeSelf);
            d.Do(() =>
            {
                d.Type(d.Screen.userNameInput, "patient");
                d.Type(d.Screen.passwordInput, Password);
                d.Screen.CreateAccount();
                // No login has succeeded, so the balance is 0 and the price of 100 is refused on
                // the device without a request.
                d.Screen.OnBuyBullets(100);
            });
            for (int frame = 0; frame < 600; frame++) d.World.Step(1f / 60f);
            Assert.Equal(new[] { "leaderboard", "register" }, d.Calls.Operations);
            Assert.Equal("You Dont have Money", d.Shown(d.Screen.textResultBuy));
            // The leaderboard and the registration are both still waiting: neither was given up or
            // sent again.
            Assert.Equal(2, d.Calls.Outstanding);
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void An_unreachable_backend_fails_each_request_once_and_the_screen_stays_usable()
    {
        // The test relies on nothing listening on port 1 of the loopback address, so that
        // connecting fails.
        var d = Start(new Uri("http://127.0.0.1:1/"));
        Keep(d, "harry", Password);
        d.OpenLauncher();
        d.Settle();
        Assert.Equal(new[] { "leaderboard", "login" }, d.Calls.Operations);
        // A login that cannot reach the backend ends like a refused one, with the login panel
        // shown.
        Assert.True(d.Screen.loginPanel!.activeSelf);
        Assert.Single(d.Log, l => l.StartsWith("/api/leaderboard: the backend cannot be reached", StringComparison.Ordinal));

        d.Do(() =>
        {
            d.Screen.ShowRegisterPanel();
            d.Type(d.Screen.userNameInput, "harry2");
            d.Type(d.Screen.passwordInput, Password);
            d.Screen.CreateAccount();
        });
        d.Settle();
        Assert.Equal(Register.RegisterFailed, d.Shown(d.Screen.textResultLogin));
        // Leaderboard, login and register, once each: a failed request is not repeated, and the
        // failed registration starts none of its follow-up requests.
        Assert.Equal(3, d.Calls.Operations.Count);
        AssertSecretNowhere(d, Password);
    }
}
