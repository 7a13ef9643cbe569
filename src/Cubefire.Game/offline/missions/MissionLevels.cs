/*
 * Turns a map's level data into playable scene objects and holds the small components that bring a
 * chosen level to life. Build makes the shared managers, then calls Group per level and hands the
 * groups to UnlockLevel in map order. Group fills one object through Manager, Objective,
 * FinishLine, Bay, Actor and Hit, which pick components by the level's family, start kind or actor
 * kind. The components at the end place the player and soldiers, pass on the experience range and
 * show the countdown. Objective managers find their objects by the tags set here, so a tag must
 * change on both sides together.
 */
using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Offline;

/// <summary>The labels and panels of a mission scene's screens that its managers write to and show.</summary>
public sealed record MissionHud
{
    /// <summary>
    /// One label serves all the levels: Manager gives it to the objective component of each group,
    /// and the group that is switched on writes to it.
    /// </summary>
    public required Text Objective { get; init; }
    public required Text Countdown { get; init; }
    public required Text Xp { get; init; }
    public required Text Popup { get; init; }
    public required SceneObject WinPanel { get; init; }
    public required Text WinXp { get; init; }
    public required SceneObject FinalWinPanel { get; init; }
    public required Text FinalXp { get; init; }
    public required SceneObject LosePanel { get; init; }
    public required Text LoseReason { get; init; }
    public required SceneObject PausePanel { get; init; }
    /// <summary>
    /// Handed to HideUI, which switches these objects off when a level ends; the empty default
    /// suits a screen without such controls.
    /// </summary>
    public IReadOnlyList<SceneObject> PlayControls { get; init; } = [];
}

/// <summary>
/// Puts a mission map's levels into the scene: the level, win, lose and car managers, the sounds and pop-ups, the
/// pause, and one inactive group per level (its start point first, then its manager, objectives, people and
/// crash boxes), of which the level manager switches on the one to play.
/// </summary>
public static class MissionLevels
{
    public const string MenuScene = "MissionMenu";

    /// <summary>The template of the player on foot, and of the soldiers and people of the street.</summary>
    public const string PlayerTemplate = OfflineTemplates.PlayerPath;
    public const string MeleeFolder = OfflineTemplates.MeleeFolder;
    public const string GunnerFolder = OfflineTemplates.GunnerFolder;
    public const string PedestrianFolder = OfflineTemplates.PedestrianFolder;

    /// <summary>
    /// The materials are made on first use and then shared by the boxes of all levels, so changing
    /// one at run time changes each object that wears it.
    /// </summary>
    private static readonly Lazy<Material> s_coin = new(() => new Material(new Color(1f, 0.8f, 0.15f), null, "coin") { emission = new Color(0.6f, 0.45f, 0.05f) });
    private static readonly Lazy<Material> s_box = new(() => new Material(new Color(0.55f, 0.75f, 0.35f), ProceduralTextures.Metal(4), "supply box") { emission = new Color(0.1f, 0.2f, 0.05f) });
    /// <summary>
    /// Half transparent (alpha 0.45) and unlit; it serves both the parking bays' paint and the pads
    /// of the tank depots.
    /// </summary>
    private static readonly Lazy<Material> s_bay = new(() => new Material(new Color(0.2f, 1f, 0.4f, 0.45f), null, "bay") { emission = new Color(0.1f, 0.5f, 0.2f), lit = false });
    private static readonly Lazy<Material> s_post = new(() => new Material(new Color(1f, 0.45f, 0.1f), null, "post") { emission = new Color(0.3f, 0.1f, 0f) });
    private static readonly Lazy<Material> s_mine = new(() => new Material(new Color(0.2f, 0.2f, 0.2f), ProceduralTextures.Metal(9), "mine"));
    private static readonly Lazy<Material> s_light = new(() => new Material(new Color(1f, 0.15f, 0.1f), null, "mine light") { emission = new Color(1f, 0.1f, 0.05f), lit = false });
    private static readonly Lazy<Material> s_check = new(() => new Material(Color.white, ProceduralTextures.Checker(Color.white, new Color(0.1f, 0.1f, 0.1f), 8), "finish"));

    /// <summary>
    /// Runs in a fixed order: the win manager must exist before the groups, since each group's
    /// LevelXp keeps a reference to it, and the groups must exist before UnlockLevel takes them as
    /// its array.
    /// </summary>
    public static UnlockLevel Build(BuiltMap built, MissionHud hud)
    {
        var mission = new SceneObject("Mission");
        var managers = mission.transform;

        var sounds = new SceneObject("AudioPlays", managers);
        var audio = sounds.AddComponent<AudioPlays>();
        audio.sound = sounds.AddComponent<AudioSource>();
        audio.sound.playOnAwake = false;
        audio.AudioWin = SoundSynth.Tune(Jingle.Win);
        audio.AudioLose = SoundSynth.Tune(Jingle.Lose);
        audio.AudioCoinCollect = SoundSynth.Tune(Jingle.Streak);
        audio.AudioPlayerHit = SoundSynth.HitMarker();

        var text = new SceneObject("TextManager", managers).AddComponent<TextManager>();
        text.text = hud.Popup;
        // Hidden until TextManager.ShowText switches the label on, and hidden again by its timer.
        hud.Popup.sceneObject.SetActive(false);
        var hide = new SceneObject("HideManager", managers).AddComponent<HideUI>();
        hide.controls.AddRange(hud.PlayControls);

        var win = new SceneObject("WinManager", managers).AddComponent<Win>();
        win._winPanel = hud.WinPanel;
        win._xpToAddtxt = hud.WinXp;
        win._finalWinPanel = hud.FinalWinPanel;
        win._finalXpToAddtxt = hud.FinalXp;
        win.txtXp = hud.Xp;
        hud.WinPanel.AddComponent<WinAudio>();
        hud.FinalWinPanel.AddComponent<WinAudio>();
        var lose = new SceneObject("LoseManager", managers).AddComponent<Lose>();
        lose._losePanel = hud.LosePanel;
        lose.Reason = hud.LoseReason;
        lose._leftSeconds = hud.Countdown.sceneObject;
        // All four panels start hidden; the managers wired above hold the references needed to
        // show them.
        foreach (var panel in new[] { hud.WinPanel, hud.FinalWinPanel, hud.LosePanel, hud.PausePanel })
            panel.SetActive(false);

        new SceneObject("SpawnCarManager", managers).AddComponent<SpawnCar>();
        var pause = new SceneObject("Pause", managers).AddComponent<Pause>();
        pause.PauseMenu = hud.PausePanel;

        // Kept in the order of the map's levels, because position in this list is the level's
        // index: LevelInfo.Current looks a level up by UnlockLevel's Played number.
        var groups = new List<SceneObject>();
        for (var i = 0; i < built.Map.Levels.Count; i++)
            groups.Add(Group(built.Map.Levels[i], i, managers, hud, win));
        // Off by default, so a level without a timer shows no countdown; ShowWhileLevelRuns
        // switches it on for a timed one.
        hud.Countdown.sceneObject.SetActive(false);

        var levels = new SceneObject("LevelManager", managers).AddComponent<UnlockLevel>();
        levels._levels = [.. groups];
        levels._menuName = MenuScene;
        levels._gameWinManager = win;
        levels._loseManager = lose;
        // MissionMatch switches this overview camera off once the level manager reports a player.
        mission.AddComponent<MissionMatch>().roomCamera = built.RoomCamera.sceneObject;
        return levels;
    }

    /// <summary>One level: inactive until chosen; child 0 is where the player starts.</summary>
    private static SceneObject Group(MapLevel level, int index, Transform parent, MissionHud hud, Win win)
    {
        // Names count from one while the index counts from zero: index 0 becomes "Level 1".
        var group = new SceneObject($"Level {index + 1}", parent);
        group.AddComponent<LevelInfo>().level = level;
        // Must stay the first child added to the group, because the start point is looked for at
        // child 0.
        var start = new SceneObject("SpawnPoint", group.transform);
        start.transform.SetPositionAndRotation(level.Start, Rotation.Euler(0f, level.Facing, 0f));
        switch (level.StartKind)
        {
            case MapStartKind.Foot:
                start.AddComponent<PlayerSpawnPoint>();
                break;
            case MapStartKind.Car:
                start.AddComponent<CarSpawnPoint>();
                break;
            case MapStartKind.Tank:
                // A tank start uses the same spawn component as a car and differs only in the
                // template name.
                start.AddComponent<CarSpawnPoint>().templateName = MissionCars.MissionTank;
                break;
        }
        var managerObject = new SceneObject("Objective", group.transform);
        // The manager gets its own child object, so its components stay apart from the group's
        // LevelInfo and LevelXp.
        Manager(level, managerObject, hud);
        for (var i = 0; i < level.Coins.Count; i++)
            Objective(level, group.transform, level.Coins[i], i);
        foreach (var box in level.Finishes)
            FinishLine(group.transform, box);
        for (var i = 0; i < level.Bays.Count; i++)
            Bay(level, group.transform, level.Bays[i], i);
        foreach (var actor in level.Actors)
            Actor(level, group.transform, actor);
        // The same boxes become mines in a tank level and posts in the others; what they do on
        // contact is set up alike.
        foreach (var box in level.Hits)
            Hit(group.transform, box, mine: level.StartKind == MapStartKind.Tank);
        if (level.Route.Count > 0)
        {
            // The waypoints are parented in map order before CollectChildren runs, so the
            // container finds them all; loop is off because the route has an end.
            var route = new SceneObject("Route", group.transform).AddComponent<WaypointContainer>();
            route.loop = false;
            foreach (var p in level.Route)
                new SceneObject("Waypoint", route.transform).transform.position = p;
            route.CollectChildren();
        }
        // A limit of zero or less means no timer at all. Otherwise TimerWins picks the component:
        // CountdownTimer for a level won by lasting out the time, CountdownTimerLose for one lost
        // when it runs out. Both get the same limit and label.
        if (level.Timer > 0)
        {
            var timerObject = new SceneObject("Countdown", group.transform);
            timerObject.AddComponent<ShowWhileLevelRuns>().target = hud.Countdown.sceneObject;
            if (level.TimerWins)
            {
                var timer = timerObject.AddComponent<CountdownTimer>();
                (timer.m_timeLimit, timer.m_text) = (level.Timer, hud.Countdown);
            }
            else
            {
                var timer = timerObject.AddComponent<CountdownTimerLose>();
                (timer.m_timeLimit, timer.m_text) = (level.Timer, hud.Countdown);
            }
        }
        group.AddComponent<LevelXp>().win = win;
        // Done last, when the group is complete: it stays off until the level manager chooses it,
        // which keeps the other levels' players, soldiers and objectives out of the scene.
        group.SetActive(false);
        return group;
    }

    /// <summary>
    /// Chooses the objective component by the family name. A name that matches no manager gives
    /// null and falls through to Backup for "backup", or else to the plain finish-line objective,
    /// so a misspelt family becomes a race to the finish without an error.
    /// </summary>
    private static void Manager(MapLevel level, SceneObject owner, MissionHud hud)
    {
        ObjectiveManager? manager = level.Family switch
        {
            "coins" => owner.AddComponent<NewCoinCollectManager>(),
            "objects" => owner.AddComponent<NewObjCollectManager>(),
            "park" => owner.AddComponent<NewFinishCoinCollectManager>(),
            "kills" => owner.AddComponent<StreetCoinCollectManager>(),
            "plaincoins" => owner.AddComponent<CoinCollectManager>(),
            "tankpark" => owner.AddComponent<FinishCoinCollectManager>(),
            "parking" => owner.AddComponent<ParkingManagers>(),
            "humans" => owner.AddComponent<HumanKill>(),
            "steal" => owner.AddComponent<CarSteal>(),
            _ => null,
        };
        if (manager is not null)
        {
            manager.text = hud.Objective;
            // Only a starting figure for some families. "humans" and "steal" play to this number
            // as it is; "plaincoins", "tankpark" and "parking" replace it with a count of tagged
            // objects in Start; for "coins", "objects", "park" and "kills" each addTarget call
            // raises it, so with 0 here and five calls the target is 5.
            manager.target = level.Target;
        }
        else if (level.Family == "backup")
        {
            owner.AddComponent<Backup>().text = hud.Objective;
        }
        else
        {
            owner.AddComponent<FinishObjective>().text = hud.Objective;
        }
        // Objective gives the coins of this family no minimap marker of their own, so CoinMiniMap
        // receives a template that makes marks through CoinMark.
        if (level.Family == "plaincoins")
            owner.AddComponent<CoinMiniMap>().coinPref = new Template("CoinMinimapMark", CoinMark);
    }

    /// <summary>
    /// Passed as the template's factory; each call builds a separate mark.
    /// </summary>
    private static SceneObject CoinMark()
    {
        var mark = new SceneObject("CoinMinimapMark");
        mark.AddComponent<MinimapMarker>().kind = MinimapKind.Coin;
        return mark;
    }

    /// <summary>A coin, a supply box or a depot: the family decides what collects it.</summary>
    private static void Objective(MapLevel level, Transform parent, Vector3 at, int i)
    {
        var family = level.Family;
        // Depots carry the coin tag too, because FinishCoinCollectManager counts its parking
        // places by that tag.
        var coin = new SceneObject(family == "objects" ? $"Supply {i + 1}" : $"Coin {i + 1}", parent) { tag = MissionTags.Coin };
        // Coins and boxes float 0.9 above the map point, while a depot stays on the ground so its
        // pad lies flat.
        coin.transform.position = at + new Vector3(0f, family is "tankpark" ? 0f : 0.9f, 0f);
        var trigger = coin.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // A car sweeps up a wider lane than a hand reaches.
        trigger.size = family is "tankpark" ? new Vector3(6f, 3f, 7f) : level.StartKind == MapStartKind.Foot ? new Vector3(1.6f, 2.2f, 1.6f) : new Vector3(3.4f, 2.4f, 3.4f);
        if (family is "tankpark")
        {
            BoxModel.AddBox(coin.transform, "Pad", new Vector3(0f, 0.03f, 0f), new Vector3(5f, 0.05f, 6f), s_bay.Value).castShadows = false;
            BoxModel.AddBox(coin.transform, "Flag", new Vector3(2.6f, 1.5f, 3f), new Vector3(0.15f, 3f, 0.15f), s_post.Value);
            coin.AddComponent<FinishCoinCollector>();
        }
        else
        {
            // The visible body is a child of its own so that Spin turns only the picture, leaving
            // the trigger box and the marker still.
            var look = new SceneObject("Look", coin.transform);
            look.transform.localPosition = Vector3.Zero;
            BoxModel.AddBox(look.transform, "Body", Vector3.Zero, family == "objects" ? new Vector3(0.8f, 0.6f, 0.8f) : new Vector3(0.6f, 0.6f, 0.16f),
                family == "objects" ? s_box.Value : s_coin.Value).castShadows = false;
            look.AddComponent<Spin>();
            // A new family that collects things needs a case here as well as in Manager: without
            // one the object has a look and a trigger but nothing that collects it.
            switch (family)
            {
                case "coins":
                    coin.AddComponent<NewCoinAdd>();
                    coin.AddComponent<NewCoinCollector>();
                    break;
                case "objects":
                    coin.AddComponent<NewObjAdd>();
                    coin.AddComponent<NewObjCollector>();
                    break;
                case "plaincoins":
                    coin.AddComponent<CoinCollector>();
                    break;
            }
        }
        // Child 1 carries the marker, as the collectors expect (the round-up's and the plain coins' come with the level).
        var marker = new SceneObject("Marker", coin.transform);
        // The marker object is made even for "plaincoins", only without the component, so the
        // order of the children is the same.
        if (family is not "plaincoins")
            marker.AddComponent<MinimapMarker>().kind = family == "tankpark" ? MinimapKind.Target : MinimapKind.Coin;
    }

    /// <summary>
    /// The finish tag is shared with the bays of a "parking" level, where ParkingManagers counts
    /// each object that carries it; a finish box in such a level would raise the target by one.
    /// </summary>
    private static void FinishLine(Transform parent, MapBox box)
    {
        var line = new SceneObject(Finish.ObjectName, parent) { tag = MissionTags.Finish };
        line.transform.position = box.Centre;
        var trigger = line.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = box.Size;
        // The banner is built from a factory that remembers this box's size, so it fits the
        // trigger it belongs to.
        line.AddComponent<Finish>().Instance = new Template("FinishBanner", () => Banner(box.Size));
        line.AddComponent<MinimapMarker>().kind = MinimapKind.Finish;
    }

    /// <summary>Two posts and a chequered bar across the finish line.</summary>
    private static SceneObject Banner(Vector3 size)
    {
        var banner = new SceneObject("FinishBanner");
        // The banner spans the longer horizontal side, and heights are measured from the box's
        // centre. For a size of (2, 4, 12) the posts stand at z = 6 and z = -6, bottom is -2, the
        // posts reach from -2 to 3 and the bar is centred at 2.6. A square box spans X.
        var across = size.X < size.Z ? new Vector3(0f, 0f, size.Z / 2f) : new Vector3(size.X / 2f, 0f, 0f);
        var bottom = -size.Y / 2f;
        BoxModel.AddBox(banner.transform, "PostA", across + new Vector3(0f, bottom + 2.5f, 0f), new Vector3(0.3f, 5f, 0.3f), s_post.Value);
        BoxModel.AddBox(banner.transform, "PostB", -across + new Vector3(0f, bottom + 2.5f, 0f), new Vector3(0.3f, 5f, 0.3f), s_post.Value);
        var bar = size.X < size.Z ? new Vector3(0.3f, 1f, size.Z) : new Vector3(size.X, 1f, 0.3f);
        BoxModel.AddBox(banner.transform, "Bar", new Vector3(0f, bottom + 4.6f, 0f), bar, s_check.Value);
        var stripe = size.X < size.Z ? new Vector3(size.X, 0.02f, size.Z) : new Vector3(size.X, 0.02f, size.Z);
        // Lies from 0.01 to 0.03 above the bottom of the box, which keeps it from sharing a plane
        // with a floor at that height.
        BoxModel.AddBox(banner.transform, "Line", new Vector3(0f, bottom + 0.02f, 0f), stripe, s_check.Value).castShadows = false;
        return banner;
    }

    /// <summary>
    /// Serves two families: "parking" bays are counted by their finish tag, the others stay
    /// untagged and carry NewFinishAdd and NewFinishCoinCollector instead.
    /// </summary>
    private static void Bay(MapLevel level, Transform parent, MapBay bay, int i)
    {
        var parking = level.Family == "parking";
        var spot = new SceneObject($"Bay {i + 1}", parent) { tag = parking ? MissionTags.Finish : SceneObject.Untagged };
        // Raised by 1 so that the trigger, 2 high and centred on the object, starts exactly at the
        // bay's own height.
        spot.transform.SetPositionAndRotation(bay.Position + new Vector3(0f, 1f, 0f), Rotation.Euler(0f, bay.Facing, 0f));
        var trigger = spot.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Shorter than the painted area, 3.2 against 4.6, so a vehicle that only overlaps the
        // paint's last 0.7 at either end does not touch the trigger.
        trigger.size = new Vector3(2.6f, 2f, 3.2f);
        // The -0.97 undoes the raise of 1, leaving the paint centred 0.03 above the bay's
        // position.
        BoxModel.AddBox(spot.transform, "Paint", new Vector3(0f, -0.97f, 0f), new Vector3(2.8f, 0.04f, 4.6f), s_bay.Value).castShadows = false;
        if (parking)
        {
            spot.AddComponent<ParkingCollector>();
        }
        else
        {
            spot.AddComponent<NewFinishAdd>();
            spot.AddComponent<NewFinishCoinCollector>();
        }
        new SceneObject("Look", spot.transform);
        new SceneObject("Marker", spot.transform).AddComponent<MinimapMarker>().kind = MinimapKind.Target;
    }

    private static void Actor(MapLevel level, Transform parent, MapActor actor)
    {
        var point = new SceneObject(actor.Kind.ToString(), parent);
        point.transform.SetPositionAndRotation(actor.Position, Rotation.Euler(0f, actor.Facing, 0f));
        switch (actor.Kind)
        {
            case MapActorKind.Soldier or MapActorKind.Gunner:
                // StreetCoinCollectManager gathers its targets by this tag, which sits on the
                // spawn point and not on the soldier spawned there.
                point.tag = MissionTags.Target;
                point.AddComponent<NewTargetAdd>();
                var spawn = point.AddComponent<ActorSpawn>();
                spawn.folder = actor.Kind == MapActorKind.Gunner ? GunnerFolder : MeleeFolder;
                // True for car and tank levels, where ActorSpawn adds a box that lets a vehicle
                // run the soldier down.
                spawn.runOver = level.StartKind != MapStartKind.Foot;
                break;
            case MapActorKind.Person:
                point.AddComponent<ActorSpawn>().folder = PedestrianFolder;
                point.GetComponent<ActorSpawn>()!.person = true;
                break;
            case MapActorKind.CarToSteal:
                ParkedCar(point);
                break;
        }
    }

    private static void ParkedCar(SceneObject point)
    {
        // Parented to the actor's point, so the car is switched on and off with its level; it is
        // placed 0.7 above the point.
        var car = VehicleBuilder.Car("Parked Car", point.transform.position + new Vector3(0f, 0.7f, 0f), point.transform.rotation, new CarDesign(), point.transform);
        car.sceneObject.AddComponent<RandomColour>().colours = MissionCars.StreetColours;
        // Keeps the parked car from answering the driving controls while it waits to be taken.
        car.canControl = false;
        car.externalController = true;
        car.sceneObject.AddComponent<MinimapMarker>().kind = MinimapKind.Vehicle;
        var door = new SceneObject("Door", car.transform) { tag = MissionTags.CarDoor };
        // The door's trigger reaches from 0.6 to 2.2 out on the car's negative X side, so the
        // player has to stand beside that door to be inside it.
        door.transform.localPosition = new Vector3(-1.4f, 0.3f, 0.2f);
        var trigger = door.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.6f, 2f, 2.4f);
        door.AddComponent<CarToSteal>();
    }

    /// <summary>
    /// The mine flag changes only the name and the look; the tag and the trigger size are the same
    /// for both.
    /// </summary>
    private static void Hit(Transform parent, MapBox box, bool mine)
    {
        var hit = new SceneObject(mine ? "Mine" : "Post", parent) { tag = MissionTags.Hit };
        hit.transform.position = box.Centre;
        var trigger = hit.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = box.Size;
        var bottom = -box.Size.Y / 2f;
        if (mine)
        {
            // The body covers 70 percent of the box's width and depth and is 0.16 high; the light
            // below starts at that height and so sits on top of it.
            BoxModel.AddBox(hit.transform, "Body", new Vector3(0f, bottom + 0.08f, 0f), new Vector3(box.Size.X * 0.7f, 0.16f, box.Size.Z * 0.7f), s_mine.Value);
            BoxModel.AddBox(hit.transform, "Light", new Vector3(0f, bottom + 0.2f, 0f), new Vector3(0.2f, 0.08f, 0.2f), s_light.Value);
        }
        else
        {
            // The post is never wider than 0.5, yet the trigger keeps the full box: with a width
            // of 2 the player touches it 0.75 before reaching the visible post.
            BoxModel.AddBox(hit.transform, "Body", new Vector3(0f, 0f, 0f), new Vector3(MathF.Min(0.5f, box.Size.X), box.Size.Y, MathF.Min(0.5f, box.Size.Z)), s_post.Value);
        }
    }
}

/// <summary>The objective line of a level won at its finish line.</summary>
public sealed class FinishObjective : Component
{
    public const string Line = "Reach the finish line";

    public Text? text;

    /// <summary>
    /// Written once at the start, since this line has no count to update; ObjectiveText.Set ignores
    /// a missing label.
    /// </summary>
    protected override void Start() => ObjectiveText.Set(text, Line);
}

/// <summary>The level a group plays, as its map file gives it.</summary>
public sealed class LevelInfo : Component
{
    /// <summary>
    /// Set by Group and read back through Current, which gives null when there is no level manager,
    /// when its index is negative or when Played lies past the last group.
    /// </summary>
    public MapLevel? level;

    /// <summary>The level being played: the one whose group is switched on.</summary>
    public static MapLevel? Current => UnlockLevel.instance is { } levels && levels.index >= 0 && levels.Played < levels._levels.Length
        ? levels._levels[levels.Played].GetComponent<LevelInfo>()?.level
        : null;
}

/// <summary>Hands the chosen level's experience range to the win manager as the level starts.</summary>
public sealed class LevelXp : Component
{
    public Win? win;

    protected override void Awake()
    {
        // Needs LevelInfo on the same object, which Group adds first. If the win manager or the
        // level is missing, the win manager keeps the figures it already has.
        if (win == null || GetComponent<LevelInfo>()?.level is not { } level)
            return;
        (win!.MinimumXP, win.MaximumXP, win.XpTimeMultiplier) = (level.MinimumXP, level.MaximumXP, level.XpTimeMultiplier);
    }
}

/// <summary>Shows a screen part (the countdown) while its level's group is on.</summary>
public sealed class ShowWhileLevelRuns : Component
{
    public SceneObject? target;

    /// <summary>
    /// Sits on a child of the timed level's group, so it runs when that group is switched on and
    /// undoes the hiding done in Build.
    /// </summary>
    protected override void OnEnable() => target?.SetActive(true);
}

/// <summary>Where the player starts on foot: the offline player, at this point.</summary>
public sealed class PlayerSpawnPoint : Component
{
    /// <summary>
    /// Null until Awake has run, and still null afterwards if the player template could not be
    /// loaded.
    /// </summary>
    public SceneObject? Spawned { get; private set; }

    protected override void Awake()
    {
        if (World.Current.Resources.Load<Template>(MissionLevels.PlayerTemplate) is not { } template)
        {
            // A missing template is only logged: the level goes on without a player made here.
            Log.Info("Cant find player [" + MissionLevels.PlayerTemplate + "]");
            return;
        }
        Spawned = Instantiate(template, transform.position, transform.rotation);
    }
}

/// <summary>Where a soldier or a person of the level appears: one template of the folder, at this point.</summary>
public sealed class ActorSpawn : Component
{
    public string folder = "";
    public bool person;

    /// <summary>A soldier of a level played at the wheel: a vehicle driving through it runs it down.</summary>
    public bool runOver;

    /// <summary>
    /// Null until Awake has run, and stays null when the folder holds no templates.
    /// </summary>
    public SceneObject? Spawned { get; private set; }

    protected override void Awake()
    {
        var templates = World.Current.Resources.LoadAll<Template>(folder);
        if (templates.Length == 0)
        {
            Log.Info($"No templates in {folder} for {sceneObject.name}");
            return;
        }
        // Each point draws its own template, so soldiers from one folder can differ; the check
        // above makes sure there is at least one to draw.
        Spawned = Instantiate(templates[Random.Range(0, templates.Length)], transform.position, transform.rotation);
        if (!runOver)
            return;
        // A child of the spawned soldier, so the box moves with it. The layer makes default
        // raycasts pass through the box and reach the body instead.
        var reach = new SceneObject("RunOver", Spawned.transform) { layer = LayerMask.IgnoreRaycast };
        // Raised by 1 with a height of 2, so the box covers the soldier from the feet up to 2.
        reach.transform.localPosition = new Vector3(0f, 1f, 0f);
        var trigger = reach.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.4f, 2f, 1.4f);
        reach.AddComponent<StreetCoinCollector>();
    }
}

/// <summary>Turns its object about the vertical axis: coins and boxes that catch the eye.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// At 120 degrees a second a full turn takes three seconds.
    /// </summary>
    public float degreesPerSecond = 120f;

    /// <summary>
    /// Scaled by the frame's time, so the speed does not depend on the frame rate: at 60 frames a
    /// second each step is 2 degrees.
    /// </summary>
    protected override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}
