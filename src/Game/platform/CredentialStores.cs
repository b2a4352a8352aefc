using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Chooses the device's credential store and names it in one log line.</summary>
public static class CredentialStores
{
    /// <summary>
    /// <paramref name="choice"/>: "auto" (the secret service where one answers on the session bus; the
    /// sealed file on Windows; else the user-only file), "secret-service" or "file".
    /// </summary>
    public static ICredentialStore Open(string choice, string dataFolder, EngineLog log, string? busAddress = null)
    {
        ICredentialStore store;
        string note = "", reason = "";
        bool wantsService = choice is "auto" or "secret-service";
        if (choice is not ("auto" or "secret-service" or "file"))
        {
            note = $" (unknown choice \"{choice}\")";
            wantsService = !OperatingSystem.IsWindows();
        }
        if (wantsService && !OperatingSystem.IsWindows()
            && SecretServiceStore.TryOpen(busAddress, Path.GetFullPath(dataFolder), log, out reason) is { } service)
        {
            store = service;
            MoveIntoService(service, dataFolder, log);
        }
        else
        {
            if (wantsService && !OperatingSystem.IsWindows()) note += $" (no secret service: {reason})";
            store = new FileCredentialStore(dataFolder, log);
        }
        log.Info("Credential store: " + store.Kind + note);
        return store;
    }

    // A run without the service kept its secrets in the file; the service takes them over, so a
    // later run finds them where it looks.
    private static void MoveIntoService(SecretServiceStore service, string dataFolder, EngineLog log)
    {
        if (!File.Exists(Path.Combine(dataFolder, FileCredentialStore.FolderName, FileCredentialStore.FileName))) return;
        var file = new FileCredentialStore(dataFolder, log);
        foreach (var name in file.Names.ToList())
        {
            if (service.Get(name) is null && !service.Set(name, file.Get(name)!)) continue;
            file.Remove(name);
        }
    }
}
