using System.Globalization;
using LiteNetLib;

namespace Cubefire.Platform.Net;

/// <summary>
/// The transport writes its own warnings straight to the console, stack traces and all; this turns them into
/// plain log lines, and drops the failed binds the servers report in their own words.
/// </summary>
public static class TransportLog
{
    public static void Install()
    {
        if (NetDebug.Logger is not Forwarder)
            NetDebug.Logger = new Forwarder();
    }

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
            Log.Info($"network: {(end < 0 ? firstLine : firstLine[..end])}");
        }
    }
}
