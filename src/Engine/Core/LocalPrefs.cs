/*
 * Holds integers and strings in two dictionaries and mirrors them to one JSON file with an "ints"
 * and a "strings" object. The constructor loads the file once; later reads come from memory, and
 * each change rewrites the whole file through Save. Each setter removes the key from the other
 * dictionary, so the type written last wins. The static Prefs forwards to the store of the current
 * world.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Holdout.Engine;

/// <summary>
/// Device-local integers and strings by key, kept in a JSON file of the data folder. Every change is
/// written to a temporary file and moved over the old one, so an interrupted write leaves the previous
/// file intact. A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class LocalPrefs
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, string> strings = new();
    private readonly EngineLog log;

    public string FilePath { get; }

    public LocalPrefs(string folder, EngineLog log)
    {
        this.log = log;
        FilePath = Path.Combine(folder, FileName);
        // Load uses FilePath and reports through log, so both must be set by now.
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            // Valid JSON that is not an object, such as an array, is sent down the same path as
            // malformed text.
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("not an object");
            // A null entry or one of the wrong type throws and is caught below, so a single bad
            // value sets the whole file aside.
            if (root["ints"] is JsonObject i)
                foreach (var (k, v) in i) ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject s)
                foreach (var (k, v) in s) strings[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or NullReferenceException)
        {
            // Entries read before the failure are dropped, so no half-loaded mix remains.
            ints.Clear();
            strings.Clear();
            string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            // If the move fails, aside is set back to the real path so that the warning names
            // where the file is.
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (IOException) { aside = FilePath; }
            log.Warning($"Preferences file {FilePath} is unreadable ({e.Message}); starting with defaults, kept as {aside}");
        }
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    /// <summary>
    /// A key stored as a string gives the default here; nothing is converted.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        // The single | runs both removals, where || would skip the second after a hit. Deleting an
        // unknown key does not touch the file.
        if (ints.Remove(key) | strings.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Save();
    }

    /// <summary>Hook for tests: runs between writing the temporary file and replacing the real one.</summary>
    internal Action? BeforeReplace;

    public void Save()
    {
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(ints.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(strings.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        // The temporary file lies in the same folder, so the move is a rename and not a copy
        // between volumes.
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // This block closes the stream before the move; an open file with FileShare.None could
            // not be renamed on Windows.
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                root.WriteTo(w);
                // The writer first empties its buffer into the stream, then the stream is forced
                // to disk. Both must precede the move, or the real name could point to incomplete
                // content after a power cut.
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            // An IOException thrown by the hook is handled like a failed write: it is logged and
            // the old file stays.
            BeforeReplace?.Invoke();
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (IOException e)
        {
            // The new values remain in memory, so the next save that succeeds writes them too.
            log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }
}

/// <summary>The current world's LocalPrefs.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => World.Current.Prefs.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => World.Current.Prefs.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => World.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => World.Current.Prefs.SetInt(key, value);
    public static void SetString(string key, string value) => World.Current.Prefs.SetString(key, value);
    public static void DeleteKey(string key) => World.Current.Prefs.DeleteKey(key);
}
