namespace Cubefire.Platform.Net;

/// <summary>How a client that lost its server tries again: waits that double from the first to the longest, until it gives up.</summary>
public sealed record ReconnectPolicy
{
    public static ReconnectPolicy Default { get; } = new();

    /// <summary>Never retry: a lost connection is reported at once, as <see cref="IRoomCallbacks.OnDisconnected"/>.</summary>
    public static ReconnectPolicy Off { get; } = new() { Enabled = false };

    public bool Enabled { get; init; } = true;
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>After this long without the server the client stops and reports the disconnection.</summary>
    public TimeSpan GiveUpAfter { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The wait before attempt <paramref name="attempt"/> (from 1), before jitter.</summary>
    public TimeSpan Delay(int attempt)
    {
        var seconds = FirstDelay.TotalSeconds * Math.Pow(2, Math.Clamp(attempt - 1, 0, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, MaxDelay.TotalSeconds));
    }
}

public enum ReconnectPhase
{
    /// <summary>Connected, or disconnected on purpose: nothing to win back.</summary>
    None,
    /// <summary>Waiting for the next attempt.</summary>
    Waiting,
    /// <summary>An attempt is under way.</summary>
    Connecting,
    /// <summary>Connected again; taking the room back.</summary>
    Rejoining,
}

/// <summary>Where a reconnection stands, for a screen to show; <see cref="ToString"/> is a line a player can read.</summary>
public sealed record ReconnectState(ReconnectPhase Phase, int Attempt, double SecondsToNextAttempt, DisconnectCause? Cause)
{
    public static ReconnectState None { get; } = new(ReconnectPhase.None, 0, 0, null);

    public bool IsReconnecting => Phase != ReconnectPhase.None;

    public override string ToString() => Phase switch
    {
        ReconnectPhase.Waiting => $"{Why}; retrying in {Math.Max(1, (int)Math.Ceiling(SecondsToNextAttempt))} s (attempt {Attempt})",
        ReconnectPhase.Connecting => $"{Why}; reconnecting (attempt {Attempt})",
        ReconnectPhase.Rejoining => "Reconnected; rejoining the room",
        _ => "",
    };

    private string Why => Cause?.Kind switch
    {
        DisconnectKind.ConnectFailed => "Server not reachable",
        DisconnectKind.Timeout => "Connection lost",
        DisconnectKind.ServerDisconnect when Cause.Message.Length > 0 => $"Server closed the connection ({Cause.Message})",
        DisconnectKind.ServerDisconnect => "Server closed the connection",
        _ => "Network error",
    };
}
