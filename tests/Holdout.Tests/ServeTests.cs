/*
 * Starts `holdout serve` or the game as a process and checks how it ends. The refusal tests go
 * through Run, which waits for the exit and returns the code and the error text. The signal test
 * uses Start directly, because it has to act while the program is running: it waits for the first
 * scene, sends the signal, then checks the exit code and the database files.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Holdout.Tests.Shared;

namespace Holdout.Tests;

/// <summary>`holdout serve` and the play command as an operator meets them: clear refusals, clean stops.</summary>
public sealed class ServeTests
{
    private static string Program => Path.Combine(AppContext.BaseDirectory, "holdout.dll");

    private static Process Start(string dataFolder, params string[] args)
    {
        // A shell starts background jobs with SIGINT ignored, and the runtime keeps an inherited ignore:
        // the game starts with the default disposition, as from a terminal (env execs, keeping the pid).
        var psi = new ProcessStartInfo(OperatingSystem.IsLinux() ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // These arguments come first, so the command line reads: env, its signal option, dotnet,
        // the program, then the caller's arguments.
        if (OperatingSystem.IsLinux()) foreach (var a in new[] { "--default-signal=INT", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOLDOUT_DATA"] = dataFolder;
        return Process.Start(psi)!;
    }

    private static (int Code, string Err) Run(params string[] args)
    {
        using var data = new TempFolder();
        using var p = Start(data.Path, args);
        var stderr = p.StandardError.ReadToEndAsync();
        // The text is not used, but the pipe must still be drained, or a full one would block the
        // program.
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("holdout serve did not give up"); }
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>
    /// Each row holds a description for the failure message, the arguments, and text that must
    /// appear in the error. Port 0 lets the system choose, so the rows that set it do not depend on
    /// a fixed port being free. Two rows carry a made-up password, which the test then looks for in
    /// the output.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals()
    {
        return new()
        {
            { "an unknown option", new[] { "serve", "--bogus" }, "unknown option --bogus" },
            { "a port that is not a number", new[] { "serve", "--Realtime:Port=notaport", "--Backend:Port=0" }, "Realtime:Port" },
            { "a room service address that is not one", new[] { "serve", "--Realtime:BindAddress=nowhere", "--Backend:Port=0" }, "Realtime:BindAddress" },
            { "a room directory that is not a Redis URL", new[] { "serve", "--Realtime:Port=0", "--Backend:Port=0", "--Realtime:Directory=http://:hunter2secret@somewhere:6379" }, "Realtime:Directory must look like redis://HOST:PORT" },
            { "a room node on every interface without its public address", new[] { "serve", "--Realtime:Port=0", "--Backend:Port=0", "--Realtime:BindAddress=0.0.0.0", "--Realtime:Directory=redis://127.0.0.1:1" }, "Realtime:PublicAddress (HOST:PORT) is needed" },
            { "a service switch that is not true or false", new[] { "serve", "--Realtime:Port=0", "--Backend:Enabled=maybe" }, "Backend:Enabled must be true or false" },
            { "an unreachable PostgreSQL", new[] { "serve", "--Realtime:Port=0", "--Backend:Port=0", "--Backend:Postgres=Host=127.0.0.1;Port=1;Username=u;Password=hunter2secret;Database=d;Timeout=3" }, "cannot open its PostgreSQL database" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Serve_refuses_with_one_clear_line_and_exit_code_2(string what, string[] args, string expected)
    {
        var (code, err) = Run(args);
        Assert.True(code == 2, $"{what}: exit code {code}, stderr: {err}");
        Assert.Contains(expected, err);
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("Unhandled exception", err);
        // The error may name the bad setting but must not repeat the password given inside it.
        Assert.DoesNotContain("hunter2secret", err);
        // Exactly one line may contain the expected text, so a message printed twice fails as
        // well.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Serve_refuses_a_room_service_port_in_use()
    {
        // The socket stays open for the whole test, so the port is still taken when the server
        // tries to bind it.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var (code, err) = Run("serve", $"--Realtime:Port={port}", "--Backend:Port=0");
        Assert.True(code == 2, $"exit code {code}, stderr: {err}");
        Assert.Contains($"the room service cannot listen on 127.0.0.1:{port}", err);
        Assert.DoesNotContain("   at ", err);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public async Task Play_stops_cleanly_on_a_signal_and_closes_its_database(int signal)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempFolder();
        using var p = Start(data.Path, "--headless", "--Game:RealtimePort=0", "--Backend:Port=0");
        var loaded = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
            // Signals that startup has come far enough for the test to go on; TrySetResult
            // tolerates the line appearing again.
            if (e.Data?.Contains("Scene \"Launcher\" loaded", StringComparison.Ordinal) == true) loaded.TrySetResult();
        };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        await loaded.Task.WaitAsync(TimeSpan.FromSeconds(60));
        string db = Path.Combine(data.Path, "backend.db");
        // SQLite keeps this log beside a database that is open in WAL mode. Seeing it now gives
        // its absence at the end a meaning.
        Assert.True(File.Exists(db + "-wal"), "the running backend has its database open");

        Assert.Equal(0, kill(p.Id, signal));
        if (!p.WaitForExit(30_000)) { p.Kill(true); Assert.Fail("the game did not stop on the signal"); }
        // A process ended by the signal itself would report 128 plus its number, 143 for SIGTERM
        // or 130 for SIGINT; 0 means that the program handled it and left normally.
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {await stderr}");
        // A closed WAL database has been checkpointed and its log removed.
        Assert.False(File.Exists(db + "-wal"), "the database was closed on the way out");
    }
}
