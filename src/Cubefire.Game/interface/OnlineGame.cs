using Cubefire.Game.Accounts;
using Cubefire.Game.Content.Characters;
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Content.Waves;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Shop;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Interface;

/// <summary>The online game's scenes and long-lived objects: the lobby, the maps with their match, the characters.</summary>
public static class OnlineGame
{
    private const string MapsResource = "OnlineMaps";

    private const string NickNameResource = "OnlineNickName";

    /// <summary>
    /// The first screens, the lobby, the characters, the weapon names and the rank emblems; the maps come with
    /// <see cref="AddMap"/>. <paramref name="nickName"/> names a guest who has not logged in (the command line's --name).
    /// </summary>
    public static void Register(World world, string? nickName = null)
    {
        world.Resources.Register(NickNameResource, new NickNameChoice(nickName));
        CharacterTemplates.Register(world);
        ShopCharacters.Register(world);
        ShopCars.Register(world);
        GunLooks.Register(world);
        EnemyTemplates.Register(world);
        VehicleTemplates.Register(world);
        HelicopterTemplate.Register(world);
        WeaponCatalogue.Of(world);
        RankEmblems.Register(world);
        world.Resources.Register(MapsResource, new MapList());
        world.Scenes.Register(SceneNames.Loading, LOADING.Build);
        world.Scenes.Register(SceneNames.Login, LoginScene.Build);
        world.Scenes.Register(SceneNames.Lobby, LobbyScene.Build);
    }

    /// <summary>The maps of the catalogue, each a scene that builds the map and then the match around it.</summary>
    public static void RegisterMaps(World world)
    {
        MapsOf(world).AddRange(MapCatalog.Maps);
        MapCatalog.Register(world, built =>
        {
            PlayerScene.AttachToMap(built);
            Rewards.MapVariety.Dress(built, RoomClient.Current.Room?[RoomKeys.GameMode] as string);
            WeaponPickups.Place(built);
            VehicleScene.AttachToMap(built);
            MatchScene.Build(new MatchScene.Setup(built.Map.Name, built.Team1SpawnPoints, built.Team2SpawnPoints, built.RoomCamera.sceneObject)
            {
                EnemyGroups = built.EnemySpawnGroups,
            }, VotableMaps());
        });
    }

    /// <summary>A playable map: its scene builds the map and then the match around it.</summary>
    public static void AddMap(World world, AllMaps map, Func<MatchScene.Setup> buildMap)
    {
        MapsOf(world).Add(map);
        world.Scenes.Register(map.mapName, () => MatchScene.Build(buildMap(), VotableMaps()));
    }

    /// <summary>The playable maps in the lobby's order (the first is the default).</summary>
    public static IReadOnlyList<AllMaps> Maps(World world) => MapsOf(world);

    private static List<AllMaps> MapsOf(World world) =>
        world.Resources.Load<MapList>(MapsResource) ?? throw new InvalidOperationException("OnlineGame.Register has not run in this World");

    /// <summary>The maps offered on the end screen: those made for the room's mode.</summary>
    private static IReadOnlyList<AllMaps> VotableMaps()
    {
        var mode = RoomClient.Current.Room?[RoomKeys.GameMode] as string ?? GameModes.TDM;
        return [.. Maps(World.Current).Where(m => m.modes.Contains(mode))];
    }

    private sealed class MapList : List<AllMaps>;

    private sealed record NickNameChoice(string? Name);

    /// <summary>
    /// The account client and the connection manager, as the login scene leaves them; a guest account named
    /// <paramref name="nickName"/> when none is logged in.
    /// </summary>
    public static ConnectMenu EnsureServices(string? nickName)
    {
        if (Authentication.instance is not { } auth)
        {
            auth = new SceneObject("Authentication").AddComponent<Authentication>();
            auth.possibleGuestNames = ["Rookie", "Ranger", "Blaze", "Nomad", "Falcon", "Viper"];
        }
        if (auth.MyAccount.username.Length == 0)
        {
            AccountUtility.GenerateGuest(auth);
            if (!string.IsNullOrEmpty(nickName))
                auth.MyAccount.username = nickName!;
        }
        if (ConnectMenu.instance is { } existing)
            return existing;
        var menu = new SceneObject("ConnectMenu").AddComponent<ConnectMenu>();
        menu.allMaps = [.. Maps(World.Current)];
        menu.weaponCatalogue = WeaponCatalogue.Of(World.Current);
        menu.SetPlayerName(auth.MyAccount.username);
        return menu;
    }

    /// <summary>
    /// Plays that map and mode; with <paramref name="bot"/> a bot plays the character (the command line's --bot); a
    /// room it creates keeps <paramref name="fillBots"/> players with bots of <paramref name="botSkill"/>.
    /// </summary>
    public static QuickMatch StartQuickMatch(string mapName, string mode, int kills, string? nickName, bool bot = false, int fillBots = 0, int botSkill = 1)
    {
        EnsureServices(nickName);
        var quick = new SceneObject("QuickMatch").AddComponent<QuickMatch>();
        quick.mapName = mapName;
        quick.mode = mode;
        quick.kills = kills;
        quick.fillBots = fillBots;
        quick.botSkill = botSkill;
        if (bot)
            AddBot(quick.sceneObject, BotSkill.Hard, driving: false);
        return quick;
    }

    /// <summary>The keys and mouse of this machine played by a bot of that skill; with <paramref name="driving"/> it takes vehicles too.</summary>
    private static void AddBot(SceneObject on, BotSkill skill, bool driving = true)
    {
        on.AddComponent<BotPilot>().skill = skill;
        on.AddComponent<BotGunner>();
        if (driving)
            on.AddComponent<BotDriver>();
    }

    /// <summary>
    /// Sets up a bot machine made for a room's master: the online game and its maps, a guest account under the
    /// bot's name (a guest's progress never reaches the account server), and the bot at the keys and the mouse.
    /// </summary>
    public static void SetUpBotMachine(World world, BotOrder order)
    {
        Register(world, order.NickName);
        RegisterMaps(world);
        StartBot(order);
    }

    /// <summary>In a World with the online game and its maps: the bot's account, its seat in the room and the bot itself.</summary>
    public static void StartBot(BotOrder order)
    {
        World.Current.Scenes.LoadScene(SceneNames.Lobby);
        EnsureServices(order.NickName);
        var seat = new SceneObject("BotSeat");
        seat.AddComponent<BotSeat>().order = order;
        AddBot(seat, BotSkill.Of(order.Skill));
    }

    /// <summary>The guest name the command line gave (--name), for the menus' guest; null when none.</summary>
    public static string? GuestName(World world) => world.Resources.Load<NickNameChoice>(NickNameResource)?.Name;
}
