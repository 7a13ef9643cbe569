/*
 * Stops a windowed copy with a signal while a headless guest plays on its room server. The window
 * starts first and takes the port, the guest joins through the same port, and the signal is sent
 * once both report two members. The window must then exit with code 0 and log its closing line,
 * and the guest must hear of the shutdown.
 */
using System.Globalization;

namespace Cubefire.Desktop.Tests;

/// <summary>A windowed client stopped from the terminal, while it hosts the servers another client plays on.</summary>
public sealed class WindowStopTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private const string NoAccounts = "http://127.0.0.1:9/";

    private readonly string _folder = Directory.CreateTempSubdirectory("cubefire-stop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableTheory]
    [InlineData(ProgramUnderTest.SIGINT)]
    [InlineData(ProgramUnderTest.SIGTERM)]
    public async Task A_signal_closes_the_window_cleanly_and_its_servers_tell_their_players(int signal)
    {
        // Reported as skipped, not failed; it also guards the lookup of xvfb-run below.
        Skip.IfNot(ProgramRunner.HasVirtualDisplay, "xvfb-run is not installed");
        var port = TestPorts.Free().ToString(CultureInfo.InvariantCulture);
        string[] Args(string name) => ["--scene", "NetDemo", "--name", name, "--room-port", port,
            "--account-server", NoAccounts, "--data-dir", Path.Combine(_folder, name)];
        using var window = ProgramUnderTest.StartUnderXvfb(ProgramRunner.FindOnPath("xvfb-run")!, ProgramRunner.ProgramPath, Args("Host"));
        await window.WaitForLineAsync(l => l.Contains("NetDemo members: 1"), Limit);
        using var guest = ProgramUnderTest.Start(ProgramRunner.ProgramPath, [.. Args("Guest"), "--headless", "--bot"]);
        await guest.WaitForLineAsync(l => l.Contains("NetDemo members: 2"), Limit);
        // Both sides must know of the guest before the signal, or there might be no player to
        // tell.
        await window.WaitForLineAsync(l => l.Contains("NetDemo members: 2"), Limit);

        window.Signal(signal);

        Assert.Equal(0, await window.WaitForExitAsync(Limit));
        Assert.Contains(window.Lines, l => l.EndsWith("Cubefire closed", StringComparison.Ordinal));
        await guest.WaitForLineAsync(l => l.Contains("server shutting down"), Limit);
        // The guest outlives the server it played on, so it needs a signal of its own.
        guest.Signal(ProgramUnderTest.SIGTERM);
        Assert.Equal(0, await guest.WaitForExitAsync(Limit));
    }
}
