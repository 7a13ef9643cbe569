namespace Cubefire.Game.Rooms;

/// <summary>The team character chooser: one of the team-1, team-2 and neutral panels shows.</summary>
public sealed class TeamButton : Component
{
    [ThreadStatic] private static TeamButton? s_instance;

    public SceneObject? CharacterA;
    public SceneObject? CharacterB;
    public SceneObject? CharacterZ;

    public static TeamButton? instance => s_instance == null ? null : s_instance;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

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
