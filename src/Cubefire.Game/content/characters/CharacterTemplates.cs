using Cubefire.Common;
using Cubefire.Net;

namespace Cubefire.Game.Content.Characters;

/// <summary>
/// The team characters spawned over the room service: "Characters/Team1/" and "Characters/Team2/" + a name.
/// Box soldiers in team colours, each with a body collider, a first-person camera for its owner and a state stream.
/// </summary>
public static class CharacterTemplates
{
    public const string Team1Folder = "Characters/Team1";
    public const string Team2Folder = "Characters/Team2";

    private sealed record Look(string Name, BoxPalette Palette);

    private static readonly Look[] s_team1 =
    [
        new("Player1", new BoxPalette(new Color(0.93f, 0.76f, 0.6f), new Color(0.86f, 0.74f, 0.12f), new Color(0.3f, 0.28f, 0.2f), new Color(0.15f, 0.12f, 0.1f), new Color(0.55f, 0.5f, 0.1f))),
        new("Player2", new BoxPalette(new Color(0.6f, 0.45f, 0.33f), new Color(0.95f, 0.85f, 0.2f), new Color(0.22f, 0.22f, 0.25f), new Color(0.1f, 0.1f, 0.1f))),
    ];

    private static readonly Look[] s_team2 =
    [
        new("Player1", new BoxPalette(new Color(0.9f, 0.72f, 0.58f), new Color(0.75f, 0.12f, 0.1f), new Color(0.2f, 0.2f, 0.22f), new Color(0.1f, 0.08f, 0.08f), new Color(0.35f, 0.08f, 0.06f))),
        new("Player2", new BoxPalette(new Color(0.5f, 0.36f, 0.26f), new Color(0.6f, 0.08f, 0.08f), new Color(0.3f, 0.22f, 0.18f), new Color(0.12f, 0.1f, 0.1f))),
    ];

    public static void Register(World world)
    {
        foreach (var look in s_team1)
            world.Resources.Register(Team1Folder, new Template(look.Name, () => Build(look, Team.Korvex)));
        foreach (var look in s_team2)
            world.Resources.Register(Team2Folder, new Template(look.Name, () => Build(look, Team.Merc)));
    }

    private static SceneObject Build(Look look, Team team)
    {
        var root = new SceneObject(look.Name);
        var controller = root.AddComponent<CharacterController>();
        controller.height = 1.8f;
        controller.radius = 0.35f;
        controller.center = new Vector3(0, 0.9f, 0);
        var view = root.AddComponent<NetworkView>();
        var soldier = root.AddComponent<SimpleSoldier>();
        soldier.team = team;
        view.observedComponents.Add(soldier);
        BoxModel.Build("Body", BoxModel.Humanoid(look.Palette), root.transform);
        var eye = new SceneObject("PlayerCamera", root.transform);
        eye.transform.localPosition = new Vector3(0, 1.62f, 0);
        eye.AddComponent<Camera>().fieldOfView = 65;
        soldier.eye = eye.transform;
        return root;
    }
}
