using System.Globalization;
using System.Text.RegularExpressions;
using LiteNetLib;

namespace Cubefire.Platform.Net;

/// <summary>
/// The transport writes its own warnings straight to the console, stack traces and all; this turns them into
/// plain log lines, and drops the failed binds the servers report in their own words. A server hands them to its
/// summary instead (<see cref="Install(Action{string, string})"/>): stray datagrams make one warning each.
/// </summary>
public static partial class TransportLog
{
    private static readonly Lock s_gate = new();
    private static Action<string, string>[] s_summaries = [];

    public static void Install()
    {
        if (NetDebug.Logger is not Forwarder)
            NetDebug.Logger = new Forwarder();
    }

    /// <summary>
    /// Until disposed, every warning goes to <paramref name="summarised"/> with its kind (the text without its
    /// figures) instead of the log; the transport is one per process, so several servers in one each hear all.
    /// </summary>
    public static IDisposable Install(Action<string, string> summarised)
    {
        Install();
        lock (s_gate)
            s_summaries = [.. s_summaries, summarised];
        return new Removal(summarised);
    }

    private sealed class Removal(Action<string, string> summarised) : IDisposable
    {
        public void Dispose()
        {
            lock (s_gate)
                s_summaries = [.. s_summaries.Where(s => s != summarised)];
        }
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Figures();

    private sealed class Forwarder : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level is NetLogLevel.Trace or NetLogLevel.Info)
                return;
            var text = args.Length > 0 ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
            if (text.Contains("Bind exception", StringComparison.Ordinal))
                return;
            var firstLine = text.AsSpan().TrimStart();
            var end = firstLine.IndexOfAny('\r', '\n');
            var line = $"network: {(end < 0 ? firstLine : firstLine[..end])}";
            var summaries = s_summaries;
            if (summaries.Length == 0)
            {
                Log.Info(line);
                return;
            }
            var kind = $"transport warnings ({Figures().Replace(line.Length > 80 ? line[..80] : line, "N")})";
            foreach (var summarised in summaries)
                summarised(kind, line);
        }
    }
}
