
namespace Cubefire.Game.Rooms;

/// <summary>The second region chooser: its regions connect with application version "2.0".</summary>
public sealed class ServerChose : Component, IRoomCallbacks
{
    public static readonly IReadOnlyList<string> RegionCodes = ["us", "eu", "au", "asia", "jp"];

    public string GameVersion = "2.0";

    /// <summary>Hidden when the connection is lost.</summary>
    public SceneObject? lob;

    public void Connect(string region)
    {
        if (ConnectMenu.instance is { } menu)
            menu.ConnectToRegion(region, region, GameVersion);
        else
            Log.Error($"No connection manager; not connecting to {region}");
    }

    public void OnDisconnected(DisconnectCause cause) => lob?.SetActive(false);
}
