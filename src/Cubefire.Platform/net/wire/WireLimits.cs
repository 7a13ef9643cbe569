namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// How much a peer may put in one message. The server holds clients to the defaults; clients allow the server more
/// (room lists, join snapshots) since they trust where those come from only as far as their size.
/// </summary>
public sealed record WireLimits
{
    public static WireLimits Default { get; } = new();

    /// <summary>For what clients read from the server: large room lists and full room snapshots.</summary>
    public static WireLimits FromServer { get; } = new()
    {
        MaxPacketBytes = 4 * 1024 * 1024,
        MaxListEntries = 10_000,
        MaxArrayLength = 16_384,
        MaxTableEntries = 256,
    };

    public int MaxPacketBytes { get; init; } = 16 * 1024;
    public int MaxStringBytes { get; init; } = 2048;
    public int MaxNameBytes { get; init; } = 128;
    public int MaxKeyBytes { get; init; } = 64;
    public int MaxArrayLength { get; init; } = 4096;
    public int MaxTableEntries { get; init; } = 64;
    public int MaxArguments { get; init; } = 32;
    public int MaxDepth { get; init; } = 4;
    public int MaxListEntries { get; init; } = 256;
}
