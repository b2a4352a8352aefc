/*
 * Builds and checks signed player tokens, keeping no state between calls. Create joins the encoded
 * header and payload with a dot and signs that text. TryValidate splits the token, recomputes the
 * signature through the same Sign helper, and reads the claims only once it matches. Both
 * directions depend on the same unpadded URL-safe Base64 form, so a change to the encoding must be
 * made on both sides.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Holdout.Realtime.Auth;

/// <summary>
/// The token with which the backend vouches for a player to the room service: a compact JWT signed
/// with HMAC-SHA256 over a secret both sides share (UTF-8 bytes of the secret setting), carrying
/// "sub" (the player), "app" (the application identifier), "iat" and "exp" (Unix seconds).
/// The room service checks it offline.
/// </summary>
public static class RealtimeToken
{
    private static readonly byte[] header = Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}");

    public static string Create(string secret, string playerId, string appId, DateTimeOffset issuedAt, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["sub"] = playerId,
            ["app"] = appId,
            ["iat"] = issuedAt.ToUnixTimeSeconds(),
            ["exp"] = (issuedAt + lifetime).ToUnixTimeSeconds(),
        });
        string signingInput = Base64Url(header) + "." + Base64Url(payload);
        return signingInput + "." + Base64Url(Sign(secret, signingInput));
    }

    /// <summary>Checks signature, application and expiry; on success gives the player identifier.</summary>
    public static bool TryValidate(string? token, string secret, string appId, DateTimeOffset now, out string playerId, out string reason)
    {
        // Set first so that every refusal below leaves it empty.
        playerId = "";
        if (string.IsNullOrEmpty(token) || token.Length > 4096) { reason = "missing or oversized token"; return false; }
        var parts = token.Split('.');
        if (parts.Length != 3) { reason = "malformed token"; return false; }
        byte[] signature, payload, head;
        try
        {
            head = FromBase64Url(parts[0]);
            payload = FromBase64Url(parts[1]);
            signature = FromBase64Url(parts[2]);
        }
        catch (FormatException) { reason = "malformed token"; return false; }
        // Signs the text as received, not re-serialised JSON, so property order and spacing in the
        // payload do not matter.
        var expected = Sign(secret, parts[0] + "." + parts[1]);
        // The time taken does not reveal where the bytes differ; a signature of another length
        // gives false.
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) { reason = "bad signature"; return false; }
        try
        {
            using (var h = JsonDocument.Parse(head))
                if (!h.RootElement.TryGetProperty("alg", out var alg) || alg.GetString() != "HS256") { reason = "unsupported algorithm"; return false; }
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(sub.GetString()))
            { reason = "token names no player"; return false; }
            if (!root.TryGetProperty("app", out var app) || app.GetString() != appId) { reason = "token is for another application"; return false; }
            if (!root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expSeconds)) { reason = "token has no expiry"; return false; }
            // The expiry second itself is refused: issued at 1000 for 60 seconds, a token passes
            // at 1059 and fails at 1060.
            if (now.ToUnixTimeSeconds() >= expSeconds) { reason = "token expired"; return false; }
            playerId = sub.GetString()!;
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Also covers valid JSON of the wrong shape, such as a root that is not an object or
            // an "exp" given as a string, where the accessors throw InvalidOperationException.
            reason = "malformed token";
            return false;
        }
    }

    private static byte[] Sign(string secret, string input) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.ASCII.GetBytes(input));

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        string b = s.Replace('-', '+').Replace('_', '/');
        // Restores the trimmed padding: a 32-byte signature arrives as 43 characters, 43 % 4 is 3,
        // so one '=' is added. The outer % 4 turns 4 into 0 when the length already fits.
        b = b.PadRight(b.Length + (4 - b.Length % 4) % 4, '=');
        return Convert.FromBase64String(b);
    }
}
