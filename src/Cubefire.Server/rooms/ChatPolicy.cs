using System.Text;
using System.Text.RegularExpressions;

namespace Cubefire.Server.Rooms;

/// <summary>
/// What the room server allows of the match chat: more than <see cref="MaxLines"/> lines within
/// <see cref="WindowSeconds"/> mutes the member for <see cref="MuteSeconds"/>; a longer line than
/// <see cref="MaxLength"/> is cut; the filter's words are masked. The server applies it to the call it relays,
/// so a client that skips its own checks gains nothing.
/// </summary>
public sealed record ChatPolicy
{
    /// <summary>The chat call, recognised by name.</summary>
    public const string ChatMethod = "SendChatMessage";

    /// <summary>The kill feed's call, whose texts (names and the middle words) get the word filter too.</summary>
    public const string FeedMethod = "networkAddMessage";

    /// <summary>The start of the refusal a muted member is told; the game shows refusals that start so on screen.</summary>
    public const string MutedReasonStart = "chat muted";

    public const int DefaultMaxLines = 5;
    public const int DefaultWindowSeconds = 5;
    public const int DefaultMuteSeconds = 30;
    public const int DefaultMaxLength = 200;

    public int MaxLines { get; init; } = DefaultMaxLines;
    public double WindowSeconds { get; init; } = DefaultWindowSeconds;
    public double MuteSeconds { get; init; } = DefaultMuteSeconds;

    /// <summary>Characters of a line's text; the rest is cut off.</summary>
    public int MaxLength { get; init; } = DefaultMaxLength;

    public WordFilter? Filter { get; init; }

    public string MutedReason =>
        $"{MutedReasonStart} for {MuteSeconds:0.#} seconds: more than {MaxLines} lines in {WindowSeconds:0.#} seconds";
}

/// <summary>A member's recent chat lines and mute, on the room's thread.</summary>
internal sealed class ChatRecord
{
    private readonly Queue<double> _recent = new();

    public double MutedUntil { get; private set; } = double.NegativeInfinity;

    /// <summary>Counts a line; false when the member is muted, or is muted by this line (<paramref name="mutedNow"/>).</summary>
    public bool TryLine(ChatPolicy policy, double now, out bool mutedNow)
    {
        mutedNow = false;
        if (now < MutedUntil)
            return false;
        while (_recent.Count > 0 && _recent.Peek() <= now - policy.WindowSeconds)
            _recent.Dequeue();
        if (_recent.Count >= policy.MaxLines)
        {
            _recent.Clear();
            MutedUntil = now + policy.MuteSeconds;
            mutedNow = true;
            return false;
        }
        _recent.Enqueue(now);
        return true;
    }
}

/// <summary>
/// Words masked in chat: one a line of a plain text file, matched as whole words whatever their case; a '*' in a
/// word stands for any letters ("darn*" also masks "darned"). Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class WordFilter
{
    private readonly Regex _words;

    private WordFilter(Regex words, int count)
    {
        _words = words;
        Count = count;
    }

    public int Count { get; }

    /// <exception cref="FormatException">A line is no word or pattern, or the file has none; the message names the line.</exception>
    public static WordFilter Parse(IEnumerable<string> lines)
    {
        var patterns = new List<string>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (!line.All(c => char.IsLetterOrDigit(c) || c is '*' or '\'' or '-') || !line.Any(char.IsLetterOrDigit)
                || !IsEdge(line[0]) || !IsEdge(line[^1]))
                throw new FormatException($"line {number} is not one word or pattern (letters and digits, with ' - or * inside)");
            patterns.Add(string.Join(@"\w*", line.Split('*').Select(Regex.Escape)));
        }
        if (patterns.Count == 0)
            throw new FormatException("it has no words");
        // Longest first, so a longer word wins over a word it starts with.
        var alternatives = string.Join('|', patterns.OrderByDescending(p => p.Length));
        // Matched without backtracking, so no line costs the room's thread more than its length.
        var regex = new Regex($@"\b(?:{alternatives})\b",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
        return new WordFilter(regex, patterns.Count);
    }

    private static bool IsEdge(char c) => char.IsLetterOrDigit(c) || c == '*';

    /// <exception cref="FormatException">The file cannot be read or is no word list; the message names the file.</exception>
    public static WordFilter Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"cannot read the chat filter {path}: {e.Message}");
        }
        try
        {
            return Parse(lines);
        }
        catch (FormatException e)
        {
            throw new FormatException($"the chat filter {path} is refused: {e.Message}");
        }
    }

    /// <summary>The text with every filtered word replaced by as many asterisks.</summary>
    public string Mask(string text) => _words.Replace(text, m => new string('*', m.Length));
}
