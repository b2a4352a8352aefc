/*
 * Checks how the password is kept between runs: in a file only the user can read, or in the
 * desktop's secret service, and how the game chooses between the two. A restart is simulated by
 * opening a new store on the same data folder, so a value that comes back must have been
 * persisted. The file tests use a temporary folder and collect log lines, because what gets logged
 * is part of the behaviour. The secret-service test runs against real daemons owned by
 * KeyringSession, which starts the bus first, since the keyring needs its address, and stops them
 * in the reverse order.
 */
using System.Diagnostics;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Accounts;

public sealed class CredentialStoreTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly EngineLog log = new(null, false);
    /// <summary>
    /// Receives each line written to log during a test, which lets the tests demand exactly one
    /// report, or none.
    /// </summary>
    private readonly List<string> lines = new();

    public CredentialStoreTests() => log.Written += l => lines.Add(l.Text);

    public void Dispose()
    {
        log.Dispose();
        data.Dispose();
    }

    [Fact]
    public void The_file_store_keeps_the_password_across_a_restart_readable_only_by_the_user_apart_from_the_prefs()
    {
        var store = new FileCredentialStore(data.Path, log);
        Assert.Null(store.Get("Password"));
        Assert.True(store.Set("Password", "p4ss-w0rd"));
        // A second Set under the same key must replace the first value; the reopened store below
        // returns only the newer one.
        Assert.True(store.Set("Password", "second-one"));

        var restarted = new FileCredentialStore(data.Path, log);
        Assert.Equal("second-one", restarted.Get("Password"));
        // The secret file must not lie directly in the folder that holds the prefs file, so that
        // its own folder can have tighter permissions.
        Assert.NotEqual(Path.GetDirectoryName(Path.Combine(data.Path, LocalPrefs.FileName)), Path.GetDirectoryName(restarted.FilePath));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the
        // file must be 0600 and its folder 0700.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(restarted.FilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(restarted.Folder));
        }
        // Ordinary use, including the first read when no file exists yet, logs nothing.
        Assert.Empty(lines);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON that is not an object, and an
    /// object whose value is null instead of a string.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Password\": null}")]
    public void A_broken_file_is_kept_aside_logged_once_and_the_store_starts_empty(string contents)
    {
        // This store is opened only to learn the file's path. It finds no file and logs nothing,
        // or the single line expected below would become two.
        var path = new FileCredentialStore(data.Path, log).FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, contents);

        var store = new FileCredentialStore(data.Path, log);
        Assert.Null(store.Get("Password"));
        var line = Assert.Single(lines);
        Assert.Contains("unreadable", line);
        // The damaged file is renamed with a varying suffix, hence the wildcard, and its contents
        // stay as they were for someone to recover.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "secrets.json.broken-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.True(store.Set("Password", "fresh-start"));
        // Reading through yet another store shows that Set left a well-formed file behind, not
        // just a value in memory.
        Assert.Equal("fresh-start", new FileCredentialStore(data.Path, log).Get("Password"));
    }

    [Fact]
    public async Task With_a_broken_store_the_account_screen_starts_as_on_a_new_device()
    {
        await using var backend = await BackendHost.StartAsync();
        // Leaves a user name in the prefs, as an earlier registration would, and closes the device
        // before the credential file is spoiled.
        using (var first = new Device(backend.Url, data.Path))
            first.Do(() => Prefs.SetString("UserName", "ivy"));
        Directory.CreateDirectory(Path.Combine(data.Path, FileCredentialStore.FolderName));
        File.WriteAllText(Path.Combine(data.Path, FileCredentialStore.FolderName, FileCredentialStore.FileName), "\u0000garbage");

        using var d = new Device(backend.Url, data.Path);
        d.OpenLauncher();
        // The stored name alone is not enough for a login. Without a readable password the
        // launcher treats the device as new and offers registration.
        Assert.Equal(new[] { "leaderboard" }, d.Calls.Operations);
        Assert.True(d.Screen.panelRegister!.activeSelf);
        Assert.Single(d.Log, l => l.Contains("Credential store") && l.Contains("unreadable"));
        Assert.Single(d.Log, l => l.StartsWith("Credential store: ", StringComparison.Ordinal));
    }
}

/// <summary>The secret-service store against a real keyring daemon on a private session bus.</summary>
public sealed class SecretServiceStoreTests
{
    /// <summary>
    /// Gives the first reason why the keyring test cannot run, or null if it can. The platform is
    /// tested first, so PATH is searched only on Linux, where a colon separates its entries.
    /// </summary>
    private static string? Missing =>
        !OperatingSystem.IsLinux() ? "the secret service is a Linux desktop service"
        : Which("dbus-daemon") is null || Which("gnome-keyring-daemon") is null ? "dbus-daemon or gnome-keyring-daemon is not installed"
        : null;

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, tool)).FirstOrDefault(File.Exists);

    public sealed class KeyringFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a test whose Skip is not null. The tools are looked up when the attribute is
        /// created, before KeyringSession would try to start them.
        /// </summary>
        public KeyringFactAttribute() => Skip = Needs.SkipUnlessCi(Missing);
    }

    [KeyringFact]
    public void The_secret_service_keeps_the_password_across_a_restart_of_the_game_and_of_the_keyring()
    {
        // The using variables are disposed in reverse order, so the daemons have ended before the
        // folder holding their files is deleted.
        using var home = new TempFolder();
        using var bus = new KeyringSession(home.Path);
        using var log = new EngineLog(null, false);
        var lines = new List<string>();
        log.Written += l => lines.Add(l.Text);

        // What a run without the service left in the file moves into the service.
        new FileCredentialStore(home.Path, log).Set("Password", "k3yring-from-file");
        // The cast is a check of its own: had the choice fallen back to the file store, it would
        // throw here.
        var store = (SecretServiceStore)CredentialStores.Open("secret-service", home.Path, log, bus.Address);
        Assert.Equal("Credential store: secret service", Assert.Single(lines));
        Assert.Equal("k3yring-from-file", store.Get("Password"));
        // The move must delete the file; otherwise a copy of the password would stay on disk
        // beside the service.
        Assert.False(File.Exists(Path.Combine(home.Path, FileCredentialStore.FolderName, FileCredentialStore.FileName)));
        Assert.True(store.Set("Password", "k3yring-secret"), store.LastProblem);
        Assert.True(store.Set("Password", "k3yring-secret2"), store.LastProblem);
        store.Dispose();

        // Another installation (another data folder) does not see it.
        using (var other = SecretServiceStore.TryOpen(bus.Address, home.Path + "-other", log, out _)!)
            Assert.Null(other.Get("Password"));

        using (var restarted = SecretServiceStore.TryOpen(bus.Address, home.Path, log, out var reason)!)
            Assert.Equal("k3yring-secret2", restarted?.Get("Password") ?? reason);

        // After this the value can only come from what the keyring wrote to disk, not from the old
        // daemon's memory.
        bus.RestartKeyring();
        using (var afterKeyring = SecretServiceStore.TryOpen(bus.Address, home.Path, log, out var reason)!)
            Assert.Equal("k3yring-secret2", afterKeyring?.Get("Password") ?? reason);
        // All the test passwords start with this spelling, with a 3 in it, so ordinary messages
        // that mention the keyring do not match.
        Assert.DoesNotContain(lines, l => l.Contains("k3yring", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(home.Path, FileCredentialStore.FolderName, FileCredentialStore.FileName)), "nothing fell back to the file");
    }

    [Fact]
    public void Without_a_bus_the_choice_falls_back_to_the_file_and_says_why()
    {
        using var home = new TempFolder();
        using var log = new EngineLog(null, false);
        var lines = new List<string>();
        log.Written += l => lines.Add(l.Text);
        // The address names a socket that does not exist in the fresh folder, so the secret
        // service cannot be reached on any machine.
        var store = CredentialStores.Open("auto", home.Path, log, "unix:path=" + Path.Combine(home.Path, "no-bus"));
        Assert.IsType<FileCredentialStore>(store);
        // Windows also uses FileCredentialStore but reports a different protection, hence the two
        // expected texts.
        Assert.StartsWith(OperatingSystem.IsWindows() ? "Credential store: Windows data protection" : "Credential store: user-only file", Assert.Single(lines));
    }

    /// <summary>A private session bus with an unlocked keyring in a home folder of its own; both processes end with it.</summary>
    private sealed class KeyringSession : IDisposable
    {
        private readonly string home;
        private readonly Process bus;
        /// <summary>
        /// Collected error output of both daemons, which goes into the timeout message when the
        /// keyring does not come up.
        /// </summary>
        private readonly List<string> errors = new();
        private Process? keyring;

        public KeyringSession(string home)
        {
            this.home = home;
            // A bus without service activation: a call that arrives before our daemon owns its name must
            // not start the machine's own (locked) keyring in its place.
            string config = Path.Combine(home, "bus.conf");
            File.WriteAllText(config, $"""
                <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
                <busconfig>
                  <type>session</type>
                  <listen>unix:dir={home}</listen>
                  <auth>EXTERNAL</auth>
                  <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
                </busconfig>
                """);
            // With --nofork the daemon stays this very child process, so Stop can reach it later.
            // The socket's name is chosen by the daemon inside the home folder, so the address has
            // to be read from its output.
            bus = Start("dbus-daemon", "--config-file=" + config, "--nofork", "--print-address=1", "--nopidfile");
            // Blocks until the bus has printed its address. A null means that the daemon closed
            // its output without printing one.
            Address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
            StartKeyring();
        }

        public string Address { get; }

        public void RestartKeyring()
        {
            Stop(keyring);
            // A killed daemon leaves its control socket behind; a new one would hand the password to it.
            var control = Path.Combine(home, "run", "keyring");
            if (Directory.Exists(control)) Directory.Delete(control, recursive: true);
            StartKeyring();
        }

        private void StartKeyring()
        {
            // The daemon reads its unlock password from standard input at once, so it must be there before it starts.
            string unlock = Path.Combine(home, "unlock");
            File.WriteAllText(unlock, "keyring-unlock-password");
            // The shell is there only to connect the file to standard input. Because of exec the
            // daemon takes over the shell's process id, so the signal sent by Stop reaches the
            // daemon itself. The path is passed as $0, so spaces in it need no escaping.
            keyring = Start("sh", "-c", "exec gnome-keyring-daemon --foreground --unlock --components=secrets < \"$0\"", unlock);
            // Ready once the service answers and its keyring is unlocked (the daemon reads the password after it takes its name).
            var wall = Stopwatch.StartNew();
            while (true)
            {
                using var probe = SecretServiceStore.TryOpen(Address, "probe", null, out var reason);
                // Opening is not enough, as the service can answer while its keyring is still
                // locked; only a successful write ends the wait. The entry sits under the folder
                // name probe, apart from the tests' own entries.
                if (probe is not null && probe.Set("ready", "1")) break;
                if (wall.Elapsed.TotalSeconds > 10) throw new TimeoutException("the keyring daemon did not come up: " + (probe?.LastProblem ?? reason) + "\n" + string.Join("\n", errors));
                Thread.Sleep(50);
            }
        }

        private Process Start(string tool, params string[] arguments)
        {
            var info = new ProcessStartInfo(tool, arguments)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The daemon finds its files through these variables, so pointing them into the
            // temporary home keeps the user's own keyring out of the test. The data folder
            // survives RestartKeyring, which deletes only the control folder under run.
            info.Environment["HOME"] = home;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            info.Environment["XDG_RUNTIME_DIR"] = Path.Combine(home, "run");
            Directory.CreateDirectory(Path.Combine(home, "run"));
            // Address is still null while the constructor starts the bus itself; only processes
            // started after that are pointed at the private bus.
            if (Address is { Length: > 0 }) info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + tool);
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Add(tool + ": " + e.Data); };
            // Error output is redirected and has to be read continuously, or a daemon that writes
            // a lot would block on a full pipe.
            p.BeginErrorReadLine();
            return p;
        }

        /// <summary>
        /// Process.Kill ends a process forcibly, so the polite termination signal, 15, has to be
        /// sent through libc.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
        private static extern int SendSignal(int pid, int signal);

        // A terminated daemon writes its keyring out first; a killed one may leave it half written.
        private static void Stop(Process? p)
        {
            if (p is null) return;
            try
            {
                if (!p.HasExited) SendSignal(p.Id, 15);
                // The daemon gets five seconds to finish writing. Only then is it killed, followed
                // by a second bounded wait, so a stuck process cannot hang the test run.
                if (!p.WaitForExit(5000)) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }

        public void Dispose()
        {
            // The keyring stops first, while the bus it is connected to is still running.
            Stop(keyring);
            Stop(bus);
        }
    }
}
