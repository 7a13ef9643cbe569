/*
 * Sets up kill-count scenes that can be loaded by name: posed enemies, a playable practice round,
 * and a level driven to its finished or failed end. Register ties each name to a builder, and the
 * builder assembles the scene from the arena map or through KillCountGame. What must happen later
 * is left to two small components, ReviveAfterFall polling in Update and PanelAfter acting on a
 * timer. Practice and the panel scenes both overwrite the stored current level.
 */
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
    public const string PracticeName = "KillCountPractice";

    /// <summary>
    /// Kept by hand beside Register: a new scene needs its constant, an entry here and a
    /// registration there.
    /// </summary>
    public static IReadOnlyList<string> Names => [Name, ZombiesName, SoldiersName, FinishedName, FailedName, PracticeName];

    public static void Register(World world)
    {
        // Null means no family filter, so both zombies and soldiers are lined up.
        world.Scenes.Register(Name, () => BuildGallery(null));
        world.Scenes.Register(ZombiesName, () => BuildGallery(KillCountContent.Zombies));
        world.Scenes.Register(SoldiersName, () => BuildGallery(KillCountContent.Soldiers));
        world.Scenes.Register(FinishedName, () => BuildPanel(failed: false));
        world.Scenes.Register(FailedName, () => BuildPanel(failed: true));
        world.Scenes.Register(PracticeName, BuildPractice);
    }

    /// <summary>
    /// Practice against the kit's zombies and riflemen under the lighter level controller: the kills on a label, a
    /// fall revives three seconds later, no panels.
    /// </summary>
    private static void BuildPractice()
    {
        var map = MapBuilder.Build(MapCatalog.ReadArena(KillCountGame.ArenaMap));
        // Switched off here, whereas the gallery takes its picture through this same camera.
        map.RoomCamera.sceneObject.SetActive(false);
        var services = new SceneObject("Practice");
        services.AddComponent<AudioSource>().playOnAwake = false;
        services.AddComponent<m_AudioManager>();
        // Levels are indexed from zero, so this picks the last one. It is stored before the
        // controller is added, so the value is in place when that component starts.
        StoredSettings.SetInt(KillCountKeys.CurrentLevel, m_LevelData.All.Count - 1);
        var controller = services.AddComponent<m_GameControllerNew>();
        // The spread makes a new collection, so adding or removing levels on the controller leaves
        // the shared list alone.
        controller.m_AllLevels = [.. m_LevelData.All];
        var label = Ui.CreateText(Ui.CreateCanvas("PracticeHud").transform, "", 28, TextAnchor.UpperCenter);
        label.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(400f, 40f));
        controller.m_KillScoreCount = label;
        var spawner = new SceneObject("SpawnController").AddComponent<m_SpawnControllernew>();
        spawner.m_SpawnPointParent = map.EnemySpawnGroup("yard");
        var start = map.Team1SpawnPoints[0];
        var player = EngineObject.Instantiate(Resources.Load<Template>("KillCountPlayer")!, start.position, start.rotation);
        // ReviveAfterFall watches this property and does nothing while it is null.
        controller.LocalPlayer = player.GetComponent<m_HealthSystem>();
        services.AddComponent<ReviveAfterFall>().controller = controller;
    }

    /// <summary>
    /// Times how long the player has been dead and then asks the controller to resume. A fall seen
    /// at 10 s triggers the call on the first frame past 13 s, and it repeats each frame until
    /// m_IsDead clears.
    /// </summary>
    private sealed class ReviveAfterFall : Component
    {
        public m_GameControllerNew? controller;

        /// <summary>
        /// NaN stands for "not fallen"; zero would not do, as it is a valid time.
        /// </summary>
        private float _fellAt = float.NaN;

        protected override void Update()
        {
            if (controller?.LocalPlayer is not { } player)
                return;
            // Being alive resets the timer, so the next fall gets its full three seconds.
            if (!player.m_IsDead)
                _fellAt = float.NaN;
            else if (float.IsNaN(_fellAt))
                _fellAt = Time.time;
            else if (Time.time - _fellAt > 3f)
                controller.ShowResumeGameAdvert();
        }
    }

    /// <summary>Every enemy, or one family's up close.</summary>
    private static void BuildGallery(string? family)
    {
        var map = MapBuilder.Build(MapCatalog.ReadArena(KillCountGame.ArenaMap));
        // The family comes from the position in Names: the first three are zombies, the rest
        // soldiers. The index is taken before filtering, so reordering that list would look for
        // templates in the wrong folder.
        var shown = KillCountContent.Names.Select((n, i) => (Name: n, Folder: i < 3 ? KillCountContent.Zombies : KillCountContent.Soldiers))
            .Where(e => family is null || e.Folder == family).ToList();
        // A single family stands tighter and nearer: 5.2 units from the camera's z of 28.4 instead
        // of 6.6.
        var spacing = family is null ? 1.8f : 1.5f;
        var depth = family is null ? 35f : 33.6f;
        for (var i = 0; i < shown.Count; i++)
        {
            var template = Resources.Load<Template>(KillCountContent.EnemyRoot + shown[i].Folder + "/" + shown[i].Name)!;
            // Centres the row on x = 24, in line with the camera: three enemies at 1.5 spacing
            // stand at 22.5, 24 and 25.5.
            var x = 24f + (i - (shown.Count - 1) / 2f) * spacing;
            // Turned half round to face the camera, which looks along positive z.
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
        // Index 0 is the first level; it has to be stored before BuildLevel runs to count for that
        // build.
        StoredSettings.SetInt(KillCountKeys.CurrentLevel, 0);
        KillCountGame.BuildLevel();
        new SceneObject("PanelShow").AddComponent<PanelAfter>().failed = failed;
    }

    private sealed class PanelAfter : Component
    {
        /// <summary>
        /// Read only when Show runs, so setting it just after AddComponent is early enough.
        /// </summary>
        public bool failed;

        protected override void Start() => Invoke(nameof(Show), 2f);

        /// <summary>
        /// Opens no panel itself but brings about the result: heavy damage to the player for a
        /// failure, or the kill count raised to the level's target for a finish. If the controller,
        /// spawner or level it needs is missing, nothing happens.
        /// </summary>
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
