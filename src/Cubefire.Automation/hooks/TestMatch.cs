using System.Collections;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook for the end of a match: once the local character is in a match, vote for <see cref="voteFor"/>
/// and credit the local player a kill every <see cref="creditKillEvery"/> seconds; again after every restart.
/// </summary>
public sealed class TestMatch : Component
{
    /// <summary>Seconds between kills credited; 0 never.</summary>
    public float creditKillEvery;

    /// <summary>The map voted for; "" none.</summary>
    public string voteFor = "";

    private RoomMultiplayerMenu? _handled;

    internal static TestMatch On(SceneObject on) => on.GetComponent<TestMatch>() ?? on.AddComponent<TestMatch>();

    protected override void Update()
    {
        if (RoomMultiplayerMenu.instance is not { Player: not null } menu || menu == _handled)
            return;
        _handled = menu;
        if (voteFor.Length > 0)
            RoomClient.Current.LocalPlayer?.SetCustomProperties(new WireTable { [PlayerKeys.Vote] = voteFor });
        if (creditKillEvery > 0)
            StartCoroutine(CreditKills(menu));
    }

    private IEnumerator CreditKills(RoomMultiplayerMenu menu)
    {
        while (menu != null && !menu.roundEnded)
        {
            yield return new WaitForSeconds(creditKillEvery);
            if (menu != null && !menu.roundEnded)
                MatchScore.CreditKill(RoomClient.Current.OtherPlayers.FirstOrDefault()?.NickName ?? "nobody");
        }
    }
}
