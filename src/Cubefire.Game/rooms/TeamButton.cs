namespace Cubefire.Game.Rooms;

/// <summary>The team character chooser: one of the team-1, team-2 and neutral panels shows.</summary>
[WorldService]
public sealed class TeamButton : Component
{
    public SceneObject? CharacterA;
    public SceneObject? CharacterB;
    public SceneObject? CharacterZ;

    public static TeamButton? instance => WorldServices.Find<TeamButton>();

    /// <summary>1 the team-1 chooser, 2 the team-2 chooser, 3 the neutral panel; any other value changes nothing.</summary>
    public void SetScreen(int screen)
    {
        if (screen is < 1 or > 3)
            return;
        CharacterA?.SetActive(screen == 1);
        CharacterB?.SetActive(screen == 2);
        CharacterZ?.SetActive(screen == 3);
    }
}
