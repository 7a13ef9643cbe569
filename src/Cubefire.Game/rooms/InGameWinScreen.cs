namespace Cubefire.Game.Rooms;

/// <summary>The match-end panel: one of victory, defeat or draw shows, with the restart timer and the map vote.</summary>
[WorldService]
public sealed class InGameWinScreen : Component
{
    public SceneObject? mainVictoryTextObj;
    public SceneObject? mainDeafeatTextObj;
    public SceneObject? mainDrawTextObj;

    /// <summary>The panel shown and hidden; the component itself may sit on an object that stays active.</summary>
    public SceneObject? panel;

    public static InGameWinScreen? instance => WorldServices.Find<InGameWinScreen>();

    private SceneObject Panel => panel ?? sceneObject;

    public void Show() => Panel.SetActive(true);

    public void Hide() => Panel.SetActive(false);

    public bool ActiveInHierarchy() => Panel.activeInHierarchy;

    public void DisableAll()
    {
        mainVictoryTextObj?.SetActive(false);
        mainDeafeatTextObj?.SetActive(false);
        mainDrawTextObj?.SetActive(false);
    }

    public void ConfigureTeamOneVictoryAndCurrentPlayerOnTeamOne() => ShowOnly(mainVictoryTextObj);

    public void ConfigureTeamOneVictoryAndCurrentPlayerOnTeamTwo() => ShowOnly(mainDeafeatTextObj);

    public void ConfigureTeamTwoVictoryAndCurrentPlayerOnTeamOne() => ShowOnly(mainDeafeatTextObj);

    public void ConfigureTeamTwoVictoryAndCurrentPlayerOnTeamTwo() => ShowOnly(mainVictoryTextObj);

    public void ConfigureDrawAndCurrentPlayerOnTeamOne() => ShowOnly(mainDrawTextObj);

    public void ConfigureDrawAndCurrentPlayerOnTeamTwo() => ShowOnly(mainDrawTextObj);

    /// <summary>Which of the three texts shows: "victory", "defeat", "draw" or "" for none.</summary>
    public string ShownOutcome =>
        mainVictoryTextObj?.activeSelf == true ? "victory"
        : mainDeafeatTextObj?.activeSelf == true ? "defeat"
        : mainDrawTextObj?.activeSelf == true ? "draw" : "";

    private void ShowOnly(SceneObject? text)
    {
        DisableAll();
        text?.SetActive(true);
    }
}
