using System.Numerics;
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
    public void OnPlayerNickNameChanged(RoomPlayer player) => Seen.Add($"renamed #{player.ActorNumber} {player.NickName}");
    public void OnOperationRefused(OpCode op, string reason) => Seen.Add($"refused {op}");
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

/// <summary>
/// One machine of a kit with a recorder that survives scene loads. It has the scenes "Arena" and "Harbor" and
/// keeps the names of the scenes it loaded, in order.
/// </summary>
public sealed class Machine : KitMachine
{
    public const string Version = "1.0";

    private Machine(MachineKit kit, string name) : base(kit, name, world =>
    {
        TestVehicle.Register(world);
        world.Scenes.Register("Arena", () => { });
        world.Scenes.Register("Harbor", () => { });
        var recorder = new SceneObject("Recorder");
        recorder.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(recorder);
    }, seed: 1)
    {
        Kit.Do(this, () => World.Scenes.sceneLoaded += scene => LoadedScenes.Add(scene.name));
    }

    /// <summary>Touched only on the machine's own thread; read it through <see cref="KitMachine.Get{T}"/>.</summary>
    public List<string> LoadedScenes { get; } = [];

    /// <summary>A machine that never connects.</summary>
    public static Machine Offline(MachineKit kit, string name) => new(kit, name);

    /// <param name="port">The kit's server unless told (a relay, a server the test restarts).</param>
    /// <param name="configure">Runs on the client before it connects (reconnection settings).</param>
    public static async Task<Machine> ConnectAsync(MachineKit kit, string name, string version = Version, Action<RoomClient>? configure = null,
        bool waitForLobby = true, int? port = null)
    {
        var machine = new Machine(kit, name);
        await machine.Do(() =>
        {
            var client = RoomClient.Current;
            client.NickName = name;
            configure?.Invoke(client);
            client.Regions.Set("Europe", $"127.0.0.1:{port ?? kit.Server.Port}");
            client.ConnectToRegion("Europe", version);
        });
        if (waitForLobby)
            await machine.Until(() => RoomClient.Current.InLobby, "the lobby", 10);
        return machine;
    }

    public async Task CreateAsync(string room)
    {
        await Do(() => RoomClient.Current.CreateRoom(room));
        await Until(() => RoomClient.Current.InRoom, $"in room {room}", 10);
    }

    public async Task JoinAsync(string room)
    {
        await Do(() => RoomClient.Current.JoinRoom(room));
        await Until(() => RoomClient.Current.InRoom, $"in room {room}", 10);
    }

    protected override string State()
    {
        var client = RoomClient.Current;
        var views = string.Join(", ", client.Views.Select(v => $"{v.viewID}:{v.ownerId}"));
        var seen = EngineObject.FindObjectOfType<Recorder>()?.Seen ?? [];
        var calls = EngineObject.FindObjectsOfType<TestVehicle>().Select(t => $"[{string.Join("; ", t.Calls)}] received {t.Received}");
        return $"{base.State()}, views {views}, vehicles {string.Join(" ", calls)}, notifications {string.Join(" | ", seen)}";
    }

    public Task<List<string>> Seen() => Get(() => EngineObject.FindObjectOfType<Recorder>()!.Seen.ToList());

    /// <summary>
    /// Waits until <paramref name="other"/> sees what this machine wrote, then until this machine sees a mark the
    /// other wrote after that: the server answers this machine's writes before it handles the mark, so by then
    /// every answer to this machine's writes has arrived here too.
    /// </summary>
    public async Task SettleAsync(Machine other, Func<bool> otherSeesWrites)
    {
        await other.Until(otherSeesWrites, "the writes");
        var mark = Interlocked.Increment(ref s_marks);
        var actor = await other.Get(() =>
        {
            RoomClient.Current.LocalPlayer!.SetCustomProperties(new WireTable { ["mark"] = mark });
            return RoomClient.Current.LocalActor;
        });
        await Until(() => Equals(RoomClient.Current.FindPlayer(actor)?["mark"], mark), $"mark {mark}");
    }

    private static int s_marks;
}
