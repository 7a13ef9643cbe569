using Cubefire.Hosting;

namespace Cubefire.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        return await ServerHost.RunAsync(options);
    }
}
