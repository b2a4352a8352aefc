namespace Holdout.Backend;

/// <summary>Login attempts per address and failed passwords per account; a refusal is thrown as a 429.</summary>
internal interface ILoginThrottle
{
    /// <summary>Counts one attempt of a kind ("login", "create") from an address; refuses beyond the limit per minute.</summary>
    ValueTask CountAttemptAsync(string kind, string address, int perMinute, CancellationToken ct);
    ValueTask ThrowIfLockedAsync(string account, CancellationToken ct);
    ValueTask FailedAsync(string account, CancellationToken ct);
    ValueTask SucceededAsync(string account, CancellationToken ct);
}
