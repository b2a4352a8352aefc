using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Holdout.Backend.Api;

namespace Holdout.Backend;

/// <summary>
/// Slow salted password hashes (PBKDF2-SHA256), stored as "pbkdf2-sha256$iterations$salt$hash".
/// At most a few hashes run at once, so a storm of logins queues instead of taking every core.
/// </summary>
public sealed class PasswordHashing : IDisposable
{
    public const int DefaultIterations = 600_000;
    public const int MinIterations = 1_000;
    private const int SaltBytes = 16, HashBytes = 32;
    private readonly SemaphoreSlim gate;
    private readonly TimeSpan queueTimeout;
    private readonly string dummyHash;

    public PasswordHashing(int iterations, int maxConcurrent, TimeSpan queueTimeout)
    {
        Iterations = Math.Max(MinIterations, iterations);
        gate = new SemaphoreSlim(Math.Max(1, maxConcurrent));
        this.queueTimeout = queueTimeout;
        // Unknown user names are checked against this, so they take as long as known ones.
        dummyHash = Compute("not a password", RandomNumberGenerator.GetBytes(SaltBytes), Iterations);
    }

    public int Iterations { get; }

    public Task<string> HashAsync(string password, CancellationToken ct) =>
        RunGatedAsync(() => Compute(password, RandomNumberGenerator.GetBytes(SaltBytes), Iterations), ct);

    /// <summary>Checks a password against a stored hash (or against a dummy when there is none).</summary>
    public Task<bool> VerifyAsync(string password, string? stored, CancellationToken ct) =>
        RunGatedAsync(() => Verify(password, stored ?? dummyHash) && stored is not null, ct);

    private async Task<T> RunGatedAsync<T>(Func<T> work, CancellationToken ct)
    {
        if (!await gate.WaitAsync(queueTimeout, ct))
            throw new BackendException(503, ErrorCodes.ServerBusy, "the server is busy with other logins; try again shortly");
        try { return await Task.Run(work, ct); }
        finally { gate.Release(); }
    }

    /// <summary>The iteration count a stored hash was made with (0 when it is not one of ours).</summary>
    public static int IterationsOf(string stored)
    {
        var parts = stored.Split('$');
        return parts.Length == 4 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    private static string Compute(string password, byte[] salt, int iterations)
    {
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Create(CultureInfo.InvariantCulture, $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    private static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    public void Dispose() => gate.Dispose();
}
