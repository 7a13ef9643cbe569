using BenchmarkDotNet.Running;

namespace Cubefire.Bench;

/// <summary>
/// `quick AREA` prints one name=value line per figure in under 30 seconds; anything else goes to BenchmarkDotNet.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == Rooms.ChildServer.Argument)
            return Rooms.ChildServer.Run(args);
        if (args.Length >= 1 && args[0] == Rooms.LoadProcess.Argument)
            return Rooms.LoadProcess.Run(args);
        if (args.Length >= 1 && args[0] == Rooms.HostileRun.Argument)
            return Rooms.HostileRun.Run(args);
        if (args.Length >= 1 && args[0] == "quick")
            return RunQuick(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>`quick [AREA|all] [--smoke]`: figures alone on standard output, the machines' log lines off it.</summary>
    private static int RunQuick(string[] args)
    {
        Quick.Smoke = args.Contains("--smoke");
        var wanted = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
        var areas = QuickAreas.All;
        var chosen = wanted == "all" ? areas.Values.ToList() : areas.TryGetValue(wanted, out var one) ? [one] : null;
        if (chosen is null)
        {
            Console.Error.WriteLine($"unknown area '{wanted}'; known: {string.Join(", ", areas.Keys)}");
            return 2;
        }
        Log.ToConsole = false;
        Log.LineWritten += line =>
        {
            if (line.Level == LogLevel.Error)
                Console.Error.WriteLine($"[{line.Source}] {line.Text}");
        };
        var failed = 0;
        foreach (var area in chosen)
        {
            // Several areas name a figure alike (clients, server-cpu-cores): a heading says whose it is.
            if (chosen.Count > 1)
                Console.WriteLine($"# quick {area.Name}");
            try
            {
                foreach (var (name, value) in area.Run())
                    Console.WriteLine($"{name}={value}");
            }
            catch (Exception error) when (chosen.Count > 1)
            {
                // One broken area must not hide the others' figures; the exit code still says it.
                Console.Error.WriteLine($"quick {area.Name} failed: {error}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}

/// <summary>One bench area of the quick mode: a short run that yields its figures.</summary>
public interface IQuickArea
{
    string Name { get; }
    IEnumerable<(string Name, string Value)> Run();
}

public static class QuickAreas
{
    /// <summary>Every area in the assembly, found by type so adding one needs no edit here.</summary>
    public static SortedDictionary<string, IQuickArea> All { get; } = Discover();

    private static SortedDictionary<string, IQuickArea> Discover()
    {
        var found = new SortedDictionary<string, IQuickArea>(StringComparer.Ordinal);
        foreach (var type in typeof(QuickAreas).Assembly.GetTypes())
            if (!type.IsAbstract && typeof(IQuickArea).IsAssignableFrom(type))
            {
                var area = (IQuickArea)Activator.CreateInstance(type)!;
                found[area.Name] = area;
            }
        return found;
    }
}
