namespace Cubefire.Platform.Hosting;

/// <summary>A bad command line; the program prints the message and its usage, and exits non-zero.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// A small "--name value" / "--flag" parser shared by the programs, so both reject unknown options the same way.
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _lists = new(StringComparer.Ordinal);

    private CommandLine() { }

    /// <param name="args">The program's arguments.</param>
    /// <param name="valueOptions">Options that take a value ("--port").</param>
    /// <param name="flagOptions">Options that stand alone ("--headless").</param>
    /// <param name="listOptions">Options that take several values ("--quick-match MAP MODE [KILLS]"): the
    /// arguments up to the next option, at least Min and at most Max of them.</param>
    public static CommandLine Parse(IReadOnlyList<string> args, IEnumerable<string> valueOptions, IEnumerable<string> flagOptions,
        IEnumerable<(string Name, int Min, int Max)>? listOptions = null)
    {
        var lists = (listOptions ?? []).ToDictionary(o => o.Name, StringComparer.Ordinal);
        var takesValue = new HashSet<string>(valueOptions, StringComparer.Ordinal);
        var flags = new HashSet<string>(flagOptions, StringComparer.Ordinal);
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (lists.TryGetValue(name, out var list) && inlineValue is null)
            {
                var values = new List<string>();
                while (i + 1 < args.Count && values.Count < list.Max && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    values.Add(args[++i]);
                if (values.Count < list.Min)
                    throw new UsageException($"option {name} needs at least {list.Min} values");
                result._lists[name] = values;
                result._values[name] = values.Count > 0 ? values[0] : null;
            }
            else if (takesValue.Contains(name))
            {
                if (inlineValue is null)
                {
                    if (i + 1 >= args.Count)
                        throw new UsageException($"option {name} needs a value");
                    inlineValue = args[++i];
                }
                result._values[name] = inlineValue;
            }
            else if (flags.Contains(name) && inlineValue is null)
            {
                result._values[name] = null;
            }
            else
            {
                throw new UsageException($"unknown option '{arg}'");
            }
        }
        return result;
    }

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>The values of a list option, in order; empty when it was not given.</summary>
    public IReadOnlyList<string> GetList(string name) => _lists.TryGetValue(name, out var v) ? v : [];

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public int? GetInt(string name)
    {
        var text = Get(name);
        if (text is null)
            return null;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
            throw new UsageException($"option {name} needs a whole number, not '{text}'");
        return value;
    }

    public int GetPort(string name, int fallback)
    {
        var port = GetInt(name) ?? fallback;
        if (port is < 0 or > 65535)
            throw new UsageException($"option {name} needs a port from 0 to 65535, not {port}");
        return port;
    }
}
