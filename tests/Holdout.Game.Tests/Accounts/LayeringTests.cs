/*
 * Reads the references recorded in the game's compiled assembly to check that it uses the
 * backend's client library but neither the backend itself nor ASP.NET Core.
 */
namespace Holdout.Game.Tests.Accounts;

public sealed class LayeringTests
{
    [Fact]
    public void The_game_reaches_the_backend_only_through_the_typed_client()
    {
        var references = typeof(LedgerAuth).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Holdout.Backend.Client", references);
        Assert.DoesNotContain("Holdout.Backend", references);
        Assert.DoesNotContain(references, r => r!.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
    }
}
