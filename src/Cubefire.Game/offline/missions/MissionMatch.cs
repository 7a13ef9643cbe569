namespace Cubefire.Game.Offline;

/// <summary>
/// What the parts made for matches read of a mission level: its player, and no room or teams. The bots find their
/// character here; the overview camera gives way once the player is there.
/// </summary>
[WorldService(As = [typeof(Players.IMatch)])]
public sealed class MissionMatch : Component, Players.IMatch
{
    public const string Mode = "Mission";

    public SceneObject? roomCamera;

    public SceneObject? Player => UnlockLevel.instance?.Player is { } player && player != null ? player : null;

    public string gameMode => Mode;

    public bool roundEnded { get; set; }

    public AllTeams team_2 { get; } = new() { teamName = TeamNames.Team2 };

    protected override void Update()
    {
        if (roomCamera != null && roomCamera!.activeSelf && Player != null)
            roomCamera.SetActive(false);
    }
}
