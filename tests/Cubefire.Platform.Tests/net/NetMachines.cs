using System.Numerics;
using Cubefire.Hosting;
using Cubefire.Net;
using Cubefire.Net.Wire;
using Cubefire.Server.Rooms;

namespace Cubefire.Platform.Tests.net;

/// <summary>Records every room notification and every RPC it handles, in order, on its World's thread.</summary>
public sealed class Recorder : Component, IRoomCallbacks
{
    public readonly List<string> Seen = [];

    public void OnConnectedToServer() => Seen.Add("connected");
    public void OnJoinedLobby() => Seen.Add("lobby");
    public void OnCreatedRoom() => Seen.Add("created");
    public void OnJoinedRoom() => Seen.Add("joined");
    public void OnJoinRoomFailed(JoinFailure reason, string message) => Seen.Add($"join failed {reason}");
    public void OnLeftRoom() => Seen.Add("left");
    public void OnPlayerJoined(RoomPlayer player) => Seen.Add($"player joined {player.NickName}");
    public void OnPlayerLeft(RoomPlayer player) => Seen.Add($"player left {player.NickName}");
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Seen.Add($"master {newMaster.NickName}");
    public void OnRoomPropertiesChanged(WireTable changes) => Seen.Add($"room props {string.Join(",", changes.Keys)}");
    public void OnPlayerPropertiesChanged(RoomPlayer player, WireTable changes) => Seen.Add($"player props {player.NickName}");
    public void OnDisconnected(DisconnectCause cause) => Seen.Add($"disconnected {cause.Kind}");
    public void OnReconnecting(DisconnectCause cause) => Seen.Add($"reconnecting {cause}");
    public void OnReconnected() => Seen.Add("reconnected");
}

/// <summary>A networked test vehicle: two damage overloads and a streamed position.</summary>
public sealed class TestVehicle : Component, INetworkObserved
{
    public readonly List<string> Calls = [];
    public Vector3 Received;

    [Rpc]
    private void GetVehicleDamage(float damage) => Calls.Add($"damage {damage}");

    [Rpc]
    private void GetVehicleDamage(float damage, RoomPlayer damager) => Calls.Add($"damage {damage} by {damager?.NickName}");

    [Rpc]
    private void Honk(RpcInfo info) => Calls.Add($"honk from {info.Sender?.NickName}");

    public void OnSerializeView(StateStream stream, NetworkView view)
    {
        if (stream.IsWriting)
            stream.SendNext(transform.position);
        else
            Received = stream.ReceiveNext<Vector3>();
    }

    public static void Register(World world) => world.Resources.Register("Vehicles", new Template("TestTank", () =>
    {
        var root = new SceneObject("TestTank");
        var view = root.AddComponent<NetworkView>();
        var vehicle = root.AddComponent<TestVehicle>();
        view.observedComponents.Add(vehicle);
        return root;
    }));
}

/// <summary>One machine: a World on its own thread with a recorder in its scene, connected to the test server.</summary>
public sealed class Machine : IDisposable
{
    public const string Version = "1.0";

    private Machine(string name)
    {
        Name = name;
        Thread = new WorldThread(new WorldOptions { Name = name }, 1f / 120f, world =>
        {
            TestVehicle.Register(world);
            world.Scenes.Register("Arena", () => { });
            new SceneObject("Recorder").AddComponent<Recorder>();
        });
    }

    public string Name { get; }
    public WorldThread Thread { get; }

    public static async Task<Machine> ConnectAsync(RoomServer server, string name, string version = Version) =>
        await ConnectAsync(server.Port, name, version);

    /// <param name="configure">Runs on the client before it connects (reconnection settings).</param>
    public static async Task<Machine> ConnectAsync(int port, string name, string version = Version, Action<RoomClient>? configure = null,
        bool waitForLobby = true)
    {
        var machine = new Machine(name);
        await machine.Do(() =>
        {
            var client = RoomClient.Current;
            client.NickName = name;
            configure?.Invoke(client);
            client.Regions.Set("Europe", $"127.0.0.1:{port}");
            client.ConnectToRegion("Europe", version);
        });
        if (waitForLobby)
            await machine.Until(() => RoomClient.Current.InLobby);
        return machine;
    }

    public async Task CreateAsync(string room)
    {
        await Do(() => RoomClient.Current.CreateRoom(room));
        await Until(() => RoomClient.Current.InRoom);
    }

    public async Task JoinAsync(string room)
    {
        await Do(() => RoomClient.Current.JoinRoom(room));
        await Until(() => RoomClient.Current.InRoom);
    }

    public Task Do(Action action) => Thread.InvokeAsync(action);

    // What this machine knew when a wait ran out, so a rare failure says where it stood.
    private Task<string> Describe() => Get(() =>
    {
        var client = RoomClient.Current;
        var views = string.Join(", ", client.Views.Select(v => $"{v.viewID}:{v.ownerId}"));
        var seen = EngineObject.FindObjectOfType<Recorder>()?.Seen ?? [];
        var calls = EngineObject.FindObjectsOfType<TestVehicle>().Select(t => $"[{string.Join("; ", t.Calls)}] received {t.Received}");
        return $"connected {client.IsConnected}, in room {client.InRoom}, actor {client.LocalActor}, master {client.MasterActor}, " +
               $"views {views}, vehicles {string.Join(" ", calls)}, notifications {string.Join(" | ", seen)}";
    });

    public Task<T> Get<T>(Func<T> read) => Thread.InvokeAsync(read);

    public async Task Until(Func<bool> condition, double seconds = 10)
    {
        if (!await Thread.WaitUntilAsync(condition, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"{Name}: the awaited state did not come; {await Describe()}");
    }

    public Task<List<string>> Seen() => Get(() => EngineObject.FindObjectOfType<Recorder>()!.Seen.ToList());

    public void Dispose() => Thread.Dispose();
}
