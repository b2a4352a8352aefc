/*
 * Takes log lines and hands them to memory, console, file and listeners. EngineLog.Write does the
 * first three under one lock and raises Written after releasing it, while the readers take the
 * same lock to see a consistent queue. The static Log looks up the current world on each call and
 * forwards to that world's log.
 */
namespace Holdout.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: plain text lines to the console and a log file. The last lines are kept in memory
/// so that tests and tools can read what was written.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const int Kept = 2000;
    private readonly object gate = new();
    private readonly Queue<LogLine> recent = new();
    private readonly StreamWriter? file;
    private readonly bool console;
    private readonly string worldName;

    /// <summary>
    /// If the file cannot be opened, file stays null and the log carries on with memory and
    /// console.
    /// </summary>
    public EngineLog(string? logFile, bool toConsole, string worldName = "client")
    {
        console = toConsole;
        this.worldName = worldName;
        if (logFile is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFile))!);
                // Append keeps the lines of earlier runs, the sharing mode lets other programs
                // open the file meanwhile, and AutoFlush keeps lines from waiting in the writer's
                // buffer if the process dies.
                file = new StreamWriter(new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (console) System.Console.Error.WriteLine($"Log file {logFile} cannot be opened: {e.Message}");
            }
        }
    }

    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable("HOLDOUT_DATA");
        // The variable is returned as it is, without the Holdout subfolder that the other paths
        // get.
        if (!string.IsNullOrEmpty(env)) return env;
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "holdout-data");
        return Path.Combine(root, "Holdout");
    }

    public event Action<LogLine>? Written;

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > Kept) recent.Dequeue();
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            if (console)
            {
                if (level == LogLevel.Error) System.Console.Error.WriteLine(prefix + text);
                else System.Console.WriteLine(prefix + text);
            }
            try { file?.WriteLine($"{DateTime.UtcNow:O} [{worldName}] {prefix}{text}"); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        // Raised outside the lock, so a slow handler does not hold up other writers. With several
        // threads, handlers may therefore see lines in another order than the queue has.
        Written?.Invoke(line);
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public LogLine[] Lines { get { lock (gate) return recent.ToArray(); } }

    /// <summary>
    /// Compares the whole text of a line, case included, so part of a line does not match. Lines
    /// already pushed out of the queue are not found.
    /// </summary>
    public bool Contains(string text)
    {
        lock (gate)
            foreach (var l in recent)
                if (l.Text == text) return true;
        return false;
    }

    public void Dispose() => file?.Dispose();
}

/// <summary>Writes to the current world's log (or the console outside of any world).</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        var w = World.CurrentOrNull;
        // Outside a world there is no line record, so the level is dropped and just the text is
        // printed.
        if (w is not null) w.Log.Write(level, text);
        else Console.WriteLine(text);
    }
}
