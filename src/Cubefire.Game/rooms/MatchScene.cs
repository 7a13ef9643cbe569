/*
 * Builds in code the objects an online map scene needs besides its blocks, so each map only hands
 * in its name, spawn points, camera and the maps to vote on. The public entry point makes the
 * networked match manager first, then the canvas, and returns the manager. Interface elements are
 * stored in fields of the interface and end-screen components as they are made, and the match code
 * reaches them through those components. Score bars and the end panel are left hidden, to be shown
 * later. Two small helpers at the bottom place the bars and the texts.
 */
using Cubefire.Common;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Net;

namespace Cubefire.Game.Rooms;

/// <summary>
/// What every online map scene holds besides its blocks: the "Network" object with the match manager, the
/// controls switch, the in-match interface with its score bars and end screen, and the popup box.
/// </summary>
public static class MatchScene
{
    /// <summary>What the match needs of a map: its name, both teams' spawn points and its overview camera.</summary>
    public sealed record Setup(string MapName, IReadOnlyList<Transform> Team1Spawns, IReadOnlyList<Transform> Team2Spawns, SceneObject? RoomCamera);

    /// <summary>The match manager's view id; ids below 1000 belong to views placed in scenes.</summary>
    public const int NetworkViewId = 1;

    /// <summary>
    /// An empty votable list is fine: the end screen then has its heading but no vote buttons. The
    /// spawn lists must not be null, since they are spread into new collections.
    /// </summary>
    public static RoomMultiplayerMenu Build(Setup map, IReadOnlyList<AllMaps> votable)
    {
        new SceneObject("EnableHelper") { tag = Tags.EnableHelper };
        new SceneObject("Feedback").AddComponent<Feedback>();

        var network = new SceneObject("Network") { tag = Tags.Network };
        network.AddComponent<NetworkView>().viewID = NetworkViewId;
        var menu = network.AddComponent<RoomMultiplayerMenu>();
        // The spread copies the list, so a later change to the map's own list does not reach the
        // manager.
        menu.team_1.spawnPoints = [.. map.Team1Spawns];
        menu.team_2.spawnPoints = [.. map.Team2Spawns];
        menu.roomCamera = map.RoomCamera;
        menu.guiEnabled = true;
        PlayerScene.AddToMatch();

        BuildInterface(map.MapName, votable);
        return menu;
    }

    private static void BuildInterface(string mapName, IReadOnlyList<AllMaps> votable)
    {
        var canvas = Ui.CreateCanvas("IngameInterface", sortingOrder: 1);
        var ui = canvas.sceneObject.AddComponent<IngameInterface>();
        ui.WinSound = SoundSynth.Tune(Jingle.Win);
        ui.LoseSound = SoundSynth.Tune(Jingle.Lose);
        // FinishGame also plays this clip in a team match for a spectator, whose outcome is
        // "ended".
        ui.DrawSound = SoundSynth.Tune(Jingle.WaveStart);

        // Both score bars take the same place at the top centre, so at most one should show at a
        // time; both are switched off below once filled.
        var tdm = Bar(canvas.transform, "TimeAndScoresTDM", 520);
        ui.TimeAndScoresTDM = tdm.sceneObject;
        ui.TeamAScore = Label(tdm.transform, "", 20, TextAnchor.MiddleLeft, TeamNames.Team1Color, new Vector2(16, 0), new Vector2(250, 40));
        // The right-hand score ends at 254 + 250 = 504, leaving the same 16 units of margin in the
        // 520-wide bar as the left-hand one; change these numbers together with the bar's width.
        ui.TeamBScore = Label(tdm.transform, "", 20, TextAnchor.MiddleRight, TeamNames.Team2Color, new Vector2(254, 0), new Vector2(250, 40));
        var dm = Bar(canvas.transform, "TimeAndScoresDM", 420);
        ui.TimeAndScoresDM = dm.sceneObject;
        ui.BestPlayerScore = Label(dm.transform, "", 20, TextAnchor.MiddleCenter, Ui.AccentColor, new Vector2(10, 0), new Vector2(400, 40));
        tdm.sceneObject.SetActive(false);
        dm.sceneObject.SetActive(false);
        var health = Ui.CreatePanel(canvas.transform, "Health");
        health.rectTransform.Place(new Vector2(0f, 0f), new Vector2(20, 20), new Vector2(180, 44));
        Label(health.transform, "HP", 22, TextAnchor.MiddleLeft, new Color(1f, 0.35f, 0.3f), new Vector2(14, 0), new Vector2(50, 40));
        ui.HealthText = Label(health.transform, "", 24, TextAnchor.MiddleLeft, Ui.TextColor, new Vector2(50, 0), new Vector2(120, 40));
        BuildWeaponPanel(canvas.transform, ui);

        BuildWinScreen(canvas.transform, ui, mapName, votable);
    }

    /// <summary>The weapon in hand at the bottom right: its picture, its name and the ammunition left.</summary>
    private static void BuildWeaponPanel(Transform parent, IngameInterface ui)
    {
        var panel = Ui.CreatePanel(parent, "Weapon");
        panel.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(330, 84));
        var icon = Ui.CreateElement("WeaponIcon", panel.transform);
        icon.anchorMin = icon.anchorMax = icon.pivot = new Vector2(0f, 0.5f);
        icon.anchoredPosition = new Vector2(8, 0);
        icon.sizeDelta = new Vector2(136, 68);
        ui.m_WeaponIcon = icon.sceneObject.AddComponent<RawImage>();
        // Name and ammunition start at 150, just past the picture, which ends at 8 + 136 = 144.
        // Around the panel's middle the name covers 10 to 34 and the ammunition -32 to 8, so they
        // do not overlap.
        ui.m_WeaponNameText = Label(panel.transform, "", 16, TextAnchor.MiddleRight, new Color(0.8f, 0.82f, 0.86f), new Vector2(150, 22), new Vector2(170, 24));
        ui.ammoText = Label(panel.transform, "", 30, TextAnchor.MiddleRight, Ui.AccentColor, new Vector2(150, -12), new Vector2(170, 40));
    }

    private static void BuildWinScreen(Transform parent, IngameInterface ui, string mapName, IReadOnlyList<AllMaps> votable)
    {
        // The end screen's component stays active so every machine finds it; only its panel shows and hides.
        var holder = Ui.CreateElement("WinScreen", parent);
        holder.Stretch();
        var win = holder.sceneObject.AddComponent<InGameWinScreen>();
        var panel = Ui.CreatePanel(holder.transform, "WinPanel");
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 380));
        // Without this, Show and Hide would fall back to the component's own object and switch off
        // the holder.
        win.panel = panel.sceneObject;
        ui.WinScreen = holder.sceneObject;
        // The three outcome texts lie on top of each other; InGameWinScreen clears all of them
        // before showing one.
        win.mainVictoryTextObj = Label(panel.transform, "VICTORY", 54, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.2f), new Vector2(0, -30), new Vector2(600, 70), top: true).sceneObject;
        win.mainDeafeatTextObj = Label(panel.transform, "DEFEAT", 54, TextAnchor.MiddleCenter, new Color(0.9f, 0.2f, 0.15f), new Vector2(0, -30), new Vector2(600, 70), top: true).sceneObject;
        win.mainDrawTextObj = Label(panel.transform, "DRAW", 54, TextAnchor.MiddleCenter, new Color(0.8f, 0.85f, 0.9f), new Vector2(0, -30), new Vector2(600, 70), top: true).sceneObject;
        // Must follow the three assignments, because DisableAll skips a field that is still null.
        win.DisableAll();
        ui.WinText = Label(panel.transform, "", 20, TextAnchor.MiddleCenter, Ui.TextColor, new Vector2(0, -100), new Vector2(600, 30), top: true);
        var timer = panel.sceneObject.AddComponent<RestartTimer>();
        // Taken from the delay Restart waits, so the countdown and the real restart agree: 12
        // seconds shows 00:12 down to 00:01. The cast drops any fraction.
        timer.timeToStartAt = (int)RoomMultiplayerMenu.RestartDelaySeconds;
        timer.timer = Label(panel.transform, "", 24, TextAnchor.MiddleCenter, Ui.AccentColor, new Vector2(0, -140), new Vector2(200, 30), top: true);
        Label(panel.transform, "Vote for the next map", 16, TextAnchor.MiddleCenter, Ui.TextColor, new Vector2(0, -190), new Vector2(600, 24), top: true);
        // Centres the row: buttons are 210 apart, 190 wide with a gap of 20. Three maps give -210,
        // 0 and 210, spanning 610 of the panel's 640; a single map gives 0.
        var x = -(votable.Count - 1) * 105f;
        foreach (var map in votable)
        {
            var vote = Ui.CreateButton(panel.transform, map.mapName, name: "Vote " + map.mapName);
            vote.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(x, -250), new Vector2(190, 60));
            var voteForMap = vote.sceneObject.AddComponent<VoteForMap>();
            voteForMap.mapName = map.mapName;
            vote.onClick.AddListener(voteForMap.VoteForThisMap);
            voteForMap.voteCountText = Label(vote.transform, "0", 16, TextAnchor.LowerRight, Ui.AccentColor, new Vector2(-8, 4), new Vector2(60, 24));
            var tick = Label(vote.transform, "\u2713", 22, TextAnchor.UpperLeft, new Color(0.4f, 1f, 0.4f), new Vector2(6, -2), new Vector2(30, 30));
            voteForMap.tickImage = tick.sceneObject;
            x += 210f;
        }
        // Only the panel is hidden, and only once it is filled; the holder stays active.
        panel.sceneObject.SetActive(false);
    }

    private static Image Bar(Transform parent, string name, float width)
    {
        var bar = Ui.CreatePanel(parent, name);
        bar.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(width, 40));
        return bar;
    }

    /// <summary>
    /// With top set, the position counts from the parent's top centre, so a negative y moves down;
    /// otherwise it counts from the middle of the left edge.
    /// </summary>
    private static Text Label(Transform parent, string text, int size, TextAnchor alignment, Color color, Vector2 position, Vector2 extent, bool top = false)
    {
        var label = Ui.CreateText(parent, text, size, alignment, color);
        var rt = label.rectTransform;
        if (top)
        {
            rt.Place(new Vector2(0.5f, 1f), position, extent);
        }
        else
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            // With the pivot on the left edge, x is where the label's box begins, whatever its
            // width.
            rt.pivot = new Vector2(0, 0.5f);
            rt.anchoredPosition = position;
            rt.sizeDelta = extent;
        }
        return label;
    }
}
