/*
 * Collects the public static methods marked as scenarios in this assembly, keyed "Class.Method",
 * and hands the sorted keys to two theories, one per storage engine. A run looks its method up by
 * key, starts a backend of its own with the options chosen for that key, and invokes the method
 * with that backend as the single argument. A scenario must therefore return a Task and take one
 * TestBackend.
 */
using System.Reflection;
using Holdout.Tests.Shared;

namespace Holdout.Backend.Tests;

/// <summary>Marks a scenario of the storage-independent suite; it runs once per storage engine.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ScenarioAttribute : Attribute;

/// <summary>Runs every scenario of the classes below against SQLite, and against PostgreSQL when one is available.</summary>
public sealed class BackendSuite
{
    /// <summary>
    /// The key omits the namespace, so two scenarios with equal class and method names would make
    /// ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, MethodInfo> scenarios = typeof(BackendSuite).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
        .Where(m => m.GetCustomAttribute<ScenarioAttribute>() is not null)
        .ToDictionary(m => m.DeclaringType!.Name + "." + m.Name);

    public static TheoryData<string> Scenarios => new(scenarios.Keys.Order());

    [Theory, MemberData(nameof(Scenarios))]
    public Task Sqlite(string scenario) => RunAsync(scenario, "sqlite");

    [PostgresTheory, MemberData(nameof(Scenarios))]
    public Task Postgres(string scenario) => RunAsync(scenario, "postgres");

    private static async Task RunAsync(string scenario, string provider)
    {
        var method = scenarios[scenario];
        await using var backend = await TestBackend.StartAsync(provider, Tweaks.For(scenario));
        // An async scenario's failure surfaces from the await; the catch unwraps one thrown before
        // a Task is returned.
        try { await (Task)method.Invoke(null, [backend])!; }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

/// <summary>Settings that single scenarios need.</summary>
internal static class Tweaks
{
    /// <summary>
    /// Keys are matched as text: after a rename the scenario silently runs with default options.
    /// </summary>
    public static Action<BackendOptions>? For(string scenario) => scenario switch
    {
        "AccountScenarios.RateLimitAndLockout" => o =>
        {
            o.LoginAttemptsPerAddressPerMinute = 8;
            o.FailuresBeforeLockout = 3;
            o.LockoutDuration = TimeSpan.FromSeconds(30);
        },
        _ => null,
    };
}
