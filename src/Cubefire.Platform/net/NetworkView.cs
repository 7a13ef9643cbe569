
namespace Cubefire.Platform.Net;

/// <summary>
/// Makes an object networked: a view id every machine agrees on, an owner, a state stream written by the owner's
/// copy and read by the others, and RPCs to the handlers ([Rpc] methods) of the components on its object.
/// Views placed in a scene set <see cref="viewID"/> in the scene data (1 to 999, owned by the room); views of
/// objects instantiated over the network get their ids from the instantiation.
/// </summary>
public sealed class NetworkView : Component
{
    [ThreadStatic] internal static InstantiationContext? s_building;

    private int _viewId;

    public NetworkView()
    {
        // A view on an inspected template is never networked: it claims no id and joins no room.
        if (s_building is { } context && !sceneObject.Dormant)
            context.Claim(this);
    }

    /// <summary>The id every machine knows this view by; 0 while it is not networked.</summary>
    public int viewID
    {
        get => _viewId;
        set
        {
            if (_viewId == value)
                return;
            if (sceneObject.Dormant)
            {
                _viewId = value;
                return;
            }
            Client.Unregister(this);
            _viewId = value;
            Client.Register(this);
        }
    }

    /// <summary>The owning actor, or 0 when the room owns it (the master client acts for it).</summary>
    public int ownerId { get; internal set; }

    /// <summary>The actor that instantiated it, or 0 for views placed in the scene.</summary>
    public int creatorId { get; internal set; }

    /// <summary>A room object: it stays when its creator leaves, and the master client may act for it.</summary>
    public bool isSceneView { get; internal set; } = true;

    /// <summary>The id of the root view of the instantiation this view belongs to (its own id for scene views).</summary>
    public int instantiationId { get; internal set; }

    public object?[] instantiationData { get; internal set; } = [];

    public int group { get; internal set; }

    /// <summary>
    /// State-stream sends per second for this view when it needs fewer than the client's rate (many slow objects,
    /// such as computer enemies); 0 sends at the client's rate.
    /// </summary>
    public float sendRate
    {
        get => _sendRate;
        set
        {
            // A faster rate starts with the next write, not after the slow rate's wait.
            if (_sendRate > 0 && (value <= 0 || value > _sendRate))
                NextSendAt = 0;
            _sendRate = value;
        }
    }

    private float _sendRate;

    /// <summary>Components whose <see cref="INetworkObserved.OnSerializeView"/> feeds the state stream, in order.</summary>
    public List<Component> observedComponents { get; } = [];

    internal int SendSequence;
    internal int LastReceivedSequence;
    internal int LastStreamSender;
    internal readonly StreamDeltaWriter StreamWriter = new();
    internal readonly StreamDeltaReader StreamReader = new();
    internal double NextSendAt;

    private RoomClient Client => RoomClient.Of(sceneObject.World);

    /// <summary>This machine controls it: it owns it, or the room owns it and this machine is the master client.
    /// Outside a room every view is this machine's.</summary>
    public bool isMine => !Client.InRoom || ownerId == Client.LocalActor || (ownerId == 0 && Client.IsMasterClient);

    public RoomPlayer? owner => ownerId == 0 ? null : Client.FindPlayer(ownerId);

    public void RPC(string methodName, RpcTarget target, params object?[] args) => Client.SendRpc(this, methodName, target, null, args);

    /// <summary>An RPC to one member only.</summary>
    public void RPC(string methodName, RoomPlayer player, params object?[] args) =>
        Client.SendRpc(this, methodName, RpcTarget.Player, player, args);

    /// <summary>Asks the server for this view; the change arrives as an ownership notification (not awaited).</summary>
    public void RequestOwnership() => Client.Send(new RequestOwnershipOp(_viewId));

    protected internal override void OnDestroy() => Client.Unregister(this);

    public override string ToString() => $"view {_viewId} on {name}";
}

/// <summary>Hands view ids to the views a template builds, in build order.</summary>
internal sealed class InstantiationContext(Func<int>? allocate, Queue<int>? given, int owner, int creator, bool isSceneObject,
    object?[] data, int group)
{
    public List<NetworkView> Views { get; } = [];

    public void Claim(NetworkView view)
    {
        var id = given is not null ? (given.Count > 0 ? given.Dequeue() : 0) : allocate?.Invoke() ?? 0;
        if (id == 0)
        {
            if (given is not null)
                Log.Error("An instantiated template has more network views than its instantiation named");
            return;
        }
        view.ownerId = owner;
        view.creatorId = creator;
        view.isSceneView = isSceneObject;
        view.instantiationData = data;
        view.group = group;
        view.instantiationId = Views.Count == 0 ? id : Views[0].viewID;
        Views.Add(view);
        view.viewID = id;
    }
}
