namespace Holdout.Backend.Client;

// Requests and results of the backend's operations, as the typed client and the server exchange them
// (JSON, camelCase field names).

public sealed class LoginWithUserNameRequest
{
    public string UserName { get; set; } = "";
    public string Password { get; set; } = "";
}

public sealed class RegisterUserRequest
{
    public string UserName { get; set; } = "";
    public string Password { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>Whether the account must give an e-mail address; this backend never asks for one.</summary>
    public bool RequireEmail { get; set; }
}

public sealed class LoginWithCustomIdRequest
{
    public string CustomId { get; set; } = "";
    public bool CreateAccount { get; set; }
}

/// <summary>Answer of every login and of a registration.</summary>
public sealed class LoginResult
{
    public string PlayerId { get; set; } = "";
    /// <summary>The session that later requests present; kept by the client, never shown or logged.</summary>
    public string Session { get; set; } = "";
    public DateTimeOffset SessionExpires { get; set; }
    public bool NewlyCreated { get; set; }
    public string DisplayName { get; set; } = "";
}

public sealed class RealtimeTokenRequest
{
    /// <summary>The realtime application the token is for.</summary>
    public string AppId { get; set; } = "";
}

public sealed class RealtimeTokenResult
{
    public string Token { get; set; } = "";
    public DateTimeOffset Expires { get; set; }
}

/// <summary>A statistic's name and value.</summary>
public sealed class StatisticValue
{
    public string Name { get; set; } = "";
    public int Value { get; set; }

    public StatisticValue() { }
    public StatisticValue(string name, int value) { Name = name; Value = value; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public string PlayerId { get; set; } = "";
    /// <summary>Applied in order; each value becomes the statistic's new value.</summary>
    public List<StatisticValue> Statistics { get; set; } = new();
}

public sealed class UpdatePlayerStatisticsResult
{
    public int Updated { get; set; }
}

public sealed class GetPlayerStatisticsRequest
{
    public string PlayerId { get; set; } = "";
    /// <summary>Only these statistics; null or empty for all.</summary>
    public List<string>? Names { get; set; }
}

public sealed class GetPlayerStatisticsResult
{
    public List<StatisticValue> Statistics { get; set; } = new();
}

public sealed class GetLeaderboardRequest
{
    /// <summary>The statistic that ranks the board, highest value first.</summary>
    public string Statistic { get; set; } = "";
    public int StartPosition { get; set; }
    public int MaxEntries { get; set; } = 10;
    /// <summary>Include each player's statistics in the entry's profile.</summary>
    public bool IncludeStatistics { get; set; } = true;
}

public sealed class PlayerProfile
{
    public string PlayerId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public List<StatisticValue> Statistics { get; set; } = new();
}

public sealed class LeaderboardEntry
{
    public string PlayerId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>Rank counted from 0 (the best player).</summary>
    public int Position { get; set; }
    /// <summary>The ranking statistic's value.</summary>
    public int Value { get; set; }
    public PlayerProfile Profile { get; set; } = new();
}

public sealed class GetLeaderboardResult
{
    public List<LeaderboardEntry> Entries { get; set; } = new();
}

public sealed class CurrencyRequest
{
    public string PlayerId { get; set; } = "";
    /// <summary>Currency code, e.g. "CO".</summary>
    public string Currency { get; set; } = "";
    public int Amount { get; set; }
    /// <summary>A retried request with the same key is applied once; the client makes one per call when none is given.</summary>
    public string? RequestKey { get; set; }
}

public sealed class CurrencyResult
{
    public string PlayerId { get; set; } = "";
    public string Currency { get; set; } = "";
    /// <summary>Signed change applied: positive for an add, negative for a subtraction.</summary>
    public int Change { get; set; }
    public int Balance { get; set; }
}

public sealed class PlayerInfoRequest
{
    public string PlayerId { get; set; } = "";
    public bool IncludeCurrencies { get; set; } = true;
    public bool IncludeInventory { get; set; }
}

public sealed class ItemInstance
{
    public string InstanceId { get; set; } = "";
    public string ItemId { get; set; } = "";
    public string Catalog { get; set; } = "";
}

/// <summary>The parts of a player's information that were asked for.</summary>
public sealed class PlayerInfo
{
    public string PlayerId { get; set; } = "";
    /// <summary>Balance by currency code; present when asked for.</summary>
    public Dictionary<string, int>? Currencies { get; set; }
    public List<ItemInstance>? Inventory { get; set; }
}

public sealed class GrantItemsRequest
{
    public string PlayerId { get; set; } = "";
    /// <summary>Null for the default catalogue.</summary>
    public string? Catalog { get; set; }
    public List<string> ItemIds { get; set; } = new();
    public string? RequestKey { get; set; }
}

public sealed class GrantItemsResult
{
    public List<ItemInstance> Items { get; set; } = new();
}

public sealed class GrantCharacterRequest
{
    public string PlayerId { get; set; } = "";
    public string CharacterName { get; set; } = "";
    /// <summary>Character type as decimal text.</summary>
    public string CharacterType { get; set; } = "";
    public string? RequestKey { get; set; }
}

public sealed class GrantCharacterResult
{
    public string CharacterId { get; set; } = "";
}

public sealed class PurchaseItemRequest
{
    public string Catalog { get; set; } = "";
    public string ItemId { get; set; } = "";
    public int Price { get; set; }
    public string Currency { get; set; } = "";
    public string? RequestKey { get; set; }
}

public sealed class PurchaseItemResult
{
    public List<ItemInstance> Items { get; set; } = new();
}

/// <summary>The wire form of a refusal.</summary>
public sealed class ErrorBody
{
    public string Code { get; set; } = "";
    public string Message { get; set; } = "";
    public Dictionary<string, string>? Details { get; set; }
}

internal sealed class Envelope<T>
{
    public T? Data { get; set; }
    public ErrorBody? Error { get; set; }
}
