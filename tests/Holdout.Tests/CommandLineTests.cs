/*
 * Tests the command line in two ways. Run starts the built program in a process of its own and
 * returns its exit code and both outputs, for help, scene names and refusals. The address rules
 * are checked in this process by calling Settings.Build directly.
 */
using System.Diagnostics;
using Holdout.Tests.Shared;

namespace Holdout.Tests;

public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(string data, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "holdout.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOLDOUT_DATA"] = data;
        using var p = Process.Start(psi)!;
        // Reads both streams at once, so that neither pipe can fill up and stall the program.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("holdout did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_lists_the_scenes_and_a_scene_name_in_any_case_opens_it()
    {
        using var data = new TempFolder();
        var help = Run(data.Path, "--help");
        Assert.Equal(0, help.Code);
        // The spaces around the name match an entry of the indented list, not a mention of the
        // scene inside a sentence.
        foreach (var scene in new[] { "Launcher", "SampleScene", "Level2", "Sandbox", "UiShowcase" })
            Assert.Contains("  " + scene + " ", help.Out);

        var r = Run(data.Path, "--headless", "--frames", "3", "--scene", "uishowcase");
        Assert.True(r.Code == 0, r.Out + r.Err);
        Assert.Contains("Scene \"UiShowcase\" loaded", r.Out);
    }

    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", "http://192.168.1.20:5080/")]
    [InlineData("game-host.lan", "game-host.lan", "http://game-host.lan:5080/")]
    [InlineData("[fd00::7]", "fd00::7", "http://[fd00::7]:5080/")]
    public void Server_sets_both_service_addresses(string server, string realtimeHost, string backendUrl)
    {
        // For [fd00::7] the realtime host loses its brackets, while the URL keeps them, since
        // there they separate the address from port 5080.
        var config = Settings.Build(new[] { "--server", server }, server);
        Assert.Equal(realtimeHost, config["Game:RealtimeHost"]);
        Assert.Equal(backendUrl, config["Game:BackendUrl"]);
        // An explicit setting still wins.
        var explicitPort = Settings.Build(new[] { "--Game:BackendUrl=http://other:6000/" }, server);
        Assert.Equal("http://other:6000/", explicitPort["Game:BackendUrl"]);
    }

    [Theory]
    [InlineData("bad host!")]
    [InlineData("")]
    public void A_server_that_is_no_address_is_refused_before_anything_starts(string server)
    {
        using var data = new TempFolder();
        // ArgumentList passes the empty string on as a real argument, so the program sees --server
        // with an empty value, not with none.
        var r = Run(data.Path, "--headless", "--frames", "3", "--server", server);
        Assert.Equal(2, r.Code);
        Assert.Contains("--server takes a host name or an address", r.Err);
    }
}
