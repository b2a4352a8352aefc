/*
 * Runs two `holdout serve` processes that share one Redis directory, and drives several clients
 * against them from this process. ServeNode owns a server process, its port, data folder and log;
 * Member owns a client and records what its callbacks report. Nothing moves on the client side
 * unless Until polls, so each step of the test acts and then waits in Until for its effect. The
 * nodes must register before clients connect, and the room must exist before one node is killed.
 */
using System.Diagnostics;
using System.Text;
using Holdout.Realtime.Client;
using Holdout.Tests.Shared;

namespace Holdout.Tests;

/// <summary>`holdout serve` processes as room nodes on one Redis, one of them killed as an operator's machine would die.</summary>
public sealed class RoomNodeProcessTests
{
    private sealed class ServeNode : IDisposable
    {
        private readonly TempFolder data = new();
        private readonly StringBuilder output = new();
        public Process Process { get; }
        public int Port { get; }

        public ServeNode(string id, string prefix)
        {
            // Binding to port 0 lets the system pick a free UDP port. The probe is closed before
            // the server starts, as the server has to bind the same port.
            using (var probe = new System.Net.Sockets.UdpClient(0)) Port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The lease and refresh times are kept short, 1500 and 200 ms, so that a dead node can
            // drop out well within the 10 seconds the test waits.
            foreach (var a in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "holdout.dll"), "serve", "--Backend:Port=0", $"--Realtime:Port={Port}",
                $"--Realtime:Directory={Needs.Redis}", $"--Realtime:NodeId={id}", $"--Realtime:DirectoryPrefix={prefix}",
                "--Realtime:DirectoryLeaseMs=1500", "--Realtime:DirectoryRefreshMs=200",
            }) psi.ArgumentList.Add(a);
            psi.Environment["HOLDOUT_DATA"] = data.Path;
            Process = Process.Start(psi)!;
            // Output events arrive on other threads, from two streams, while the test reads the
            // log; StringBuilder is not thread-safe, so each access takes the lock.
            Process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Output { get { lock (output) return output.ToString(); } }

        public void Dispose()
        {
            // Waits for the process to end before the data folder is deleted, as it may still have
            // files open there. A node the test has killed already may skip this.
            if (!Process.HasExited) { Process.Kill(true); Process.WaitForExit(); }
            Process.Dispose();
            data.Dispose();
        }
    }

    private sealed class Member : IRoomCallbacks
    {
        public readonly RoomClient Client;
        public readonly HashSet<string> Listed = new();
        public string? Joined, Disconnected;

        public Member(int port, string name)
        {
            Client = new RoomClient(new RoomClientSettings { Port = port, DisconnectTimeoutMs = 2000 }) { Nickname = name };
            // The callbacks are registered before connecting, so no early event is missed.
            Client.AddCallbackTarget(this);
            Client.Connect();
        }

        void IRoomCallbacks.OnRoomListChanged(IReadOnlyList<RoomEntry> changed)
        {
            // The list holds changes only, so Listed is updated entry by entry: a room that was
            // removed, closed or hidden leaves the set, and rooms not mentioned stay.
            foreach (var e in changed)
                if (e.IsOpen && e.IsVisible && !e.Removed) Listed.Add(e.Name);
                else Listed.Remove(e.Name);
        }
        void IRoomCallbacks.OnRoomJoined() => Joined = Client.CurrentRoom!.Name;
        void IRoomCallbacks.OnDisconnected(string reason) => Disconnected = reason;
    }

    /// <summary>
    /// Polls all members about every 5 ms until the condition holds. The member list may be empty,
    /// as it is while the nodes start, and context is called only on a timeout, so it shows the
    /// logs as they are then.
    /// </summary>
    private static void Until(IEnumerable<Member> members, Func<bool> condition, string what, double seconds, Func<string> context)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var m in members) m.Client.Poll();
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting until {what}\n{context()}");
            Thread.Sleep(5);
        }
    }

    [RedisFact]
    public void A_node_killed_mid_match_drops_out_of_the_lobby_and_its_members_are_disconnected()
    {
        // A random prefix keeps this run's directory entries apart from those of other runs on the
        // same Redis.
        string prefix = "p" + Guid.NewGuid().ToString("N")[..10] + ":";
        using var a = new ServeNode("a", prefix);
        using var b = new ServeNode("b", prefix);
        string Logs() => "node a:\n" + a.Output + "\nnode b:\n" + b.Output;
        var all = new List<Member>();
        Until(all, () => a.Output.Contains("registered as") && b.Output.Contains("registered as"), "both nodes register", 60, Logs);

        // The host is on b and the other two on a, so the guest can reach the room only across
        // nodes.
        var host = new Member(b.Port, "host");
        var guest = new Member(a.Port, "guest");
        var watcher = new Member(a.Port, "watcher");
        all.AddRange([host, guest, watcher]);
        Until(all, () => all.All(m => m.Client.State == ClientState.Connected), "the members connect", 10, Logs);
        host.Client.CreateRoom("Siege", new RoomSettings { MaxMembers = 4 });
        Until(all, () => host.Joined == "Siege", "the host creates Siege on b", 10, Logs);
        host.Client.SendLevel("SampleScene");
        guest.Client.JoinRoom("Siege");
        watcher.Client.JoinLobby();
        Until(all, () => guest.Joined == "Siege" && watcher.Listed.Contains("Siege"), "the guest joins Siege through a and the watcher on a lists it", 10, Logs);
        // The guest connected to a but now reports b's address: joining moved it to the node that
        // holds the room.
        Assert.Equal("127.0.0.1:" + b.Port, guest.Client.NodeAddress);

        b.Process.Kill(); // SIGKILL: no goodbye to the members or to Redis
        Until(all, () => host.Disconnected is not null && guest.Disconnected is not null, "both members of Siege are told they were disconnected", 10, Logs);
        Until(all, () => !watcher.Listed.Contains("Siege"), "Siege leaves the lobby of a", 10, Logs);
        // The watcher's own node is still alive, so losing b must not cost it its connection.
        Assert.Null(watcher.Disconnected);
        foreach (var m in all) m.Client.Dispose();
    }
}
