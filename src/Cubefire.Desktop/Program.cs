/*
 * Prints one line and returns 0 without reading its arguments.
 */
namespace Cubefire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Cubefire");
        return 0;
    }
}
