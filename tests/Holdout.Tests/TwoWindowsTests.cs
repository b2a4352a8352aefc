using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Holdout.Engine.Rendering;
using Holdout.Tests.Shared;

namespace Holdout.Tests;

/// <summary>Two real game windows on one machine, with no configuration but the ports, play one match.</summary>
public sealed class TwoWindowsTests
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private sealed class Window : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = new();

        public Window(string data, string shot, int realtimePort, int backendPort)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "holdout.dll"));
            foreach (var a in new[] { "--battle", "--screenshot", shot,
                         $"--Game:RealtimePort={realtimePort}", $"--Backend:Port={backendPort}" })
                psi.ArgumentList.Add(a);
            psi.Environment["HOLDOUT_DATA"] = data;
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Log { get { lock (lines) return string.Join('\n', lines); } }
        public bool Logged(string s) { lock (lines) return lines.Any(l => l.Contains(s, StringComparison.Ordinal)); }

        public void WaitFor(string line, int seconds)
        {
            var wall = Stopwatch.StartNew();
            while (!Logged(line))
            {
                if (process.HasExited || wall.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no \"{line}\" in:\n{Log}");
                Thread.Sleep(50);
            }
        }

        /// <summary>Asks the window to quit (SIGTERM): it saves the frame it is drawing and exits.</summary>
        public void Stop() => Assert.Equal(0, kill(process.Id, 15));

        public int Finish()
        {
            if (!process.WaitForExit(120_000)) { process.Kill(true); throw new TimeoutException("the window did not finish:\n" + Log); }
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    private static void ShowsTheLevel(string shot, string log)
    {
        var image = ImageFile.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 16, $"{shot} looks blank");
        // The launcher's red BATTLE control sits around (1070, 213); in the level that spot is something else.
        int red = 0;
        for (int y = 203; y < 223; y++)
            for (int x = 1000; x < 1140; x++)
                if (image.At(x, y) is var (r, g, b, _) && r > 160 && r < 225 && g > 30 && g < 80 && b < 55) red++;
        Assert.True(red < 140 * 20 / 2, $"{shot} still shows the launcher's BATTLE control; its window logged:\n{log}");
    }

    [DisplayFact]
    public void The_first_window_starts_the_services_the_second_finds_them_and_both_reach_the_same_match()
    {
        using var data = new TempFolder();
        int realtime = FreeUdpPort(), backend = FreeTcpPort();
        string shotA = Path.Combine(data.Path, "a.png"), shotB = Path.Combine(data.Path, "b.png");
        using var a = new Window(Path.Combine(data.Path, "a"), shotA, realtime, backend);
        a.WaitFor("We are now in a Room", 60);
        using var b = new Window(Path.Combine(data.Path, "b"), shotB, realtime, backend);
        // Both stop as soon as their avatars are in the level, so the shots fall in the countdown, before
        // wave 1 can kill an idle player: a frame's step is real time, and a slow machine draws few frames.
        foreach (var w in new[] { b, a }) w.WaitFor("CreatePlayer", 120);
        b.Stop();
        Assert.Equal(0, b.Finish());
        a.Stop();
        Assert.Equal(0, a.Finish());

        Assert.True(a.Logged("Tried to join a Random game but field"), a.Log);     // the first made the room
        Assert.True(b.Logged("already running"), b.Log);                           // the second found the services
        Assert.False(b.Logged("the backend cannot be reached"), b.Log);            // on the ports the first listens on
        Assert.False(b.Logged("Tried to join a Random game but field"), b.Log);     // and joined the first's room
        foreach (var w in new[] { a, b })
        {
            Assert.True(w.Logged("We are now in a Room"), w.Log);
            Assert.True(w.Logged("Scene \"SampleScene\" loaded"), w.Log);
        }
        ShowsTheLevel(shotA, a.Log);
        ShowsTheLevel(shotB, b.Log);
    }
}
