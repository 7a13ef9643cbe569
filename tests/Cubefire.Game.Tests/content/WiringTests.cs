/*
 * Compares the compiled game assembly with the text of the C# sources under src. Reflection lists
 * the concrete component types and their methods, while two regular expressions find where
 * components are added and where messages are sent by name. One test looks for component types
 * that no source adds, the other for sent names that are computed or that no component method
 * carries. A last test tries the message expression on single lines, since the scan is worth only
 * as much as that pattern.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.content;

/// <summary>
/// What the compiler cannot see: a component that nothing places is dead code, and a message sent by name that
/// no component answers is lost. Both are read from the sources of the programs.
/// </summary>
public sealed partial class WiringTests
{
    private static readonly Assembly Game = typeof(RoomMultiplayerMenu).Assembly;

    [Fact]
    public void Every_component_of_the_game_is_placed_by_a_template_or_a_scene()
    {
        // Only the part after the last dot is kept, so AddComponent<Rooms.Door> counts as Door.
        // Types are therefore matched by simple name, without their namespace.
        var placed = Sources().SelectMany(s => PlacedRegex().Matches(s.Text)).Select(m => m.Groups["type"].Value.Split('.')[^1]).ToHashSet();
        var unplaced = ComponentTypes()
            .Where(t => !placed.Contains(t.Name))
            .Select(t => t.FullName)
            .Order()
            .ToList();
        Assert.Empty(unplaced);
    }

    [Fact]
    public void Every_message_sent_by_name_is_a_constant_with_a_receiver()
    {
        // A receiver may be private but takes at most one parameter. DeclaredOnly counts a method
        // just on the component type that declares it, which keeps the engine's inherited methods
        // out of the set.
        var receivers = ComponentTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetParameters().Length <= 1)
            .Select(m => m.Name)
            .ToHashSet();
        var problems = new List<string>();
        foreach (var (path, text) in Sources().Where(s => s.Path.Contains("Cubefire.Game", StringComparison.Ordinal)))
            foreach (Match send in SendRegex().Matches(text))
            {
                var name = send.Groups["name"];
                // Without a name group the argument was neither a quoted word nor a nameof, so the
                // receiver can't be checked from the text and the send is reported.
                if (!name.Success)
                    problems.Add($"{Path.GetFileName(path)}: a name that is not a constant: {send.Value}");
                else if (!receivers.Contains(name.Value))
                    problems.Add($"{Path.GetFileName(path)}: nobody answers \"{name.Value}\"");
            }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("x.SendMessageUpwards(\"ApplyDamage\", damage, o);", "ApplyDamage")]
    [InlineData("SendMessage(nameof(Fire));", "Fire")]
    [InlineData("menu?.BroadcastMessage(\"Open\");", "Open")]
    [InlineData("weapon.SendMessage(functionName, value);", null)]
    public void The_message_scan_reads_constants_and_flags_computed_names(string line, string? name)
    {
        var send = Assert.Single(SendRegex().Matches(line));
        Assert.Equal(name, send.Groups["name"].Success ? send.Groups["name"].Value : null);
    }

    /// <summary>
    /// Leaves out types that can't be expected in an AddComponent call of their own: abstract
    /// bases, open generics, nested helpers and generated classes.
    /// </summary>
    private static IEnumerable<Type> ComponentTypes() =>
        Game.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.IsNested
            && t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null);

    /// <summary>Every C# file of the programs (the game, the desktop program, the servers).</summary>
    private static IEnumerable<(string Path, string Text)> Sources()
    {
        // The tests run from a build output folder, so the search climbs parent by parent until it
        // meets the solution file. At the top of the drive root becomes null and the assertion
        // below fails.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Cubefire.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        // Build output under obj is skipped, because generated code there would be read as if it
        // were a source of the program.
        return Directory.EnumerateFiles(Path.Combine(root!.FullName, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(p => (p, File.ReadAllText(p)));
    }

    [GeneratedRegex(@"AddComponent<(?<type>[\w.]+)>")]
    private static partial Regex PlacedRegex();

    /// <summary>
    /// Both constant forms fill the same group, name. The last alternative takes other arguments up
    /// to a quote or closing parenthesis and leaves the group empty: SendMessage(functionName,
    /// value) matches without a name and is thereby flagged.
    /// </summary>
    [GeneratedRegex(@"\b(?:SendMessage|SendMessageUpwards|BroadcastMessage)\s*\(\s*(?:""(?<name>\w+)""|nameof\((?<name>\w+)\)|[^)""]*)")]
    private static partial Regex SendRegex();
}
