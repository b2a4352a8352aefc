using Holdout.Backend.Client;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Claims the starter kit (a free catalogue purchase) once, when it starts.</summary>
public sealed class TestScript : Component
{
    protected override void OnStarted()
    {
        var request = new PurchaseItemRequest { Catalog = "Weapons", ItemId = "StarterKit", Price = 0, Currency = LedgerAuth.Currency };
        // The purchase is the logged-in player's own, never the device account's (none before a login).
        string player = LedgerAuth.ledgerAuth?.ledgerId ?? "";
        LedgerAuth.Send(c => c.PurchaseItem(request, _ => Log.Info("You have claimed the Starter kit"), OnFailure, player), OnFailure);
    }

    private static void OnFailure(BackendError error) => Log.Info(error.Message);
}
