/*
 * Changes what a player owns: currency balances, inventory items and characters. Each public write
 * checks its arguments against core.Definitions or its own rules, confirms that the player exists,
 * and builds an operation text naming the request. It then hands its work to core.OnceAsync, which
 * runs it in one transaction and replays the first answer when a request key is repeated. Inside
 * that transaction DebitAsync and CreditAsync move money and write the ledger, while AddItemAsync
 * adds inventory. Throwing from the work undoes all of it, which is how a purchase the player
 * cannot afford leaves no trace.
 */
using System.Data.Common;
using System.Globalization;
using Holdout.Backend.Api;
using Holdout.Backend.Client;
using Holdout.Backend.Storage;

namespace Holdout.Backend.Services;

/// <summary>
/// Virtual currency, catalogue purchases and grants. Every balance change is one conditional UPDATE
/// (it cannot go below zero or above the currency's limit) plus a ledger row, in one transaction.
/// </summary>
internal sealed class Economy(BackendCore core)
{
    public const int MaxGrantItems = 20;

    /// <summary>
    /// amount is positive for adding and subtracting alike; the direction comes from the method
    /// called.
    /// </summary>
    public Task<CurrencyResult> AddAsync(string playerId, string currency, int amount, string? requestKey, CancellationToken ct) =>
        ChangeAsync(playerId, currency, amount, subtract: false, requestKey, ct);

    public Task<CurrencyResult> SubtractAsync(string playerId, string currency, int amount, string? requestKey, CancellationToken ct) =>
        ChangeAsync(playerId, currency, amount, subtract: true, requestKey, ct);

    private async Task<CurrencyResult> ChangeAsync(string playerId, string currency, int amount, bool subtract, string? requestKey, CancellationToken ct)
    {
        var def = core.Definitions.Currency(currency);
        // Refusing zero and negative amounts keeps an add from acting as a subtract, and the
        // reverse.
        if (amount <= 0 || amount > def.MaxChange)
            throw BackendException.BadRequest(ErrorCodes.InvalidAmount, $"amount must be a whole number from 1 to {def.MaxChange}");
        // Called for its refusal of unknown players; the number it returns is not needed.
        await core.PlayerSeqAsync(playerId, ct);
        // Gives texts such as "subtract:XX:50". OnceAsync compares them, so a key reused with
        // another amount, currency or direction is refused.
        string op = string.Create(CultureInfo.InvariantCulture, $"{(subtract ? "subtract" : "add")}:{currency}:{amount}");
        return await core.OnceAsync(playerId, requestKey, op, async (c, tx) =>
        {
            long balance = subtract
                ? await DebitAsync(c, tx, playerId, currency, amount, "subtract", requestKey)
                : await CreditAsync(c, tx, playerId, currency, amount, def.MaxBalance, "add", requestKey);
            // Change carries the sign: subtracting 50 reports -50, along with the balance after
            // the change.
            return new CurrencyResult { PlayerId = playerId, Currency = currency, Change = subtract ? -amount : amount, Balance = (int)balance };
        }, ct);
    }

    /// <summary>
    /// Fills in only the sections asked for. Both queries share one read, and nothing is written.
    /// </summary>
    public async Task<PlayerInfo> PlayerInfoAsync(string playerId, bool currency, bool inventory, CancellationToken ct)
    {
        await core.PlayerSeqAsync(playerId, ct);
        var info = new PlayerInfo { PlayerId = playerId };
        await core.Db.ReadAsync(async c =>
        {
            if (currency)
            {
                var balances = await c.QueryAsync(null, "SELECT code, balance FROM balances WHERE player_id = @p",
                    r => (r.GetString(0), (int)r.Long(1)), ("@p", playerId));
                // Starts from the initial balance of each defined currency, then lets stored rows
                // overwrite it, so a currency without a row still appears. With initial values
                // A=100 and B=0 and one stored row A=30, the answer is A=30, B=0.
                info.Currencies = core.Definitions.Currencies.ToDictionary(d => d.Key, d => (int)d.Value.Initial, StringComparer.Ordinal);
                foreach (var (code, balance) in balances) info.Currencies[code] = balance;
            }
            if (inventory)
                info.Inventory = await c.QueryAsync(null, "SELECT instance_id, item_id, catalog FROM inventory WHERE player_id = @p ORDER BY id",
                    r => new ItemInstance { InstanceId = r.GetString(0), ItemId = r.GetString(1), Catalog = r.GetString(2) }, ("@p", playerId));
            return 0;
        }, ct);
        return info;
    }

    public async Task<GrantItemsResult> GrantItemsAsync(string playerId, string? catalog, IReadOnlyList<string> itemIds, string? requestKey, CancellationToken ct)
    {
        // Resolved before the operation text is built, so leaving the catalogue out and naming the
        // default one count as the same request.
        catalog ??= Definitions.DefaultCatalog;
        // The whole list is checked before anything is written, so one unknown or non-grantable
        // item refuses the entire grant.
        foreach (var item in itemIds)
            if (!core.Definitions.Item(catalog, item).Grantable)
                throw BackendException.Conflict(ErrorCodes.ItemNotGrantable, $"item '{item}' of catalogue '{catalog}' cannot be granted; it must be bought");
        await core.PlayerSeqAsync(playerId, ct);
        // Order is part of the text: a retry listing the same items in another order counts as a
        // different request.
        string op = "grant:" + catalog + ":" + string.Join(",", itemIds);
        return await core.OnceAsync(playerId, requestKey, op, async (c, tx) =>
        {
            var result = new GrantItemsResult();
            // Added one at a time in the order asked. An item listed twice yields two instances
            // with different ids.
            foreach (var item in itemIds) result.Items.Add(await AddItemAsync(c, tx, playerId, catalog, item, "grant"));
            return result;
        }, ct);
    }

    public async Task<GrantCharacterResult> GrantCharacterAsync(string playerId, string name, string typeText, string? requestKey, CancellationToken ct)
    {
        // The length test comes first, so name[0] and name[^1] are not evaluated on an empty name.
        // Letters and digits of any script pass.
        if (name.Length is < 1 or > NameRules.DisplayNameMax || name[0] == ' ' || name[^1] == ' ' || !name.All(ch => char.IsLetterOrDigit(ch) || ch is ' ' or '_' or '-' or '.'))
            throw BackendException.Invalid("characterName", $"a character name has 1 to {NameRules.DisplayNameMax} characters: letters, digits, spaces, '_', '-' or '.'");
        // NumberStyles.None refuses signs and spaces, so type cannot be negative. "007" parses to
        // 7, and since the operation text uses the parsed number, it matches a retry sent as "7".
        if (!int.TryParse(typeText, NumberStyles.None, CultureInfo.InvariantCulture, out int type) || type > 1000)
            throw BackendException.Invalid("characterType", "characterType must be a whole number from 0 to 1000 written as decimal text");
        await core.PlayerSeqAsync(playerId, ct);
        return await core.OnceAsync(playerId, requestKey, "character:" + name + ":" + type, async (c, tx) =>
        {
            // Created inside the work, so a replayed request returns the first character's id and
            // not a fresh one.
            string id = BackendCore.NewId();
            await c.ExecuteAsync(tx, "INSERT INTO characters (character_id, player_id, name, type, created_at) VALUES (@id, @p, @n, @t, @at)",
                ("@id", id), ("@p", playerId), ("@n", name), ("@t", type), ("@at", core.NowMs));
            return new GrantCharacterResult { CharacterId = id };
        }, ct);
    }

    /// <summary>
    /// The caller states the price and currency it expects to pay, and both must equal the
    /// definition before anything is charged.
    /// </summary>
    public async Task<PurchaseItemResult> PurchaseAsync(string playerId, string catalog, string itemId, int price, string currency, string? requestKey, CancellationToken ct)
    {
        var item = core.Definitions.Item(catalog, itemId);
        // Only its refusal of an unknown currency matters here; it gives a clearer answer than the
        // price mismatch below.
        core.Definitions.Currency(currency);
        // An item priced at 100 but requested at 90 is refused, and the answer carries the real
        // price and currency so that the client can correct itself.
        if (item.Price != price || item.Currency != currency)
            throw BackendException.Conflict(ErrorCodes.WrongPrice, $"item '{itemId}' costs {item.Price} {item.Currency}",
                new Dictionary<string, string> { ["price"] = item.Price.ToString(CultureInfo.InvariantCulture), ["currency"] = item.Currency });
        await core.PlayerSeqAsync(playerId, ct);
        string op = string.Create(CultureInfo.InvariantCulture, $"purchase:{catalog}:{itemId}:{price}:{currency}");
        return await core.OnceAsync(playerId, requestKey, op, async (c, tx) =>
        {
            // A free item skips the debit and so leaves no ledger row. Otherwise payment comes
            // first, and if it throws, no item is added.
            if (price > 0) await DebitAsync(c, tx, playerId, currency, price, "purchase " + catalog + "/" + itemId, requestKey);
            return new PurchaseItemResult { Items = [await AddItemAsync(c, tx, playerId, catalog, itemId, "purchase")] };
        }, ct);
    }

    private async Task<long> DebitAsync(DbConnection c, DbTransaction tx, string playerId, string currency, long amount, string reason, string? requestKey)
    {
        // The check and the subtraction are one statement, so two concurrent debits cannot spend
        // the same money. From 50, taking 30 returns 20; taking 30 again matches no row and
        // returns null.
        var after = await c.ScalarAsync(tx, "UPDATE balances SET balance = balance - @a WHERE player_id = @p AND code = @c AND balance >= @a RETURNING balance",
            ("@a", amount), ("@p", playerId), ("@c", currency));
        if (after is null)
        {
            // Read only to report the balance in the refusal; a missing row is shown as 0.
            var current = await c.ScalarAsync(tx, "SELECT balance FROM balances WHERE player_id = @p AND code = @c", ("@p", playerId), ("@c", currency));
            string have = current is null ? "0" : Convert.ToInt64(current, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            throw BackendException.Conflict(ErrorCodes.InsufficientFunds, $"the balance of {currency} is {have}, less than {amount}; nothing was taken",
                new Dictionary<string, string> { ["balance"] = have, ["amount"] = amount.ToString(CultureInfo.InvariantCulture) });
        }
        long balance = Convert.ToInt64(after, CultureInfo.InvariantCulture);
        // Debits are logged as negative amounts, in the same transaction as the update.
        await LedgerAsync(c, tx, playerId, currency, -amount, reason, balance, requestKey);
        return balance;
    }

    private async Task<long> CreditAsync(DbConnection c, DbTransaction tx, string playerId, string currency, long amount, long maxBalance, string reason, string? requestKey)
    {
        // Creates the balance row if there is none, otherwise adds to it. The limit is tested as
        // balance <= max - amount: with a maximum of 1000 and an amount of 50, 950 passes and
        // becomes 1000, while 951 updates nothing and returns null.
        var after = await c.ScalarAsync(tx, """
            INSERT INTO balances (player_id, code, balance) VALUES (@p, @c, @a)
            ON CONFLICT (player_id, code) DO UPDATE SET balance = balances.balance + excluded.balance
            WHERE balances.balance <= @max - excluded.balance
            RETURNING balance
            """, ("@p", playerId), ("@c", currency), ("@a", amount), ("@max", maxBalance));
        if (after is null)
            throw BackendException.Conflict(ErrorCodes.BalanceLimit, $"the balance of {currency} cannot exceed {maxBalance}; nothing was added");
        long balance = Convert.ToInt64(after, CultureInfo.InvariantCulture);
        await LedgerAsync(c, tx, playerId, currency, amount, reason, balance, requestKey);
        return balance;
    }

    /// <summary>
    /// balance is the value after the change, so each row can be checked against the one before it.
    /// A null requestKey is stored as null.
    /// </summary>
    private Task LedgerAsync(DbConnection c, DbTransaction tx, string playerId, string currency, long amount, string reason, long balance, string? requestKey) =>
        c.ExecuteAsync(tx, "INSERT INTO ledger (player_id, code, amount, reason, at, balance_after, request_key) VALUES (@p, @c, @a, @r, @t, @b, @k)",
            ("@p", playerId), ("@c", currency), ("@a", amount), ("@r", reason), ("@t", core.NowMs), ("@b", balance), ("@k", requestKey));

    /// <summary>
    /// Does not check the item or the player itself; callers have done both. It must run in the
    /// caller's transaction so that the item and its payment stand or fall together.
    /// </summary>
    private async Task<ItemInstance> AddItemAsync(DbConnection c, DbTransaction tx, string playerId, string catalog, string itemId, string source)
    {
        string id = BackendCore.NewId();
        await c.ExecuteAsync(tx, "INSERT INTO inventory (instance_id, player_id, catalog, item_id, source, acquired_at) VALUES (@i, @p, @c, @it, @s, @t)",
            ("@i", id), ("@p", playerId), ("@c", catalog), ("@it", itemId), ("@s", source), ("@t", core.NowMs));
        return new ItemInstance { InstanceId = id, ItemId = itemId, Catalog = catalog };
    }
}
