namespace Cubefire.Game.Rooms;

/// <summary>The build's version number, published as a room's "Version", and the update prompt.</summary>
public sealed class VersionChecker : Component
{
    /// <summary>This build's number; rooms made by a newer build refuse it.</summary>
    public const int BuildVersion = 1;

    [ThreadStatic] private static VersionChecker? s_instance;

    public int currentVersion = BuildVersion;

    /// <summary>The panel asking the player to update the game.</summary>
    public SceneObject? popup;

    /// <summary>The lobby panel hidden while the update prompt shows.</summary>
    public SceneObject? lobby;

    public static VersionChecker? instance => s_instance == null ? null : s_instance;

    /// <summary>The version this machine publishes and checks with, scene or not.</summary>
    public static int CurrentVersion => instance?.currentVersion ?? BuildVersion;

    public bool IsUpdatePopupShown { get; private set; }

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    public void ShowUpdatePopup()
    {
        IsUpdatePopupShown = true;
        popup?.SetActive(true);
        lobby?.SetActive(false);
    }
}
