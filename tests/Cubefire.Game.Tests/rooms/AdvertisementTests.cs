using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rewards;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.rooms;

/// <summary>When the house advertisement may stand between a player and the game.</summary>
public class AdvertisementTests
{
    [Fact(Timeout = 90_000)]
    public async Task Picking_a_side_never_waits_for_an_advertisement_and_leaving_the_match_shows_one()
    {
        using var kit = new MachineKit { HonestPlay = true };
        // A match without team balance, so every pick is let through.
        using var ann = QuickMatch(kit, "ads-ann", mode: GameModes.DM);
        await ann.Until(() => Spawned, "ann spawning");

        // A pick from the pause menu puts her in the fight at once, each time.
        for (var pick = 0; pick < 2; pick++)
        {
            var (before, after, ad) = await ann.Run(() =>
            {
                IngameInterface.instance!.SetScreen(IngameScreen.PauseMenu);
                var body = Menu.Player;
                MenuButton.Run(ButtonAction.JoinTeam);
                return (body, Menu.Player, AdService.Current.IsShowingPanel);
            });
            Assert.False(ad, $"pick {pick + 1} opened an advertisement");
            Assert.True(after != null && after != before, $"pick {pick + 1} did not spawn her");
            await kit.Run(MachineKit.Seconds(1));
        }

        await ann.Run(() =>
        {
            IngameInterface.instance!.SetScreen(IngameScreen.PauseMenu);
            EngineObject.FindObjectsOfType<MenuButton>().Single(b => b.action == ButtonAction.IngameDisconnect).Click();
        });
        await ann.Until(() => SceneManager.GetActiveScene().name == SceneNames.Lobby, "ann back in the lobby");
        // The ad break waits over the lobby; going on from it shows the advertisement.
        var adBreak = await ann.Run(() => EngineObject.FindObjectOfType<Interstitial_d>());
        Assert.True(adBreak != null, "no ad break between matches");
        await ann.Run(adBreak!.onResumeAds);
        Assert.True(await ann.Run(() => AdService.Current is { IsShowingPanel: true, IsRewardedPanel: false }), "no advertisement between matches");
    }
}
