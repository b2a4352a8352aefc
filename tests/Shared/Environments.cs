using Xunit;

namespace Holdout.Tests.Shared;

/// <summary>
/// What a test needs from the machine. Without it the test skips with the reason, except under CI
/// (CI=true), where a missing display or database is a failure.
/// </summary>
public static class Needs
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? DisplayMissing =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display (DISPLAY is not set); run under Xvfb or set CI=true to require one"
            : null;

    /// <summary>Connection string of the PostgreSQL server for tests (HOLDOUT_TEST_POSTGRES).</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("HOLDOUT_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static string? PostgresMissing => Postgres is null ? "no PostgreSQL server (HOLDOUT_TEST_POSTGRES is not set)" : null;

    /// <summary>URL of the Redis server for tests (HOLDOUT_TEST_REDIS, e.g. redis://127.0.0.1:56379).</summary>
    public static string? Redis => Environment.GetEnvironmentVariable("HOLDOUT_TEST_REDIS") is { Length: > 0 } s ? s : null;

    public static string? RedisMissing => Redis is null ? "no Redis server (HOLDOUT_TEST_REDIS is not set)" : null;

    /// <summary>The sox command, for tests that measure recorded sound.</summary>
    public static string? SoxMissing =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(System.IO.Path.Combine(d, "sox"))) ? null : "sox is not installed";

    public static string? XdotoolMissing =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(System.IO.Path.Combine(d, "xdotool"))) ? null : "xdotool is not installed";

    public static string? SkipUnlessCi(string? missing) => missing is not null && !InCi ? missing : null;
}

/// <summary>A fact that needs a display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = Needs.SkipUnlessCi(Needs.DisplayMissing);
}

/// <summary>A theory that needs a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = Needs.SkipUnlessCi(Needs.DisplayMissing);
}

/// <summary>A fact that needs the sox command.</summary>
public sealed class SoxFactAttribute : FactAttribute
{
    public SoxFactAttribute() => Skip = Needs.SkipUnlessCi(Needs.SoxMissing);
}

/// <summary>A theory that needs the sox command.</summary>
public sealed class SoxTheoryAttribute : TheoryAttribute
{
    public SoxTheoryAttribute() => Skip = Needs.SkipUnlessCi(Needs.SoxMissing);
}

/// <summary>A fact that needs a display and xdotool to send it clicks.</summary>
public sealed class ClickFactAttribute : FactAttribute
{
    public ClickFactAttribute() => Skip = Needs.SkipUnlessCi(Needs.DisplayMissing ?? Needs.XdotoolMissing);
}

/// <summary>A fact that needs a PostgreSQL server.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = Needs.SkipUnlessCi(Needs.PostgresMissing);
}

/// <summary>A theory that needs a PostgreSQL server.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute() => Skip = Needs.SkipUnlessCi(Needs.PostgresMissing);
}

/// <summary>A fact that needs a Redis server.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = Needs.SkipUnlessCi(Needs.RedisMissing);
}

/// <summary>A fresh folder that is removed again.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "holdout-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
