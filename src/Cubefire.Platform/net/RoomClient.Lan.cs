namespace Cubefire.Platform.Net;

// Finding room servers on the local network, for a "LAN" entry beside the regions.
public sealed partial class RoomClient
{
    private LanDiscovery? _lan;

    /// <summary>The search, set up from the stored settings "lan.broadcast" and "lan.port" when first used.</summary>
    public LanDiscovery Lan => _lan ??= CreateLan();

    public IReadOnlyList<LanServer> LanServers => _lan?.Servers ?? [];

    public bool IsSearchingLan => _lan?.IsSearching == true;

    /// <summary>Looks for servers until <see cref="StopLanSearch"/>; requests go out only in between.</summary>
    public bool StartLanSearch(string appVersion) => Lan.Start(appVersion);

    public void StopLanSearch() => _lan?.Stop();

    public void ConnectToLanServer(LanServer server, string appVersion) => Connect(server.Host, server.Port, appVersion);

    private LanDiscovery CreateLan()
    {
        var lan = new LanDiscovery(line => Log.Info(line), _world.Clock);
        lan.Configure(_world.Settings);
        return lan;
    }

    private void PollLan() => _lan?.Poll();
}
