/*
 * Plays short matches of three machines against one room server and reads the chat lines each
 * machine shows. One test covers what the server does to a line for everybody, masking words and
 * muting a flood; the other covers a mute that one player sets on the scoreboard, which hides
 * lines on that machine alone. Both first bring the players into the same match, then send lines
 * and wait for one that must appear before checking that others did not.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Server.Rooms;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.rooms;

/// <summary>The match chat through a real room server that polices it, and the mute a player keeps for himself.</summary>
public class ChatPolicyTests
{
    /// <summary>The chat lines this machine shows, oldest first.</summary>
    private static string[] Shown() => [.. MultiplayerChat.SP!.chatScrollRect!.content!.transform.Cast<Transform>()
        .Where(l => l.sceneObject.activeSelf).Select(l => l.sceneObject.GetComponent<Text>()!.text)];

    /// <summary>
    /// Players join one after another, each spawned before the next starts. The second loop is
    /// needed because the early ones must still learn of the later ones. Machines come back in the
    /// order of the names, and the caller disposes them.
    /// </summary>
    private static async Task<MatchMachine[]> InOneMatch(MachineKit kit, params string[] names)
    {
        var machines = new List<MatchMachine>();
        foreach (var name in names)
        {
            var machine = QuickMatch(kit, name);
            await machine.Until(() => Spawned, name + " spawning");
            machines.Add(machine);
        }
        foreach (var machine in machines)
            await machine.Until(() => RoomClient.Current.PlayerList.Count == names.Length, machine.Name + " seeing everyone");
        return [.. machines];
    }

    [Fact(Timeout = 120_000)]
    public async Task A_filtered_word_shows_masked_on_every_machine_and_a_flood_is_muted_with_the_excess_shown_nowhere()
    {
        // Only the filter is set, so the flood limit is the policy's own default. The word is
        // given in lower case while ann sends "Darn", so the match must ignore case; its four
        // letters become four stars.
        using var kit = new MachineKit(new RoomServerOptions { Chat = new ChatPolicy { Filter = WordFilter.Parse(["darn"]) } }) { HonestPlay = true };
        var machines = await InOneMatch(kit, "ann", "bob", "cat");
        using var ann = machines[0];
        using var bob = machines[1];
        using var cat = machines[2];

        await ann.Run(() => MultiplayerChat.SP!.Send("Darn this map"));
        foreach (var machine in machines)
            await machine.Until(() => Shown().Any(l => l.Contains("**** this map", StringComparison.Ordinal)), machine.Name + " showing the masked line");

        // Seven lines in one go: five are heard, then the sender is muted.
        await cat.Run(() =>
        {
            for (var i = 1; i <= 7; i++)
                MultiplayerChat.SP!.Send("flood " + i);
        });
        await cat.Until(() => Shown().Any(l => l.Contains(MultiplayerChat.MutedNotice, StringComparison.Ordinal)), "cat told of the mute");
        // A refused line that slipped through could arrive late, so a second passes before its
        // absence is checked.
        await kit.Run(MachineKit.Seconds(1));

        string[] heard = [.. Enumerable.Range(1, 5).Select(i => "flood " + i)];
        foreach (var machine in machines)
        {
            var lines = await machine.Run(Shown);
            Assert.DoesNotContain(lines, l => l.Contains("Darn", StringComparison.OrdinalIgnoreCase));
            // Cuts away the text before "flood" and the closing colour tag, so "flood 3</color>"
            // becomes "flood 3". Comparing the whole list also catches a line that is missing,
            // doubled or out of order.
            Assert.Equal(heard, lines.Where(l => l.Contains("flood", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("flood", StringComparison.Ordinal))..].Replace("</color>", "", StringComparison.Ordinal)));
        }
        Assert.Contains("chat muted for 30 seconds", (await cat.Run(Shown)).Last());
        Assert.DoesNotContain(await ann.Run(Shown), l => l.Contains(MultiplayerChat.MutedNotice, StringComparison.Ordinal));
        // Seven lines sent less five heard makes two muted; ann's masked line is the one filtered.
        Assert.Equal(2, kit.Server.ChatLinesMuted);
        Assert.Equal(1, kit.Server.ChatLinesFiltered);
    }

    /// <summary>The scoreboard's mute buttons by player name, the board just rebuilt.</summary>
    private static Dictionary<string, Button> MuteButtons()
    {
        // Feeding the board rebuilds its rows, so buttons from an earlier call should not be kept;
        // call this again for each look. Rows that are switched off are skipped, and two rows with
        // the same name would make ToDictionary throw.
        IngameInterface.instance!.FeedScoreboard();
        var board = IngameInterface.instance!.ScoreBoard!;
        return board.TeamAContent!.Cast<Transform>().Concat(board.TeamBContent!.Cast<Transform>())
            .Where(r => r.sceneObject.activeSelf).Select(r => r.GetComponent<ScorePlayerSlot>()!)
            .ToDictionary(s => s.Playername!.text, s => s.MuteButton!);
    }

    /// <summary>
    /// Inactive children are included so that the label is found even when it or its button is
    /// hidden.
    /// </summary>
    private static string Label(Button button) => button.GetComponentInChildren<Text>(includeInactive: true)!.text;

    [Fact(Timeout = 120_000)]
    public async Task A_player_muted_from_the_scoreboard_is_hidden_on_that_machine_only_until_unmuted()
    {
        using var kit = new MachineKit { HonestPlay = true };
        var machines = await InOneMatch(kit, "ann", "bob", "cat");
        using var ann = machines[0];
        using var bob = machines[1];
        using var cat = machines[2];

        // A mute button on the others' rows, none on one's own.
        var (ownShown, label) = await bob.Run(() =>
        {
            var buttons = MuteButtons();
            buttons["ann"].onClick.Invoke();
            // The label is read from the button just clicked, without rebuilding the board, so the
            // click itself must change the text.
            return (buttons["bob"].sceneObject.activeSelf, Label(buttons["ann"]));
        });
        Assert.False(ownShown);
        Assert.Equal("Muted", label);

        await ann.Run(() => MultiplayerChat.SP!.Send("from ann"));
        await cat.Run(() => MultiplayerChat.SP!.Send("from cat"));
        // Cat's line is sent after ann's and serves as the marker: once bob shows it, ann's has
        // had its chance to arrive. It also proves that muting ann leaves cat heard.
        foreach (var machine in machines)
            await machine.Until(() => Shown().Any(l => l.Contains("from cat", StringComparison.Ordinal)), machine.Name + " hearing cat");
        await kit.Run(MachineKit.Seconds(0.5));

        Assert.DoesNotContain(await bob.Run(Shown), l => l.Contains("from ann", StringComparison.Ordinal));
        Assert.Contains(await cat.Run(Shown), l => l.Contains("from ann", StringComparison.Ordinal));
        Assert.Contains(await ann.Run(Shown), l => l.Contains("from ann", StringComparison.Ordinal));

        // The mute outlives the board's rows; a click on the rebuilt row undoes it.
        var (kept, after) = await bob.Run(() =>
        {
            var row = MuteButtons()["ann"];
            var shown = Label(row);
            row.onClick.Invoke();
            // The board is rebuilt again after the click, so "Mute" has to come from the
            // remembered choice and not from the old row.
            return (shown, Label(MuteButtons()["ann"]));
        });
        Assert.Equal(("Muted", "Mute"), (kept, after));
        await ann.Run(() => MultiplayerChat.SP!.Send("ann again"));
        // A new line is used because only what ann says after the unmute is expected to reach bob.
        await bob.Until(() => Shown().Any(l => l.Contains("ann again", StringComparison.Ordinal)), "bob hearing ann again");
    }
}
