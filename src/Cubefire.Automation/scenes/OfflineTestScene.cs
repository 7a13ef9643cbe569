using Cubefire.Game.Offline;
using Cubefire.Game.Players;

namespace Cubefire.Automation.Scenes;

/// <summary>
/// Offline play in a walled yard without a level: the offline player at one end and roaming soldiers of every
/// kind ahead, with a minimap. In <see cref="Name"/> you play it; in <see cref="AutoName"/>
/// the player turns to the nearest soldier and fires, for screenshots of a fight.
/// </summary>
internal static class OfflineTestScene
{
    public const string Name = "OfflineTest";
    public const string AutoName = "OfflineTestAuto";

    public static void Register(World world)
    {
        world.Scenes.Register(Name, () => Build(auto: false));
        world.Scenes.Register(AutoName, () => Build(auto: true));
    }

    private static void Build(bool auto)
    {
        var world = World.Current;
        OfflineTemplates.Register(world);
        BuildArena(new DemoWorld());
        var keys = auto ? new ScriptedInputSource() : null;
        if (keys is not null)
            InputSystem.Of(world).Source = keys;
        else
            Cursor.lockState = CursorLockMode.Locked;

        var player = EngineObject.Instantiate(OfflineTemplates.Player, new Vector3(0f, 0.05f, -22f), Quaternion.Identity);
        // The soldiers come once the scene is built, when the walkable grid is.
        new SceneObject("Soldiers").AddComponent<OfflineTestSoldiers>();

        var canvas = Ui.CreateCanvas("OfflineHud", 5);
        var holder = Ui.CreateElement("Minimap", canvas.transform);
        holder.anchorMin = holder.anchorMax = holder.pivot = new Vector2(1, 1);
        holder.anchoredPosition = new Vector2(-16, -40);
        holder.sizeDelta = new Vector2(180, 180);
        holder.sceneObject.AddComponent<MinimapView>().range = 45f;

        if (keys is not null)
            new SceneObject("Gunner").AddComponent<OfflineTestGunner>().Set(player, keys);
    }

    /// <summary>A grass field round a concrete yard, with crates and containers for cover and a few walls.</summary>
    private static void BuildArena(DemoWorld kit)
    {
        DemoWorld.DayLight(0.008f);

        var ground = new SceneObject("Arena").transform;
        Solid(ground, "Grass", new Vector3(0, -0.5f, 0), new Vector3(160, 1, 160), kit.Grass, 0.1f);
        Solid(ground, "Yard", new Vector3(0, -0.45f, 0), new Vector3(50, 1, 60), kit.Concrete, 0.2f);
        foreach (var (x, z, w, d) in new[] { (-25f, 0f, 1f, 60f), (25f, 0f, 1f, 60f), (-15f, 30f, 20f, 1f), (15f, 30f, 20f, 1f) })
            Solid(ground, "Wall", new Vector3(x, 1.5f, z), new Vector3(w, 3, d), kit.BrickLight, 0.25f);
        foreach (var (x, z) in new[] { (-7f, -12f), (6f, -6f), (-3f, 2f), (9f, 9f), (-10f, 14f) })
            Solid(ground, "Crate", new Vector3(x, 0.6f, z), new Vector3(1.2f, 1.2f, 1.2f), kit.Wood, 1f);
        Solid(ground, "Container", new Vector3(-14f, 1.3f, -2f), new Vector3(2.6f, 2.6f, 6f), kit.ContainerRed, 0.5f);
        Solid(ground, "Container", new Vector3(15f, 1.3f, 18f), new Vector3(6f, 2.6f, 2.6f), kit.ContainerBlue, 0.5f);
    }

    private static void Solid(Transform parent, string name, Vector3 centre, Vector3 size, Material material, float tiling)
    {
        var box = BoxModel.AddBox(parent, name, centre, size, new Material(material.color, material.mainTexture, material.name)
        {
            mainTextureScale = new Vector2(tiling, tiling),
        });
        box.isStatic = true;
        box.sceneObject.AddComponent<BoxCollider>().size = size;
    }
}

/// <summary>Every kind of soldier in the yard ahead of the player: melee nearest, gunners behind them.</summary>
internal sealed class OfflineTestSoldiers : Component
{
    protected override void Start()
    {
        var placed = 0;
        foreach (var (folder, names, z) in new[]
        {
            (OfflineTemplates.MeleeFolder, OfflineTemplates.MeleeNames, -6f),
            (OfflineTemplates.GunnerFolder, OfflineTemplates.GunnerNames, 12f),
        })
        {
            for (var i = 0; i < names.Count; i++)
            {
                var at = new Vector3(6f * (i - 1), 0f, z + 3f * i);
                if (NavMesh.SamplePosition(at, out var hit, 4f, NavMesh.AllAreas))
                    at = hit.position;
                Instantiate(Resources.Load<Template>(folder + "/" + names[i])!, at, Rotation.Euler(0f, 180f, 0f));
                placed++;
            }
        }
        Log.Info("Offline test: " + placed + " soldiers");
    }
}

/// <summary>Turns the offline player to the nearest gunner (the nearest soldier once they are down) and holds the trigger while it is in the sights.</summary>
internal sealed class OfflineTestGunner : Component
{
    /// <summary>The player holds fire this long, so the soldiers come close first.</summary>
    public const float HoldFireSeconds = 3.5f;

    private SceneObject? _player;
    private ScriptedInputSource? _keys;
    private bool _firing;
    private float _clock;

    public void Set(SceneObject player, ScriptedInputSource keys) => (_player, _keys) = (player, keys);

    protected override void Update()
    {
        if (_player == null || _keys is null)
            return;
        var eye = Camera.main?.transform;
        // Gunners first, so the melee soldiers get close enough to strike.
        var target = FindObjectsOfType<AI>().Where(a => a.health > 0)
            .OrderBy(a => a.usesGuns ? 0 : 1).ThenBy(a => Vector3.Distance(a.transform.position, _player.transform.position)).FirstOrDefault();
        if (eye == null || target == null)
        {
            Hold(false);
            return;
        }
        var to = target.transform.position + Rotation.Up * 1.1f - eye.position;
        var flat = new Vector3(to.X, 0f, to.Z);
        if (flat.LengthSquared() > 1e-4f)
            _player.transform.rotation = Rotation.Slerp(_player.transform.rotation, Rotation.LookRotation(flat), 6f * Time.deltaTime);
        var pitch = MathF.Atan2(to.Y, flat.Length()) * Mathx.Rad2Deg;
        foreach (var look in _player.GetComponentsInChildren<FPSMouseLook>())
            if (look.axes == 2)
                look.rotationY = pitch;
        var aimed = Vector3.Dot(Mathx.Normalized(flat), Mathx.Normalized(new Vector3(eye.forward.X, 0f, eye.forward.Z))) > 0.99f;
        _clock += Time.deltaTime;
        Hold(aimed && flat.Length() < 45f && _clock > HoldFireSeconds);
    }

    private void Hold(bool down)
    {
        if (down == _firing || _keys is null)
            return;
        _firing = down;
        if (down)
            _keys.Press(KeyCode.Mouse0);
        else
            _keys.Release(KeyCode.Mouse0);
    }
}
