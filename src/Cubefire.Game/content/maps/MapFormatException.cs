namespace Cubefire.Game.Content.Maps;

/// <summary>A map file that cannot be used, with the file and the line that is wrong.</summary>
public sealed class MapFormatException(string sourceName, int line, string problem)
    : Exception($"{sourceName}, line {line}: {problem}")
{
    public string SourceName { get; } = sourceName;

    public int Line { get; } = line;

    /// <summary>What is wrong, without the file and line.</summary>
    public string Problem { get; } = problem;
}
