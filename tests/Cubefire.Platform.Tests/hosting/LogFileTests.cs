/*
 * Fills a small log file many times over and checks the sizes, last line and access rights left
 * behind. Log is shared by the whole process, so its console setting is restored at the end.
 */
namespace Cubefire.Platform.Tests.Hosting;

public class LogFileTests
{
    [Fact]
    public void A_full_log_file_moves_aside_keeping_its_rights_so_the_log_stays_within_twice_its_limit()
    {
        var folder = Directory.CreateTempSubdirectory("cubefire-log").FullName;
        var path = Path.Combine(folder, "server.log");
        const int limit = 4096;
        var toConsole = Log.ToConsole;
        try
        {
            File.WriteAllText(path, "");
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Log.ToConsole = false;
            Log.OpenFile(path, limit);
            // At over 100 characters a line this writes more than 50,000 bytes against a limit of
            // 4096, so the file moves aside repeatedly.
            for (var i = 0; i < 500; i++)
                Log.Info($"line {i} " + new string('x', 100));
            Log.CloseFile();

            // Other tests may log meanwhile: a line more or less, never more than the limit and one line.
            Assert.InRange(new FileInfo(path).Length, 1, limit + 200);
            Assert.InRange(new FileInfo(path + ".1").Length, limit, limit + 200);
            Assert.Contains("line 499", File.ReadAllText(path));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            Log.ToConsole = toConsole;
            // Also closes the file when the test fails early, since an open file can block
            // deleting the folder on Windows.
            Log.CloseFile();
            Directory.Delete(folder, recursive: true);
        }
    }
}
