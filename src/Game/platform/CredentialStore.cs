using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The device's store for secrets, by name, kept across restarts and apart from <see cref="LocalPrefs"/>.
/// Values are never logged; failures carry no value in their message.
/// </summary>
public interface ICredentialStore
{
    /// <summary>What keeps the secrets, for the one log line at start (e.g. "secret service").</summary>
    string Kind { get; }

    /// <summary>The stored value, or null when there is none or the store cannot be read.</summary>
    string? Get(string name);

    /// <summary>Stores the value; false when the store refused it.</summary>
    bool Set(string name, string value);
}

/// <summary>The current world's credential store.</summary>
public static class CredentialStore
{
    public static ICredentialStore? Current => World.Current.GetService<ICredentialStore>();
}
