/*
 * Follows a player through the offline missions by clicking the real buttons: login, mission menu,
 * a level, back to the menu and back to the login. The scenes and templates are registered before
 * the first load, and after each click a few frames pass so that the scene change is done before
 * the active scene is read.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Offline;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The ways into the offline missions: from the login panel (no server needed) and from the level menu into a level and back.</summary>
public class OfflineEntryTests
{
    /// <summary>
    /// Takes the first visible button of that name, and throws if there is none, so a missing
    /// button fails at the click.
    /// </summary>
    private static void Click(InterfaceWorld world, string label) =>
        world.Run(() => EngineObject.FindObjectsOfType<Button>().First(b => b.sceneObject.activeInHierarchy && b.name == label).onClick.Invoke());

    [Fact]
    public void Play_offline_on_the_login_panel_opens_the_mission_menu_and_a_level_button_plays_that_level()
    {
        using var world = new InterfaceWorld();
        world.Run(() =>
        {
            OfflineTemplates.Register(World.Current);
            MissionScenes.Register(World.Current);
            // A stored highest level of 1 opens the first two levels and leaves the third locked,
            // as the check on Unlocked expects.
            StoredSettings.SetInt(MissionKeys.MaxLevel, 1);
        });
        world.Load(SceneNames.Login);
        Click(world, MenuDialogs.OfflineText);
        world.Step(3);
        Assert.Equal(MissionScenes.Menu, world.Run(() => SceneManager.GetActiveScene().name));
        // Sorted by number because the search promises no order, and the indexes below rely on it.
        var loaders = world.Run(() => EngineObject.FindObjectsOfType<LevelLoader>().OrderBy(l => l.number).ToList());
        Assert.Equal(MissionScenes.LevelCount, loaders.Count);
        Assert.Equal([true, true, false], world.Run(() => loaders.Take(3).Select(l => l.Unlocked).ToList()));
        world.Run(() => loaders[1].GetComponent<Button>()!.onClick.Invoke());
        world.Step(3);
        Assert.Equal((MissionScenes.City, 1), world.Run(() => (SceneManager.GetActiveScene().name, UnlockLevel.instance!.Played)));
        world.Run(() => UnlockLevel.instance!.MainMenu());
        world.Step(3);
        Assert.Equal(MissionScenes.Menu, world.Run(() => SceneManager.GetActiveScene().name));
        // Back from the menu, with no region connected, is the login.
        Click(world, "Back");
        world.Step(3);
        Assert.Equal(SceneNames.Login, world.Run(() => SceneManager.GetActiveScene().name));
    }
}
