using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Holdout.Backend.Api;

namespace Holdout.Backend;

/// <summary>
/// Login sessions as signed tokens: "s1.{player}.{expiry}.{signature}", HMAC-SHA256 over a key kept
/// in the database, so sessions survive a restart and every server sharing the database accepts them.
/// Checking one needs no database read.
/// </summary>
internal sealed class SessionTokens
{
    private readonly byte[] key;
    private readonly TimeProvider time;

    public SessionTokens(byte[] key, TimeSpan lifetime, TimeProvider time)
    {
        this.key = key;
        Lifetime = lifetime;
        this.time = time;
    }

    public TimeSpan Lifetime { get; }

    public (string Token, DateTimeOffset Expires) Issue(string playerId)
    {
        var expires = time.GetUtcNow() + Lifetime;
        string body = "s1." + playerId + "." + expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return (body + "." + Sign(body), expires);
    }

    /// <summary>The player a token belongs to, or a refusal saying why not.</summary>
    public string Validate(string? token)
    {
        if (string.IsNullOrEmpty(token)) throw new BackendException(401, ErrorCodes.NotLoggedIn, "this request needs a login session (Authorization: Bearer <session>)");
        var parts = token.Length > 512 ? [] : token.Split('.');
        if (parts.Length != 4 || parts[0] != "s1" || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long expiry))
            throw new BackendException(401, ErrorCodes.InvalidSession, "the session token is not valid");
        var expected = Encoding.ASCII.GetBytes(Sign(parts[0] + "." + parts[1] + "." + parts[2]));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[3])))
            throw new BackendException(401, ErrorCodes.InvalidSession, "the session token is not valid");
        if (time.GetUtcNow().ToUnixTimeSeconds() >= expiry)
            throw new BackendException(401, ErrorCodes.SessionExpired, "the session has expired; log in again");
        return parts[1];
    }

    private string Sign(string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
