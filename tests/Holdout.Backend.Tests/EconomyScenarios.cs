/*
 * Checks currency, purchases and grants over the HTTP API, independent of the storage engine. Each
 * scenario registers its own player, sends requests with that player's session, and compares both
 * the replies and the state read back afterwards. Reading back matters because a refused or
 * repeated request must leave balance and inventory as they were. The scenarios cover amount
 * limits, parallel debits, request keys that make a retry harmless, and refusals by the catalogue.
 * The steps within a scenario build on each other's balances, so inserting or reordering one
 * changes the numbers expected later.
 */
using System.Text.Json;

namespace Holdout.Backend.Tests;

/// <summary>
/// The suite finds these methods by reflection, so they must stay public and static; the private
/// helpers carry no attribute and are not run as scenarios.
/// </summary>
public static class EconomyScenarios
{
    /// <summary>
    /// Asks the server afresh instead of trusting the balance in an earlier reply. Ok comes first,
    /// so a refused read fails there and not on a missing property.
    /// </summary>
    private static async Task<int> Balance(TestBackend b, Player p) =>
        (await b.PostAsync("api/player/info", new { playerId = p.Id, includeCurrencies = true }, p.Session)).Ok()
            .Data.GetProperty("currencies").GetProperty("CO").GetInt32();

    /// <summary>
    /// The op is the last part of the path, "add" or "subtract". Without a key, two equal calls are
    /// two separate changes; with the same key the second is a retry.
    /// </summary>
    private static Task<Reply> Change(TestBackend b, Player p, string op, int amount, string? key = null, string currency = "CO") =>
        b.PostAsync("api/currency/" + op, new { playerId = p.Id, currency = currency, amount, requestKey = key }, p.Session);

    [Scenario]
    public static async Task AddSubtractAndRefusedOverdraft(TestBackend b)
    {
        var p = await b.RegisterAsync("spender");
        Assert.Equal(0, await Balance(b, p));
        var added = (await Change(b, p, "add", 100)).Ok();
        Assert.Equal(100, added.Data.GetProperty("balance").GetInt32());
        Assert.Equal(100, added.Data.GetProperty("change").GetInt32());
        // 100 - 30 = 70. The next debit asks for 71, one more than is there, and the one after it
        // for exactly 70, which must succeed and leave 0.
        Assert.Equal(70, (await Change(b, p, "subtract", 30)).Ok().Data.GetProperty("balance").GetInt32());
        var refused = (await Change(b, p, "subtract", 71)).Refused(409, "InsufficientFunds");
        // The error details carry the balance as a string, unlike the number in a successful
        // reply.
        Assert.Equal("70", refused.Body.GetProperty("error").GetProperty("details").GetProperty("balance").GetString());
        Assert.Equal(0, (await Change(b, p, "subtract", 70)).Ok().Data.GetProperty("balance").GetInt32());
        (await Change(b, p, "subtract", 1)).Refused(409, "InsufficientFunds");

        // Zero, a negative amount, the first value above 1,000,000 and the largest int: a single
        // change must lie within 1 to 1,000,000, as the accepted adds of 1,000,000 below confirm.
        foreach (int bad in new[] { 0, -5, 1_000_001, int.MaxValue })
        {
            (await Change(b, p, "add", bad)).Refused(400, "InvalidAmount");
            (await Change(b, p, "subtract", bad)).Refused(400, "InvalidAmount");
        }
        (await Change(b, p, "add", 5, currency: "GO")).Refused(400, "UnknownCurrency");
        (await b.PostAsync("api/currency/add", $$"""{"playerId":"{{p.Id}}","currency":"CO","amount":"5"}""", p.Session)).Refused(400, "InvalidRequest");
        (await b.PostAsync("api/currency/add", $$"""{"playerId":"{{p.Id}}","currency":"CO"}""", p.Session)).Refused(400, "InvalidRequest");
        // The balance was 0 before the refused requests, so any of the adds taking effect would
        // show here.
        Assert.Equal(0, await Balance(b, p));

        // The balance cannot pass the currency's limit (a 32-bit value, as the game holds it).
        for (int i = 0; i < 2147; i++) (await Change(b, p, "add", 1_000_000)).Ok();
        (await Change(b, p, "add", 1_000_000)).Refused(409, "BalanceLimit");
        // 2147 adds of 1,000,000 give 2,147,000,000. One more would make 2,148,000,000, above the
        // int maximum of 2,147,483,647, so it is refused whole and not cut to fit.
        Assert.Equal(2_147_000_000, await Balance(b, p));
    }

    [Scenario]
    public static async Task ConcurrentSubtractionsLoseNothing(TestBackend b)
    {
        var p = await b.RegisterAsync("crowd");
        (await Change(b, p, "add", 50)).Ok();
        // Task.Run starts the 64 debits on pool threads so that they overlap. With 50 CO to spend,
        // 50 must succeed and 14 be refused, in whatever order they land.
        var replies = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() => Change(b, p, "subtract", 1))));
        var ok = replies.Where(r => r.Status == 200).ToList();
        Assert.Equal(50, ok.Count);
        Assert.All(replies.Where(r => r.Status != 200), r => r.Refused(409, "InsufficientFunds"));
        // Every success saw its own resulting balance: no two updates read the same value.
        Assert.Equal(Enumerable.Range(0, 50), ok.Select(r => r.Data.GetProperty("balance").GetInt32()).Order());
        // Had an update been lost, some CO would be left over; had one gone too far, the balance
        // would be negative.
        Assert.Equal(0, await Balance(b, p));
    }

    [Scenario]
    public static async Task RetriedRequestsApplyOnce(TestBackend b)
    {
        var p = await b.RegisterAsync("retrier");
        (await Change(b, p, "add", 40, key: "add-1")).Ok();
        var again = (await Change(b, p, "add", 40, key: "add-1")).Ok();
        // The repeated add answers with 40, not 80: the retry gets a successful reply but does not
        // add again.
        Assert.Equal(40, again.Data.GetProperty("balance").GetInt32());
        (await Change(b, p, "subtract", 15, key: "sub-1")).Ok();
        (await Change(b, p, "subtract", 15, key: "sub-1")).Ok();
        // 40 - 15 = 25, although the debit was sent twice. The same key with 16 is then refused,
        // because a key belongs to the request it first came with.
        Assert.Equal(25, await Balance(b, p));
        (await Change(b, p, "subtract", 16, key: "sub-1")).Refused(409, "RequestKeyReused");

        object purchase = new { catalog = "Weapons", itemId = "StarterKit", price = 0, currency = "CO", requestKey = "kit-1" };
        var first = (await b.PostAsync("api/purchase", purchase, p.Session)).Ok();
        var retried = (await b.PostAsync("api/purchase", purchase, p.Session)).Ok();
        // Equal instance ids show that the retry returned the first purchase; a second purchase
        // would have created another instance.
        Assert.Equal(Instance(first.Data.GetProperty("items")[0]), Instance(retried.Data.GetProperty("items")[0]));
        var grant = new { playerId = p.Id, itemIds = new[] { "CharacterID" }, requestKey = "grant-1" };
        (await b.PostAsync("api/items/grant", grant, p.Session)).Ok();
        (await b.PostAsync("api/items/grant", grant, p.Session)).Ok();
        var character = new { playerId = p.Id, characterName = "Hero One", characterType = "1", requestKey = "char-1" };
        string c1 = (await b.PostAsync("api/characters/grant", character, p.Session)).Ok().Data.GetProperty("characterId").GetString()!;
        // The same character id means that the retry did not create a second character.
        Assert.Equal(c1, (await b.PostAsync("api/characters/grant", character, p.Session)).Ok().Data.GetProperty("characterId").GetString());

        var inventory = (await b.PostAsync("api/player/info", new { playerId = p.Id, includeInventory = true }, p.Session)).Ok()
            .Data.GetProperty("inventory").EnumerateArray().Select(i => i.GetProperty("itemId").GetString()).ToList();
        // Purchase and grant were each sent twice, yet each item appears once, in the order of the
        // first requests.
        Assert.Equal(["StarterKit", "CharacterID"], inventory);
        // The kit costs 0 and the reused key was refused, so the balance is still 25.
        Assert.Equal(25, await Balance(b, p));

        // Many retries at once still apply once.
        var storm = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() => Change(b, p, "subtract", 5, key: "storm"))));
        // 25 - 5 = 20 in all 16 replies: the requests that did not apply the debit also succeed
        // and report the balance it left.
        Assert.All(storm, r => Assert.Equal(20, r.Ok().Data.GetProperty("balance").GetInt32()));
        Assert.Equal(20, await Balance(b, p));

        static string Instance(JsonElement item) => item.GetProperty("instanceId").GetString()!;
    }

    [Scenario]
    public static async Task CatalogueAndGrantsRefuseWhatIsNotThere(TestBackend b)
    {
        // The accepted and the refused requests are mixed on purpose of the final check: one
        // purchase and one item grant succeed, and the inventory must show just these two.
        var p = await b.RegisterAsync("shopper");
        (await b.PostAsync("api/purchase", new { catalog = "Weapons", itemId = "StarterKit", price = 0, currency = "CO" }, p.Session)).Ok();
        (await b.PostAsync("api/purchase", new { catalog = "Weapons", itemId = "StarterKit", price = 0, currency = "CO" })).Refused(401, "NotLoggedIn");
        (await b.PostAsync("api/purchase", new { catalog = "Weapons", itemId = "StarterKit", price = 5, currency = "CO" }, p.Session)).Refused(409, "WrongPrice");
        (await b.PostAsync("api/purchase", new { catalog = "Weapons", itemId = "Rocket", price = 0, currency = "CO" }, p.Session)).Refused(404, "UnknownItem");
        (await b.PostAsync("api/purchase", new { catalog = "Armour", itemId = "StarterKit", price = 0, currency = "CO" }, p.Session)).Refused(404, "UnknownItem");
        (await b.PostAsync("api/items/grant", new { playerId = p.Id, itemIds = new[] { "CharacterID" } }, p.Session)).Ok();
        (await b.PostAsync("api/items/grant", new { playerId = p.Id, itemIds = new[] { "CharacterID", "Nothing" } }, p.Session)).Refused(404, "UnknownItem");
        (await b.PostAsync("api/items/grant", new { playerId = p.Id, catalog = "Weapons", itemIds = new[] { "StarterKit" } }, p.Session)).Refused(409, "ItemNotGrantable");
        (await b.PostAsync("api/characters/grant", new { playerId = p.Id, characterName = "Zed", characterType = "2" }, p.Session)).Ok();
        (await b.PostAsync("api/characters/grant", new { playerId = p.Id, characterName = "Zed", characterType = "two" }, p.Session)).Refused(400, "InvalidRequest");
        (await b.PostAsync("api/characters/grant", new { playerId = p.Id, characterName = new string('z', 40), characterType = "2" }, p.Session)).Refused(400, "InvalidRequest");
        var inventory = (await b.PostAsync("api/player/info", new { playerId = p.Id, includeInventory = true }, p.Session)).Ok()
            .Data.GetProperty("inventory").EnumerateArray().Select(i => i.GetProperty("itemId").GetString()).ToList();
        // The refused grant listed CharacterID before the unknown "Nothing". A second CharacterID
        // here would mean that a grant can be applied in part.
        Assert.Equal(["StarterKit", "CharacterID"], inventory);
    }
}
