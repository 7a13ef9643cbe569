/*
 * Plays a whole online match over real sockets on the local machine. The test starts the server
 * program, reads its two ports from its output and gives them to the players, each of which runs
 * its own World on its own thread. The test's thread steers them through Run and Until and reads
 * game state by sending small functions to those threads. Ann shoots, Bob is her opponent and Cid
 * joins after the first kill. The order matters: logins come one after another, and the ranking is
 * read only after the match has ended and restarted.
 */
using Cubefire.Automation;
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.Screens;

/// <summary>
/// The online game end to end: the server program as its own process, and player machines that register, log in,
/// pick a region, enter a team match, fight it to the kill limit and play on after the restart, while a third joins
/// late; the account server's ranking shows what the match earned.
/// </summary>
public sealed class EndToEndTests
{
    private const string Map = InterfaceWorld.Arena;
    /// <summary>
    /// Kept low so that one shooter can end the match within the test's time, and used again as the
    /// expected number of kills.
    /// </summary>
    private const int KillLimit = 5;

    /// <summary>One player's machine: its own World and thread, pointed at the server program.</summary>
    private sealed class Player : IDisposable
    {
        /// <summary>
        /// Reached through a lock on the list itself, because log lines may be added on one thread
        /// while a test or a failure message reads them on another.
        /// </summary>
        private readonly List<string> _lines = [];

        public Player(string name, int roomPort, int accountsPort, float shootEvery = 0)
        {
            Name = name;
            // Hooked up before the World starts, so lines written during its set-up are kept too.
            // Name is set first because Capture compares against it.
            Log.LineWritten += Capture;
            Thread = new WorldThread(new WorldOptions { Name = name, Seed = name.GetHashCode() }, 1f / 60f, world =>
            {
                OnlineGame.Register(world);
                foreach (var map in new[] { InterfaceWorld.Arena, InterfaceWorld.ArenaB })
                    OnlineGame.AddMap(world, new AllMaps { mapName = map, modes = [.. GameModes.Online] }, () => InterfaceWorld.BuildArena(map));
                // Every region leads to the one test server, so it doesn't matter which region the
                // game picks.
                RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{roomPort}");
                AccountServerAddress.Of(world).Url = $"http://127.0.0.1:{accountsPort}/";
                var auth = new SceneObject("Authentication").AddComponent<Authentication>();
                auth.possibleGuestNames = ["Guest"];
                // This only begins the registration. LogInAndPlay waits for the account's token as
                // the sign that it went through.
                auth.Register(name, "pw-" + name, "pw-" + name);
            });
            ShootEvery = shootEvery;
        }

        public string Name { get; }
        public WorldThread Thread { get; }
        private float ShootEvery { get; }

        public async Task LogInAndPlay()
        {
            await Until(() => Authentication.instance!.MyAccount.token.Length > 0, "the login");
            await Thread.InvokeAsync(() =>
            {
                SceneManager.LoadScene(SceneNames.Lobby);
                // Each player asks for the same map, mode and kill limit, which lets the later
                // ones land in the match the first one opened.
                OnlineGame.StartQuickMatch(Map, GameModes.TDM, KillLimit, Name);
                // Invariant formatting keeps the decimal point in every culture: 0.5 gives
                // shoot-every:0.5, never 0,5. At zero, the default, no script is started and the
                // player doesn't shoot.
                if (ShootEvery > 0)
                    Script.Parse(FormattableString.Invariant($"shoot-every:{ShootEvery}")).Start();
            });
            await Until(() => RoomMultiplayerMenu.instance is { Player: not null }, "spawning");
        }

        public Task<T> Run<T>(Func<T> action) => Thread.InvokeAsync(action);

        /// <param name="others">Players whose logs the failure shows too.</param>
        public async Task Until(Func<bool> condition, string what, int seconds = 60, params Player[] others)
        {
            // A wait that runs out throws with the logs of this player and of the others passed
            // in, since the cause often lies on another machine.
            if (await Thread.WaitUntilAsync(condition, TimeSpan.FromSeconds(seconds)))
                return;
            var logs = new[] { this }.Concat(others).Select(p => $"{p.Name} logged:\n{string.Join("\n", p.Lines())}");
            throw new TimeoutException($"{Name}: {what} did not happen within {seconds} s; {string.Join("\n", logs)}");
        }

        public List<string> Lines()
        {
            // Hands out a copy, so callers can count and join lines while new ones arrive.
            lock (_lines)
                return [.. _lines];
        }

        private void Capture(LogLine line)
        {
            // The log event is shared by all Worlds in the process. The source name, given in
            // WorldOptions, picks out this player's lines.
            if (line.Source == Name)
                lock (_lines)
                    _lines.Add(line.Text);
        }

        public void Dispose()
        {
            // The thread stops before the handler is taken off, so lines logged while shutting
            // down are still captured. A static event would otherwise keep holding this player.
            Thread.Dispose();
            Log.LineWritten -= Capture;
        }
    }

    /// <summary>
    /// Reads the room client of whichever World is current, so it has to run through a player's Run
    /// or Until: the same call gives Ann's kills on her thread and Bob's on his. It is null while
    /// there is no local player.
    /// </summary>
    private static object? Mine(string key) => RoomClient.Current.LocalPlayer?[key];

    /// <summary>
    /// Waits for the server's line that fits the pattern and parses its first group, so the pattern
    /// must capture the port there.
    /// </summary>
    private static async Task<int> ListeningPort(ProgramUnderTest server, string pattern)
    {
        var regex = new System.Text.RegularExpressions.Regex(pattern);
        var line = await server.WaitForLineAsync(regex.IsMatch, TimeSpan.FromSeconds(60));
        return int.Parse(regex.Match(line).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact(Timeout = 240_000)]
    public async Task A_team_match_is_fought_to_its_end_restarts_takes_a_late_joiner_and_its_experience_reaches_the_ranking()
    {
        // A fresh data folder for each run, so accounts from earlier runs can't get into the
        // ranking.
        var folder = Directory.CreateTempSubdirectory("cubefire-e2e-").FullName;
        try
        {
            // The server picks its own ports and says where it listens.
            using var server = ProgramUnderTest.Start(ProgramUnderTest.ServerProgram,
                ["--port", "0", "--accounts-port", "0", "--bind", "127.0.0.1", "--data-dir", folder]);
            var roomPort = await ListeningPort(server, @"Room server listening on udp 127\.0\.0\.1:(\d+)");
            var accountsPort = await ListeningPort(server, @"Account server listening on http://127\.0\.0\.1:(\d+)/");
            // Only Ann gets a firing interval. Bob never shoots back, which makes the winner and
            // the ranking's first place predictable.
            using var ann = new Player("Ann", roomPort, accountsPort, shootEvery: 1);
            using var bob = new Player("Bob", roomPort, accountsPort);
            await ann.LogInAndPlay();
            await bob.LogInAndPlay();
            // A kill pays a whole point here, so the match's kills raise the level.
            await ann.Run(() => GameResources.instance!.ExpForKill = 1f);

            var room = await bob.Run(() => RoomClient.Current.Room!);
            Assert.Equal((Map, KillLimit, GameModes.TDM, ""), await bob.Run(() =>
                (room[RoomKeys.MapName] as string, room[RoomKeys.RoundDuration] as int?, room[RoomKeys.GameMode] as string, room[RoomKeys.Password] as string)));
            // Ann entered first and is in the first team; Bob fills the other one, so the two are
            // opponents.
            Assert.Equal((TeamNames.Team1, TeamNames.Team2), (await ann.Run(() => Mine(PlayerKeys.TeamName)), await bob.Run(() => Mine(PlayerKeys.TeamName))));

            await ann.Until(() => Mine(PlayerKeys.Kills) is >= 1, "the first kill", seconds: 60);
            using var cid = new Player("Cid", roomPort, accountsPort);
            await cid.LogInAndPlay();
            // The player list and the characters are separate, so both must reach three before Cid
            // truly sees the match.
            await cid.Until(() => RoomClient.Current.PlayerList.Count == 3 && GameResources.instance!.PlayerActors.Count == 3, "cid seeing both characters");
            Assert.Contains(await cid.Run(() => WhoKilledWho.instance!.notificationsScrollRect!.content!.transform.Cast<Transform>()
                .Select(l => l.sceneObject.GetComponent<Text>()!.text).ToList()), l => l.Contains("Cid </color><color=white>connected", StringComparison.Ordinal));

            await ann.Until(() => RoomMultiplayerMenu.instance!.roundEnded, "the match ending", seconds: 120, bob, cid);
            // The kill count must stop exactly at the limit, while Bob's deaths below need only
            // reach it.
            Assert.Equal(KillLimit, await ann.Run(() => Mine(PlayerKeys.Kills)));
            Assert.True(await bob.Run(() => Mine(PlayerKeys.Deaths)) is >= KillLimit);
            Assert.Equal("victory", await ann.Run(() => InGameWinScreen.instance!.ShownOutcome));
            // Bob's World learns of the end in its own time, so his screen is waited for instead
            // of read at once.
            await bob.Until(() => InGameWinScreen.instance!.ShownOutcome == "defeat", "bob's defeat");
            // Level and kills are read in one call on Ann's thread. The level is needed again
            // below as the upper bound for the server's figure.
            var (level, kills) = await ann.Run(() => (Authentication.instance!.MyAccount.level, Authentication.instance.MyAccount.kills));
            Assert.True(level >= 2, $"ann is level {level} after {KillLimit} kills");
            Assert.Equal(KillLimit, kills);

            // Everyone plays on after the restart, with the counts reset.
            foreach (var player in new[] { ann, bob, cid })
                await player.Until(() => player.Lines().Count(l => l == $"Map loaded: {Map}") >= 2
                    && RoomMultiplayerMenu.instance is { roundEnded: false } && Mine(PlayerKeys.Kills) is 0, player.Name + " restarting");
            // Reset counts don't yet mean a character stands on the map, so Ann's new spawn is
            // awaited separately.
            await ann.Until(() => RoomMultiplayerMenu.instance is { Player: not null }, "ann back in");

            // The account server has what the match earned, as fast as it lets a new account rise: every kill at
            // once, the levels as the hours since the registration allow.
            using var http = new HttpClient();
            var ranking = AccountUtility.ParseRanking(await http.GetStringAsync($"http://127.0.0.1:{accountsPort}/getbest.php"));
            var best = ranking[0];
            Assert.Equal(("Ann", KillLimit), (best.username, best.kills));
            // The server may hold a lower level than Ann's client shows, but not a higher one:
            // with level 3 on the client, 1 to 3 pass.
            Assert.InRange(best.level, 1, level);
            Assert.Contains(ranking, a => a.username == "Bob" && a.deaths >= KillLimit);
        }
        finally
        {
            // The players and the server are declared inside the try block, so they are disposed
            // before this runs and the server's folder is deleted last.
            Directory.Delete(folder, recursive: true);
        }
    }
}
