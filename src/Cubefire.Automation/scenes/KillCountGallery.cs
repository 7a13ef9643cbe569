using Cubefire.Game.Content.Maps;
using Cubefire.Game.Offline.KillCount;

namespace Cubefire.Automation.Scenes;

/// <summary>
/// The kill-count levels for screenshots: <see cref="Name"/> lines up every enemy, standing still, in front of
/// the camera in the scrapyard; <see cref="FinishedName"/> and <see cref="FailedName"/> play level 1 and show
/// its finished or failed panel after two seconds.
/// </summary>
internal static class KillCountGallery
{
    public const string Name = "KillCountGallery";
    public const string ZombiesName = "KillCountGalleryZombies";
    public const string SoldiersName = "KillCountGallerySoldiers";
    public const string FinishedName = "KillCountFinished";
    public const string FailedName = "KillCountFailed";

    public static IReadOnlyList<string> Names => [Name, ZombiesName, SoldiersName, FinishedName, FailedName];

    public static void Register(World world)
    {
        world.Scenes.Register(Name, () => BuildGallery(null));
        world.Scenes.Register(ZombiesName, () => BuildGallery(KillCountContent.Zombies));
        world.Scenes.Register(SoldiersName, () => BuildGallery(KillCountContent.Soldiers));
        world.Scenes.Register(FinishedName, () => BuildPanel(failed: false));
        world.Scenes.Register(FailedName, () => BuildPanel(failed: true));
    }

    /// <summary>Every enemy, or one family's up close.</summary>
    private static void BuildGallery(string? family)
    {
        var map = MapBuilder.Build(MapCatalog.ReadArena(KillCountGame.ArenaMap));
        var shown = KillCountContent.Names.Select((n, i) => (Name: n, Folder: i < 3 ? KillCountContent.Zombies : KillCountContent.Soldiers))
            .Where(e => family is null || e.Folder == family).ToList();
        var spacing = family is null ? 1.8f : 1.5f;
        var depth = family is null ? 35f : 33.6f;
        for (var i = 0; i < shown.Count; i++)
        {
            var template = Resources.Load<Template>(KillCountContent.EnemyRoot + shown[i].Folder + "/" + shown[i].Name)!;
            var x = 24f + (i - (shown.Count - 1) / 2f) * spacing;
            var enemy = EngineObject.Instantiate(template, new Vector3(x, 1f, depth), Rotation.Euler(0f, 180f, 0f));
            // They pose instead of fighting.
            foreach (var brain in enemy.GetComponents<Component>().Where(c => c is m_AIController or r_AIController or m_AISystem or NavMeshAgent))
                EngineObject.Destroy(brain);
        }
        var camera = map.RoomCamera.transform;
        camera.position = new Vector3(24f, 2.1f, 28.4f);
        camera.rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(24f, 1.35f, depth) - camera.position));
    }

    private static void BuildPanel(bool failed)
    {
        StoredSettings.SetInt(KillCountKeys.CurrentLevel, 0);
        KillCountGame.BuildLevel();
        new SceneObject("PanelShow").AddComponent<PanelAfter>().failed = failed;
    }

    private sealed class PanelAfter : Component
    {
        public bool failed;

        protected override void Start() => Invoke(nameof(Show), 2f);

        private void Show()
        {
            if (m_GameController.instance is not { } controller)
                return;
            if (failed)
                controller.LocalPlayer?.DoDamage(1000f);
            else if (m_SpawnController.instance is { } spawner && controller.m_SelectedLevel is { } level)
                spawner.m_CurrentKilled = level.m_LevelKills;
        }
    }
}
