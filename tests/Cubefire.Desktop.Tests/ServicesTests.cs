/*
 * Runs real copies of the program headless and judges them by their printed lines and exit codes.
 * ProgramUnderTest starts each copy, and the tests wait for a known line before taking the next
 * step, so the order of events does not depend on timing. Each copy gets a data folder below the
 * test's own temporary folder, and the LAN tests also share a free port between the copies.
 */
using System.Globalization;

namespace Cubefire.Desktop.Tests;

/// <summary>The desktop program as a new user meets it: a data folder it cannot use, and two copies meeting on the LAN.</summary>
public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// Bounds one wait or one run; the Timeout on each test bounds the whole of it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cubefire-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // No account server is wanted here; naming one keeps the embedded one from starting.
    private const string NoAccounts = "http://127.0.0.1:9/";

    [Theory(Timeout = 120_000)]
    [InlineData(true, "is a file")]
    [InlineData(false, "cannot write the log file")]
    public async Task A_data_folder_that_cannot_be_used_ends_in_one_line(bool underAFile, string expected)
    {
        var data = Path.Combine(_folder, "data");
        if (underAFile)
        {
            // A plain file stands where a parent folder is needed, so no data folder can be
            // created below it.
            File.WriteAllText(Path.Combine(_folder, "plain"), "");
            data = Path.Combine(_folder, "plain", "data");
        }
        else
        {
            // A folder takes the log file's name, so the data folder itself exists but the log
            // cannot be opened for writing.
            Directory.CreateDirectory(Path.Combine(data, "cubefire.log"));
        }

        var (code, lines) = await ProgramUnderTest.RunAsync(ProgramRunner.ProgramPath, ["--headless", "--data-dir", data], Limit);

        Assert.Equal(DesktopGame.StartupFailed, code);
        // Single fails on no line as well as on two, so a stack trace after the message would be
        // caught. Blank lines are not counted.
        Assert.Contains(expected, Assert.Single(lines, l => l.Trim().Length > 0));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_second_copy_says_in_one_plain_line_that_it_joins_the_server_already_there()
    {
        // Both copies get this same port, which is what makes the second one find it taken.
        var port = TestPorts.Free().ToString(CultureInfo.InvariantCulture);
        string[] Args(string name) => ["--headless", "--scene", "NetDemo", "--bot", "--name", name, "--room-port", port,
            "--account-server", NoAccounts, "--data-dir", Path.Combine(_folder, name)];
        using var first = ProgramUnderTest.Start(ProgramRunner.ProgramPath, Args("First"));
        // The first copy must be in its room before the second starts, or either of them could
        // take the port.
        await first.WaitForLineAsync(l => l.Contains("NetDemo members: 1"), Limit);
        using var second = ProgramUnderTest.Start(ProgramRunner.ProgramPath, Args("Second"));
        await second.WaitForLineAsync(l => l.Contains("NetDemo members: 2"), Limit);

        Assert.Contains(second.Lines, l => l.EndsWith($"Room port {port} is in use; joining the server already there", StringComparison.Ordinal));
        // Lines starting with "at " are the frames of a printed stack trace.
        Assert.DoesNotContain(second.Lines, l => l.Contains("ERROR") || l.Contains("exception", StringComparison.OrdinalIgnoreCase) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact(Timeout = 120_000)]
    public async Task Two_programs_on_this_machine_find_each_other_through_lan_discovery()
    {
        var port = TestPorts.Free();
        var guestData = Path.Combine(_folder, "guest");
        // WriteAllText does not create folders, so this one must exist before the settings are
        // written.
        Directory.CreateDirectory(guestData);
        // Written by hand in the flat form; discovery goes to loopback only.
        File.WriteAllText(Path.Combine(guestData, "settings.json"),
            $$"""{"lan.broadcast": "127.0.0.1", "lan.port": {{port.ToString(CultureInfo.InvariantCulture)}}}""");

        using var host = ProgramUnderTest.Start(ProgramRunner.ProgramPath, ["--headless", "--scene", "NetDemo", "--bot", "--name", "Host",
            "--room-port", port.ToString(CultureInfo.InvariantCulture), "--account-server", NoAccounts, "--data-dir", Path.Combine(_folder, "host")]);
        await host.WaitForLineAsync(l => l.Contains("NetDemo members: 1"), Limit);
        // The guest is given no room port; it can only learn the host's from discovery, whose port
        // in its settings is the same number.
        using var guest = ProgramUnderTest.Start(ProgramRunner.ProgramPath, ["--headless", "--scene", "NetDemo", "--bot", "--lan", "--name", "Guest",
            "--account-server", NoAccounts, "--data-dir", guestData]);

        var found = await guest.WaitForLineAsync(l => l.Contains("NetDemo: playing on"), Limit);
        Assert.Contains($"at 127.0.0.1:{port} (1 rooms", found);
        await guest.WaitForLineAsync(l => l.Contains("NetDemo members: 2"), Limit);
        await host.WaitForLineAsync(l => l.Contains("NetDemo members: 2"), Limit);
        // The guest must have joined the host's server, not started one itself.
        Assert.DoesNotContain(guest.Lines, l => l.Contains("Embedded room server"));

        guest.Signal(ProgramUnderTest.SIGTERM);
        host.Signal(ProgramUnderTest.SIGTERM);
        Assert.Equal(0, await guest.WaitForExitAsync(Limit));
        Assert.Equal(0, await host.WaitForExitAsync(Limit));
    }
}
