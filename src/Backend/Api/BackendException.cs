/*
 * Defines how an operation refuses a request: code throws a BackendException, and Endpoints
 * catches it and writes its status, code, message and details as the error answer. The static
 * factories fix the status for 400, 404 and 409, while the constructor takes any other, such as
 * the 403 and 500 used by Endpoints. ErrorCodes holds the strings that tell a client the cause, so
 * changing a value changes what clients receive.
 */
namespace Holdout.Backend.Api;

/// <summary>A refused request: HTTP status, a stable error code, a message for people and optional details.</summary>
public sealed class BackendException : Exception
{
    /// <summary>
    /// The message reaches the client unchanged, so it must hold only text fit for the caller to
    /// read.
    /// </summary>
    public BackendException(int status, string code, string message, IReadOnlyDictionary<string, string>? details = null)
        : base(message)
    {
        Status = status;
        Code = code;
        Details = details;
    }

    public int Status { get; }
    public string Code { get; }
    /// <summary>
    /// Null when there is nothing to add. An entry named "retryAfterSeconds" is also sent as the
    /// Retry-After header.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Details { get; }

    public static BackendException BadRequest(string code, string message, IReadOnlyDictionary<string, string>? details = null) => new(400, code, message, details);
    /// <summary>
    /// Names the rejected field in the details, so a bad entry in "statistics" answers 400 with
    /// field = statistics.
    /// </summary>
    public static BackendException Invalid(string field, string message) =>
        new(400, ErrorCodes.InvalidRequest, message, new Dictionary<string, string> { ["field"] = field });
    public static BackendException Conflict(string code, string message, IReadOnlyDictionary<string, string>? details = null) => new(409, code, message, details);
    public static BackendException NotFound(string code, string message) => new(404, code, message);
}

/// <summary>The error codes a client may see.</summary>
public static class ErrorCodes
{
    /// <summary>
    /// Also used when the web framework could not read the request; the status is then the
    /// framework's own and need not be 400.
    /// </summary>
    public const string InvalidRequest = "InvalidRequest";
    /// <summary>A string field is not text: invalid UTF-8 or a lone surrogate escape.</summary>
    public const string InvalidText = "InvalidText";
    public const string MissingTitleId = "MissingTitleId";
    public const string UnknownTitle = "UnknownTitle";
    public const string InvalidUserName = "InvalidUserName";
    public const string InvalidDisplayName = "InvalidDisplayName";
    public const string InvalidPassword = "InvalidPassword";
    public const string UserNameTaken = "UserNameTaken";
    public const string InvalidCredentials = "InvalidCredentials";
    public const string AccountNotFound = "AccountNotFound";
    public const string TooManyAttempts = "TooManyAttempts";
    public const string AccountLocked = "AccountLocked";
    public const string NotLoggedIn = "NotLoggedIn";
    public const string InvalidSession = "InvalidSession";
    public const string SessionExpired = "SessionExpired";
    /// <summary>
    /// Sent with 403 when the playerId in the body differs from the player of the session.
    /// </summary>
    public const string NotYourPlayer = "NotYourPlayer";
    public const string UnknownPlayer = "UnknownPlayer";
    public const string UnknownStatistic = "UnknownStatistic";
    public const string StatisticOutOfRange = "StatisticOutOfRange";
    public const string UnknownCurrency = "UnknownCurrency";
    public const string InvalidAmount = "InvalidAmount";
    public const string InsufficientFunds = "InsufficientFunds";
    public const string BalanceLimit = "BalanceLimit";
    public const string UnknownItem = "UnknownItem";
    public const string ItemNotGrantable = "ItemNotGrantable";
    public const string WrongPrice = "WrongPrice";
    public const string RequestKeyReused = "RequestKeyReused";
    public const string ServerBusy = "ServerBusy";
    public const string StorageBusy = "StorageBusy";
    public const string StorageFull = "StorageFull";
    public const string StorageUnavailable = "StorageUnavailable";
    /// <summary>
    /// The fallback, sent with 500, for a failure that is neither a refusal, an unreadable request
    /// nor one the storage layer classifies.
    /// </summary>
    public const string InternalError = "InternalError";
    public const string NotFound = "NotFound";
    public const string ConnectionFailed = "ConnectionFailed";
}
