/*
 * Keeps the secrets readable in a dictionary and mirrors them to one JSON file. The constructor
 * loads that file once; afterwards Get and Names answer from memory, while Set and Remove change
 * the dictionary first and then rewrite or delete the file. Seal and Open convert values only on
 * their way to and from the file, so they must stay exact inverses.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// Secrets in a file of their own folder, apart from the preferences: the folder and the file are the
/// user's alone (0700 and 0600 where the system has such modes); on Windows each value is also sealed
/// with the user's data protection key. Every change goes to a temporary file moved over the old one. A
/// file that cannot be read or opened is moved aside, logged once, and the store starts empty.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FolderName = "credentials";
    public const string FileName = "secrets.json";

    /// <summary>
    /// Mixed into the protection of each sealed value. Changing it makes existing sealed files
    /// impossible to open, and Load would then set them aside and start empty.
    /// </summary>
    private static readonly byte[] entropy = Encoding.UTF8.GetBytes("holdout credential store");
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private readonly bool seal;

    /// <summary>
    /// A null seal chooses by platform. Load comes last because it needs the log, the seal choice
    /// and the path.
    /// </summary>
    public FileCredentialStore(string dataFolder, EngineLog log, bool? seal = null)
    {
        this.log = log;
        this.seal = seal ?? OperatingSystem.IsWindows();
        Folder = Path.Combine(dataFolder, FolderName);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string Kind => seal ? "Windows data protection (" + FilePath + ")" : "user-only file (" + FilePath + ")";

    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// A live view of the keys, not a copy; MoveIntoService takes a list first because it removes
    /// names while it loops.
    /// </summary>
    public IReadOnlyCollection<string> Names => values.Keys;

    /// <summary>Forgets a value; the file goes once it holds none.</summary>
    public void Remove(string name)
    {
        if (!values.Remove(name)) return;
        try
        {
            // Deleting the emptied file also lets MoveIntoService, which tests for the file, skip
            // its work at the next start.
            if (values.Count == 0) File.Delete(FilePath);
            else Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.Warning($"Credential store {FilePath} cannot be written ({e.GetType().Name}: {e.Message})");
        }
    }

    public bool Set(string name, string value)
    {
        // Kept for the rollback below. Stored values are never null, as Load rejects them, so null
        // here means the name was absent. If "a" is stored and writing "b" fails, Get returns "a"
        // again; a new name disappears again.
        var previous = values.GetValueOrDefault(name);
        values[name] = value;
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            if (previous is null) values.Remove(name);
            else values[name] = previous;
            log.Warning($"Credential store {FilePath} cannot be written ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath))
                ?? throw new JsonException("not an object");
            // JSON may hold a null in spite of the declared type, so it is rejected here and
            // handled like any other unreadable content.
            foreach (var (k, v) in stored) values[k] = Open(v ?? throw new JsonException("a value is null"));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or CryptographicException or PlatformNotSupportedException)
        {
            // Entries read before the failure are dropped too: if the third of three values cannot
            // be opened, the first two are not kept either.
            values.Clear();
            string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = FilePath + " (left in place)"; }
            // The message names the failure, never the contents.
            log.Warning($"Credential store {FilePath} is unreadable ({e.GetType().Name}); starting without stored credentials, kept as {aside}");
        }
    }

    private void Save()
    {
        CreateOwnFolder();
        // Every value is sealed before the temporary file is opened, so a sealing failure leaves
        // the stored file untouched.
        var sealedValues = values.ToDictionary(p => p.Key, p => Seal(p.Value), StringComparer.Ordinal);
        // The temporary file sits in the same folder, so the move is a rename within one file
        // system, and the process id keeps two processes from writing to the same one.
        string temp = FilePath + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // The mode is given at creation, so the secrets are not briefly readable by others.
        // Setting this property on Windows throws, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The block closes the stream before the move, so the complete content is written out by
        // the time it replaces the old file.
        using (var stream = new FileStream(temp, options))
            JsonSerializer.Serialize(stream, sealedValues);
        File.Move(temp, FilePath, overwrite: true);
    }

    private void CreateOwnFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
            return;
        }
        Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // An existing folder keeps its mode through CreateDirectory: narrow it.
        File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private string Seal(string value)
    {
        if (!seal) return value;
        if (!OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("data protection is available on Windows only");
        return Convert.ToBase64String(ProtectedData.Protect(Encoding.UTF8.GetBytes(value), entropy, DataProtectionScope.CurrentUser));
    }

    private string Open(string stored)
    {
        if (!seal) return stored;
        if (!OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("data protection is available on Windows only");
        return Encoding.UTF8.GetString(ProtectedData.Unprotect(Convert.FromBase64String(stored), entropy, DataProtectionScope.CurrentUser));
    }
}
