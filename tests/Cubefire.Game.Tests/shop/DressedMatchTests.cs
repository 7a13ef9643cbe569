using Cubefire.Game.Interface;
using Cubefire.Game.Shop;
using Cubefire.Game.Tests.rooms;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.Shop;

/// <summary>The chosen character and its costume, as the other machine of a match sees them.</summary>
public class DressedMatchTests
{
    /// <summary>A quick-match machine whose player picked a character and parts for a team before joining.</summary>
    private static MatchMachine Dressed(MachineKit kit, string name, int team, string character, int head, int body, int legs) =>
        With(kit, name, world =>
        {
            StoredSettings.SetString(team == 1 ? m_CharacterSlots.Team1Key : m_CharacterSlots.Team2Key, character);
            var model = ShopCharacters.CostumeName(team, character);
            StoredSettings.SetInt("Character_" + model + "_Head", head);
            StoredSettings.SetInt("Character_" + model + "_Body", body);
            StoredSettings.SetInt("Character_" + model + "_Legs", legs);
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(ArenaA, GameModes.TDM, 15, name);
        });

    /// <summary>The parts a character of that costume name wears on this machine, or null while it has none.</summary>
    private static (int Head, int Body, int Legs, string HeadName)? Worn(string costumeName) =>
        EngineObject.FindObjectsOfType<r_MenuCostume>().FirstOrDefault(c => c.PlayerName == costumeName) is { } c
            ? (c.HeadIndex, c.BodyIndex, c.LegIndex, c.Current(CostumeKind.Head)!.name)
            : null;

    [Fact(Timeout = 90_000)]
    public async Task Each_machine_sees_the_others_chosen_character_in_its_chosen_parts()
    {
        using var kit = new MachineKit();
        using var ann = Dressed(kit, "ann", 1, "Player3", head: 2, body: 1, legs: 2);
        await ann.Until(() => Spawned, "ann spawning");
        using var bob = Dressed(kit, "bob", 2, "Player1", head: 1, body: 2, legs: 1);
        await bob.Until(() => Spawned, "bob spawning");

        await bob.Until(() => Worn("Team1_Player3") is not null, "bob seeing ann's scout");
        await ann.Until(() => Worn("Team2_Player1") is not null, "ann seeing bob's enforcer");
        Assert.Equal((2, 1, 2, ShopCharacters.Team1[2].Heads[2].Name), await bob.Run(() => Worn("Team1_Player3")!.Value));
        Assert.Equal((1, 2, 1, ShopCharacters.Team2[0].Heads[1].Name), await ann.Run(() => Worn("Team2_Player1")!.Value));
        // Bob's own settings never dressed ann's scout: the parts came with her character.
        Assert.Equal(0, await bob.Run(() => StoredSettings.GetInt("Character_Team1_Player3_Head")));
        Assert.Equal("Characters/Team2/Player1", await bob.Run(() => Menu.SpawnChoice(TeamNames.Team2).Template));
    }
}
