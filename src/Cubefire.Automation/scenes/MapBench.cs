using System.Collections;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Automation.Scenes;

/// <summary>
/// The game's frame as a player sees it: this program plays a team match on a map through the room server it
/// embeds, while a second machine in the same process brings the other characters, which walk the map, chat and
/// fill the kill feed. So the frame holds a full match: remote characters with their streams and animation,
/// name plates and the whole in-match interface.
/// </summary>
public sealed class MapBench : IDisposable
{
    public const string CrowdName = "Crowd";
    public const int KillLimit = 40;

    private readonly WorldThread _crowd;
    private readonly int _characters;

    private MapBench(WorldThread crowd, int characters)
    {
        _crowd = crowd;
        _characters = characters;
    }

    /// <summary>Starts the match on <paramref name="world"/> and the crowd's machine beside it.</summary>
    public static MapBench Start(World world, string mapName, int characters, string roomAddress)
    {
        using (world.Enter())
        {
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(mapName, GameModes.TDM, KillLimit, "Bench");
        }
        var crowd = new WorldThread(new WorldOptions { Name = "crowd", Seed = 7 }, 1f / 60f, w =>
        {
            OnlineGame.Register(w);
            OnlineGame.RegisterMaps(w);
            RoomClient.Of(w).Regions.PointAllAt(roomAddress);
            w.Scenes.LoadScene(SceneNames.Lobby);
            var quick = OnlineGame.StartQuickMatch(mapName, GameModes.TDM, KillLimit, CrowdName);
            // The crowd's own character counts, and so does this program's player.
            quick.sceneObject.AddComponent<BenchCrowd>().extraCharacters = Math.Max(0, characters - 2);
        });
        return new MapBench(crowd, characters);
    }

    /// <summary>The match is up: the player has a character and every crowd character has arrived.</summary>
    public bool Ready(World world)
    {
        using (world.Enter())
        {
            if (RoomMultiplayerMenu.instance is not { Player: not null } match)
                return false;
            // The frame is seen from the map's overview camera, so every character and plate is in view every time.
            if (match.roomCamera is { activeSelf: false } overview)
            {
                foreach (var eye in match.Player!.GetComponentsInChildren<Camera>())
                    eye.enabled = false;
                overview.SetActive(true);
            }
            if (NameplatesHandler.instance is { } plates)
                plates.OnlyViewTeammates = false;
            return (GameResources.instance?.PlayerActors.Count ?? 0) >= _characters;
        }
    }

    public void Dispose() => _crowd.Dispose();
}

/// <summary>On the crowd's machine: more characters of its own once it has spawned, walking, chatting and scoring lines.</summary>
internal sealed class BenchCrowd : Component
{
    public int extraCharacters;

    private bool _spawned;

    protected override void Update()
    {
        if (_spawned || RoomMultiplayerMenu.instance is not { Player: not null } match)
            return;
        _spawned = true;
        var team = RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string ?? TeamNames.Team2;
        var (points, template) = match.SpawnChoice(team);
        var all = match.allSpawnPoints.Count > 0 ? match.allSpawnPoints : points;
        for (var i = 0; i < extraCharacters && points.Count > 0; i++)
        {
            var at = points[i % points.Count].position + new Vector3(i % 3, 0, i / 3 % 3);
            var character = RoomClient.Current.Instantiate(template, at, Quaternion.Identity);
            if (character is null)
                continue;
            character.name = "Crowd " + (i + 1);
            character.AddComponent<BenchWalker>().route = [.. all.Select(p => p.position)];
        }
        match.Player.AddComponent<BenchWalker>().route = [.. all.Select(p => p.position)];
        StartCoroutine(Talk());
    }

    private IEnumerator Talk()
    {
        var n = 0;
        while (true)
        {
            yield return new WaitForSeconds(1f);
            n++;
            var network = SceneObject.FindWithTag(Tags.Network)?.GetComponent<NetworkView>();
            network?.RPC(nameof(MultiplayerChat.SendChatMessage), RpcTarget.All, " holding the east deck " + n, TeamNames.Team2);
            network?.RPC(nameof(WhoKilledWho.networkAddMessage), RpcTarget.All, "Crowd " + (n % 9 + 1), "Bench", " killed ", TeamNames.Team2);
        }
    }
}

/// <summary>Walks a character from spawn point to spawn point through its controller, without the player's input.</summary>
internal sealed class BenchWalker : Component
{
    public const float Speed = 4f;

    public List<Vector3> route = [];

    private int _next;
    private float _fall;
    private Vector3 _last;
    private float _stuck;

    protected override void Start()
    {
        foreach (var script in new Component?[] { GetComponent<FPScontroller>(), GetComponent<FPSinput>(), GetComponent<FPSMouseLook>() })
            if (script != null)
                script!.enabled = false;
        _next = Random.Range(0, Math.Max(1, route.Count));
    }

    protected override void Update()
    {
        if (route.Count == 0 || GetComponent<CharacterController>() is not { } controller)
            return;
        var target = route[_next];
        var flat = new Vector3(target.X - transform.position.X, 0, target.Z - transform.position.Z);
        if (flat.Length() < 1.5f)
        {
            _next = (_next + 1 + Random.Range(0, route.Count - 1)) % route.Count;
            return;
        }
        // Against a wall: try another point.
        _stuck = Vector3.Distance(_last, transform.position) < Speed * Time.deltaTime * 0.3f ? _stuck + Time.deltaTime : 0f;
        _last = transform.position;
        if (_stuck > 0.5f)
        {
            _stuck = 0;
            _next = Random.Range(0, route.Count);
        }
        var dir = Vector3.Normalize(flat);
        _fall = controller.isGrounded ? -1f : _fall - 9.81f * Time.deltaTime;
        controller.Move((dir * Speed + Vector3.UnitY * _fall) * Time.deltaTime);
        transform.rotation = Rotation.LookRotation(dir, Vector3.UnitY);
    }
}
