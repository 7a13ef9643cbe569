namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// Who an RPC reaches. "All" and its buffered form run on the sender at once and reach the others through the
/// server; the via-server forms come back to the sender too, in server order; "Player" reaches one named member.
/// Outside a room this machine is the only member and the master: every target that includes the sender (the
/// "All" forms and <see cref="MasterClient"/>) runs here at once, and <see cref="Others"/>,
/// <see cref="OthersBuffered"/> and <see cref="Player"/> run nothing.
/// </summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
    AllViaServer = 5,
    AllBufferedViaServer = 6,
    Player = 7,
}

public static class RpcTargets
{
    public static bool IsBuffered(this RpcTarget target) =>
        target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer;

    public static bool ComesBackToSender(this RpcTarget target) =>
        target is RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer;

    /// <summary>Whether the sender runs the call itself at once, without waiting for the server.</summary>
    public static bool RunsOnSenderAtOnce(this RpcTarget target) =>
        target is RpcTarget.All or RpcTarget.AllBuffered;
}
