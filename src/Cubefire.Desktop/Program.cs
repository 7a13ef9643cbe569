
/*
 * Turns the command line into options and runs the game with them; the exit code is 2 for a usage
 * error, 0 after help, otherwise Run's own.
 */
namespace Cubefire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage());
            return 0;
        }
        return new DesktopGame(options).Run();
    }
}
