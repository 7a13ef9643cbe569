/*
 * Builds the lobby's players page: three tabs that share one rectangle on the left, and a
 * statistics panel on the right. BuildPlayers makes the tab groups, lets a helper fill each one
 * and then hides all but the ranking. Rows are made as inactive templates and handed, with their
 * list's content, to the component that owns the list: the lobby, a leaderboard controller or an
 * Achievements component. HighScoreRows serves both the high scores tab and the narrower top
 * players panel that the find page places beside its matches.
 */
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Interface;

/// <summary>The lobby's players page: the ranking, the high scores and the achievements, beside the statistics.</summary>
public static partial class LobbyScene
{
    /// <summary>
    /// Returns the page still active; Build hides it later. On the way it gives the lobby the
    /// ranking list's content, its empty text and its row template.
    /// </summary>
    private static SceneObject BuildPlayers(Component content, LobbyInterface lobby)
    {
        var page = Page(content, "Players", "Players");
        var ranking = Look.Group(page, "RankingTab", 0, 96, 640, 510);
        var board = Look.Group(page, "HighScoresTab", 0, 96, 640, 510);
        var awards = Look.Group(page, "AchievementsTab", 0, 96, 640, 510);
        var tabs = new[] { ranking.sceneObject, board.sceneObject, awards.sceneObject };
        void Show(int i)
        {
            // Exactly one tab is active after a call with 0 to 2; any other number would hide all
            // three.
            for (var t = 0; t < tabs.Length; t++)
                tabs[t].SetActive(t == i);
        }
        string[] tabNames = ["Ranking", "High scores", "Achievements"];
        for (var i = 0; i < tabNames.Length; i++)
        {
            // The click handler needs its own copy. A for loop has one shared variable, so
            // capturing i would make each click call Show(3) and leave no tab visible.
            var index = i;
            var tab = Look.Menu(page, tabNames[i], ButtonAction.None, 24 + i * 148, 60, 140, 34, kind: "players-tab");
            // The kind "players-tab" keeps this selection apart from the "lobby-page" buttons. The
            // first tab starts selected, matching the ranking group that is left active below.
            tab.SetSelectedOnStart = i == 0;
            tab.GetComponent<Button>()!.onClick.AddListener(() => Show(index));
        }

        Look.Menu(ranking, "Best", ButtonAction.GetTop, 24, 0, 110, 34);
        Look.Menu(ranking, "Worst", ButtonAction.GetWorst, 142, 0, 110, 34);
        // The column positions 12, 140, 420 and 510 are repeated in BuildRankingRow; move a column
        // in both places or the headings drift away from their values.
        Look.Header(ranking, 24, 42, 600, 22, new("RANK", 12, 80), new("PLAYER", 140, 260), new("KILLS", 420, 80), new("DEATHS", 510, 80));
        var list = Look.List(ranking, "RankingList", 24, 66, 600, 434);
        lobby.RankingScrollRectContent = list.content!.transform;
        lobby.EmptyRankingText = Look.Anchor(Ui.CreateText(list.transform, LobbyInterface.RankingNotAsked, Look.Body, TextAnchor.MiddleCenter, Look.Muted, "Empty"),
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 40));
        lobby.RankingSlot = BuildRankingRow(ranking);

        BuildHighScores(board);
        BuildAchievements(awards);
        // The tabs are hidden only after their contents have been built; the ranking tab stays
        // active as the first one shown.
        board.sceneObject.SetActive(false);
        awards.sceneObject.SetActive(false);
        BuildStats(page);
        return page.sceneObject;
    }

    /// <summary>
    /// Builds the template under the tab group, not inside the scroll list, and leaves it inactive
    /// so it does not show as a blank row.
    /// </summary>
    private static SceneObject BuildRankingRow(Component holder)
    {
        var row = Look.RowTemplate(holder, "RankingSlot", 40);
        var spot = row.sceneObject.AddComponent<RankingPlayerSpot>();
        var t = row.transform;
        spot.Rank = Look.Label(t, "", Look.Body, 12, 0, 70, 40, bold: true, color: Look.Accent);
        spot.RankSprite = Look.Picture(t, null, 92, 4, 32, 32, "RankSprite");
        spot.LevelAndUsername = Look.Label(t, "", Look.Body, 140, 0, 270, 40);
        spot.Kills = Look.Label(t, "", Look.Body, 420, 0, 80, 40);
        spot.Deaths = Look.Label(t, "", Look.Body, 510, 0, 80, 40);
        row.sceneObject.SetActive(false);
        return row.sceneObject;
    }

    /// <summary>A high-score list's rows in a scroll list whose first row is the header, which cleaning keeps.</summary>
    private static (Transform Content, SceneObject Row) HighScoreRows(Component holder, float x, float y, float w, float h)
    {
        var list = Look.List(holder, "HighScoreList", x, y, w, h);
        var content = list.content!.transform;
        // A list narrower than 400 gets slimmer number and score columns. At w = 600 the name gets
        // 600 - 68 - 100 - 24 = 408; at w = 244 it gets 244 - 44 - 56 - 24 = 120. The 24 covers
        // the 12 before the name, an 8 gap after it and 4 at the right edge.
        var number = w < 400 ? 44f : 68f;
        var score = w < 400 ? 56f : 100f;
        var name = w - number - score - 24;
        // The header is a child of the scrolled content itself, so it takes up one place in the
        // child count and needs a layout height like a row.
        Look.Header(content, 0, 0, w, 26, new("#", 12, number - 8), new("PLAYER", number + 12, name), new("LEVEL", w - score - 4, score))
            .sceneObject.AddComponent<LayoutElement>().preferredHeight = 26;
        // The template hangs under the holder, not the content, so it is not counted as a row. Its
        // label positions repeat those of the header above.
        var row = Look.RowTemplate(holder, "ScoreRow", 34);
        var item = row.sceneObject.AddComponent<r_StatsItem>();
        item.m_IndexText = Look.Label(row.transform, "", Look.Body, 12, 0, number - 8, 34, bold: true, color: Look.Accent);
        item.m_UsernameText = Look.Label(row.transform, "", Look.Body, number + 12, 0, name, 34);
        item.m_ScoreText = Look.Label(row.transform, "", Look.Body, w - score - 4, 0, score, 34);
        row.sceneObject.SetActive(false);
        return (content, row.sceneObject);
    }

    /// <summary>The best players beside the match list, as the high-score client last gave them.</summary>
    private static void BuildTopPlayers(Component page, float x, float y, float w, float h)
    {
        var panel = Look.Group(page, "TopPlayers", x, y, w, h);
        Look.Label(panel, "Top players", Look.Small, 0, 0, w, 24, color: Look.Muted, bold: true);
        // The rows start 26 down, below the caption, so the list gets h - 26 to end level with the
        // panel.
        var (content, row) = HighScoreRows(panel, 0, 26, w, h - 26);
        // Its header count of 1 stands for the header row that HighScoreRows puts into the
        // content; without it the note would be hidden over a list with no players.
        var empty = panel.sceneObject.AddComponent<EmptyListNote>();
        (empty.content, empty.header) = (content, 1);
        empty.note = Look.Label(panel, "No ranked players yet.", Look.Small, 12, 80, w - 24, 60, TextAnchor.UpperCenter, Look.Muted);
        var board = panel.sceneObject.AddComponent<r_LeaderboardUIControllerPLAY>();
        (board.m_Content, board.rowTemplate, board.displayFirst10OnStart) = (content, row, true);
    }

    private static void BuildHighScores(Component tab)
    {
        // Starts at 42 to leave room for the row of buttons above, which ends at 34.
        var (content, row) = HighScoreRows(tab, 24, 42, 600, 430);
        var board = tab.sceneObject.AddComponent<r_LeaderboardUIController>();
        board.m_Content = content;
        board.rowTemplate = row;
        board.m_Top10Button = Look.Button(tab, "Top 10", 24, 0, 96, 34);
        board.m_Top100Button = Look.Button(tab, "Top 100", 126, 0, 96, 34);
        board.m_Top500Button = Look.Button(tab, "Top 500", 228, 0, 96, 34);
        board.m_Top1000Button = Look.Button(tab, "Top 1000", 330, 0, 106, 34);
        board.m_LocalWinsText = Look.Label(tab, "", Look.Small, 450, 0, 174, 34, TextAnchor.MiddleRight, Look.Muted);
    }

    /// <summary>The achievements window: seven tabs, each a list of counters against targets, rewards paid in cash.</summary>
    private static void BuildAchievements(Component tab)
    {
        // The order of the groups below is a contract: the click switch and the final assignment
        // to pan both go by index, 0 for Play up to 6 for Kills. Adding or moving a group means
        // changing both.
        var pan = tab.sceneObject.AddComponent<PanAchievement>();
        (string Tab, string Key, (int Target, int Reward, string Text)[] Goals)[] groups =
        [
            ("Play", "GamesPlayed", [(1, 100, "Play your first match"), (10, 500, "Play 10 matches"), (50, 2000, "Play 50 matches")]),
            ("Win", "GamesWon", [(1, 200, "Win a match"), (10, 1000, "Win 10 matches"), (50, 5000, "Win 50 matches")]),
            ("Lose", "GamesLost", [(1, 50, "Lose a match: it happens"), (10, 250, "Lose 10 matches and keep going")]),
            ("Rank", "Level", [(5, 500, "Reach level 5"), (20, 2000, "Reach level 20"), (50, 10000, "Reach the top level")]),
            ("Coins", "Cash", [(1000, 100, "Save 1000 cash"), (10000, 1000, "Save 10000 cash")]),
            ("Info", "GamePlays", [(1, 50, "Open the lobby"), (25, 250, "Open the lobby 25 times")]),
            ("Kills", "Kills", [(10, 200, "Get 10 kills"), (100, 1000, "Get 100 kills"), (1000, 10000, "Get 1000 kills")]),
        ];
        var cash = Look.Label(tab, "", Look.Body, 400, 0, 224, 34, TextAnchor.MiddleRight, Look.Accent, bold: true, name: "Cash");
        // The label carries the component that rewrites it, so the sum follows the stored cash
        // without a call from here.
        cash.sceneObject.AddComponent<CashText>().text = cash;
        var panels = new List<SceneObject>();
        // Runs from 'A' for the first group to 'G' for the seventh, so each Achievements component
        // has a letter of its own.
        var letter = 'A';
        for (var i = 0; i < groups.Length; i++)
        {
            var (tabName, key, goals) = groups[i];
            // The step of 53 leaves 3 between buttons 50 wide; the seventh starts at 342 and ends
            // at 392, inside the 600 of the list.
            var button = Look.Button(tab, tabName, 24 + i * 53, 40, 50, 30);
            if (button.GetComponentInChildren<Text>() is { } label)
                label.fontSize = 12;
            var list = Look.List(tab, tabName + " list", 24, 78, 600, 420);
            var achievements = list.sceneObject.AddComponent<Achievements>();
            // These four arrays run in parallel: index n is the same goal in each, so they must
            // keep equal lengths. The key is repeated because the goals of a group share one
            // counter; the three Play goals all read "GamesPlayed".
            achievements.achievementsInPrefs = [.. goals.Select(_ => key)];
            achievements.targetAchievements = [.. goals.Select(g => g.Target)];
            achievements.rewards = [.. goals.Select(g => g.Reward)];
            achievements.achievementText = [.. goals.Select(g => g.Text)];
            // The same key that CashText reads, so the label above shows the sum that rewards are
            // meant for.
            achievements.prizeInPrefs = "Cash";
            achievements.letter = letter++;
            achievements.instanceParent = list.content!.transform;
            achievements.achievementInstance = BuildAchievementRow(tab);
            panels.Add(list.sceneObject);
            // Copied for the same reason as in the tabs: a captured i would be 7 by the time of a
            // click, and each button would fall to the last arm and open Kills.
            var show = i;
            button.onClick.AddListener(() => ((Action)(show switch
            {
                0 => pan.openPlay, 1 => pan.openWin, 2 => pan.openLose, 3 => pan.openRank, 4 => pan.openCoins, 5 => pan.openInfo, _ => pan.openKills,
            }))());
        }
        // The panels go to pan after the loop, when the list holds all seven. The handlers call
        // pan only on a click, so they may be attached before that.
        Look.Label(tab, "Rewards are paid once, into your cash.", Look.Small, 24, 0, 370, 34, color: Look.Muted);
        (pan.play, pan.win, pan.lose, pan.rank, pan.coins, pan.info, pan.Kills) = (panels[0], panels[1], panels[2], panels[3], panels[4], panels[5], panels[6]);
    }

    /// <summary>
    /// No component here keeps references to the parts, so the object names "State", "Reward",
    /// "Description", "Locked" and "Unlocked" are what tells them apart; keep the names when
    /// changing the row.
    /// </summary>
    private static SceneObject BuildAchievementRow(Component holder)
    {
        var row = Ui.CreateElement("AchievementRow", holder.transform);
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 58;
        var back = Look.Box(row, "Back", 0, 0, 592, 58, Look.Row);
        back.raycastTarget = false;
        Look.Label(row, "", Look.Small, 400, 6, 180, 22, TextAnchor.MiddleRight, bold: true, name: "State");
        Look.Label(row, "", Look.Small, 400, 30, 180, 22, TextAnchor.MiddleRight, Look.Accent, name: "Reward");
        Look.Label(row, "", Look.Body, 56, 0, 340, 58, name: "Description");
        // The padlock and the tick lie almost on the same spot, as alternatives for one row rather
        // than a pair.
        Look.Picture(row, Padlock, 16, 17, 22, 24, "Locked");
        Look.Picture(row, Tick, 14, 17, 26, 24, "Unlocked");
        row.sceneObject.SetActive(false);
        return row.sceneObject;
    }

    private static void BuildStats(Component page)
    {
        // 660 + 328 = 988, which leaves the same margin of 24 on the right of the page as its
        // heading has on the left.
        var panel = Look.Box(page, "Stats", 660, 96, 328, 500, Look.PanelRaised).transform;
        var stats = panel.sceneObject.AddComponent<Stats>();
        Look.Label(panel, "Your statistics", Look.Body, 20, 14, 288, 26, bold: true);
        stats.rankImage = Look.Picture(panel, null, 20, 50, 72, 72, "RankImage");
        stats.level = Look.Label(panel, "", Look.HeadingSize, 106, 54, 200, 32, bold: true, color: Look.Accent);
        stats.rank = Look.Label(panel, "", Look.Small, 106, 90, 200, 22, color: Look.Muted);
        stats.experianceBar = Look.Bar(panel, 20, 136, 288, 12);
        stats.experiance = Look.Label(panel, "", Look.Small, 20, 152, 288, 22, color: Look.Muted);
        // The order of the assignment below decides which figure stands on which line: kills at y
        // = 190, deaths at 226, down to playersOnline at 190 + 6 * 36 = 406.
        var lines = new Text?[8];
        for (var i = 0; i < lines.Length; i++)
            lines[i] = Look.Label(panel, "", Look.Body, 20, 190 + i * 36, 288, 30);
        (stats.kills, stats.deaths, stats.gamesPlayeds, stats.gamesWons, stats.gamesLosts, stats.openRooms, stats.playersOnline) =
            (lines[0], lines[1], lines[2], lines[3], lines[4], lines[5], lines[6]);
    }
}
