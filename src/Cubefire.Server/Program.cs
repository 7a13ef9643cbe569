
namespace Cubefire.Server;

public static class Program
{
    public const int BadUsage = 2;

    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Cubefire.Server: {e.Message} (--help lists the options)");
            return BadUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ServerOptions.Usage());
            return 0;
        }
        return await ServerHost.RunAsync(options);
    }
}
