using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Players;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Characters;

/// <summary>
/// The team characters spawned over the room service: "Characters/Team1/" and "Characters/Team2/" + a name.
/// Each is a jointed box soldier in team colours with hit boxes per body part, a first-person camera rig with the
/// weapon holder, a third-person weapon holder in the right hand, a nameplate anchor, the movement, damage and
/// network components, and a dead body of its own colours.
/// </summary>
public static class CharacterTemplates
{
    public const string Team1Folder = "Characters/Team1";
    public const string Team2Folder = "Characters/Team2";

    /// <summary>
    /// Sets the capsule, the look rig's height and the nameplate's offset. The drawn body takes
    /// only a palette, so its boxes do not follow a change made here.
    /// </summary>
    public const float Height = 1.8f;
    public const float Radius = 0.35f;

    /// <summary>Bonus damage by body part: the head most, then the body, then the limbs.</summary>
    public static readonly IReadOnlyDictionary<string, float> HitBonus = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        [CharacterRig.Head] = 50f,
        [CharacterRig.Torso] = 20f,
        [CharacterRig.Hips] = 15f,
        [CharacterRig.LeftArm] = 5f,
        [CharacterRig.RightArm] = 5f,
        [CharacterRig.LeftLeg] = 5f,
        [CharacterRig.RightLeg] = 5f,
    };

    /// <summary>Weapons by the way the third-person body holds them.</summary>
    public static readonly IReadOnlyList<string> TwoHanded = WeaponCatalogue.Held(Hold.TwoHanded);
    public static readonly IReadOnlyList<string> Pistols = WeaponCatalogue.Held(Hold.Pistol);
    public static readonly IReadOnlyList<string> KnivesAndNades = WeaponCatalogue.Held(Hold.KnifeOrNade);

    /// <summary>
    /// The name serves as both template name and root object name. Both teams use the same names,
    /// so only the folder tells the templates apart.
    /// </summary>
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

    /// <summary>The plain soldiers (the shop registers dressed ones over them).</summary>
    public static void Register(World world)
    {
        // The loop variable is new on each pass, so each delegate keeps its own look even though
        // it runs later.
        foreach (var look in s_team1)
            world.Resources.Register(Team1Folder, new Template(look.Name, () => Build(look)));
        foreach (var look in s_team2)
            world.Resources.Register(Team2Folder, new Template(look.Name, () => Build(look)));
    }

    private static SceneObject Build(Look look) => Build(look.Name, look.Palette);

    /// <summary>A playable box soldier named <paramref name="name"/> in these colours; its body is the child "Body".</summary>
    public static SceneObject Build(string name, BoxPalette palette)
    {
        var look = new Look(name, palette);
        var root = new SceneObject(look.Name) { tag = Tags.Player };
        // The network controller wakes first, so the parts the other kind of copy needs are gone before they run.
        var view = root.AddComponent<NetworkView>();
        var network = root.AddComponent<PlayerNetworkController>();
        view.observedComponents.Add(network);
        var controller = root.AddComponent<CharacterController>();
        controller.height = Height;
        controller.radius = Radius;
        controller.center = new Vector3(0f, Height / 2f, 0f);
        controller.stepOffset = 0.4f;
        root.AddComponent<Player>();
        var damage = root.AddComponent<PlayerDamage>();
        var motor = root.AddComponent<FPScontroller>();
        var input = root.AddComponent<FPSinput>();
        var turn = root.AddComponent<FPSMouseLook>();
        turn.axes = 1;
        var ladder = root.AddComponent<LadderPlayer>();
        var helper = root.AddComponent<EnableHelper>();
        var steps = root.AddComponent<FPSSoundController>();
        steps.walkSounds = [.. Enumerable.Range(0, 4).Select(i => SoundSynth.Footstep(0, i))];
        var animation = root.AddComponent<CharacterAnimation>();
        var plate = root.AddComponent<DrawPlayerName>();
        plate.enabled = false;
        root.AddComponent<MinimapMarker>();
        root.AddComponent<PlayerMinimapMarker>();

        // Child 0: the first-person rig. Its height follows the stance; the pitch tilts; the camera shakes.
        var rig = new SceneObject("LookHolder", root.transform);
        rig.transform.localPosition = new Vector3(0f, Height, 0f);
        rig.AddComponent<VehicleDetector>();
        var pitch = new SceneObject("Pitch", rig.transform);
        pitch.transform.localPosition = new Vector3(0f, -0.18f, 0f);
        var tilt = pitch.AddComponent<FPSMouseLook>();
        tilt.axes = 2;
        // The camera bobs on a holder of its own, so the look target the others see (beside it) stays still.
        var bob = new SceneObject("CameraBob", pitch.transform);
        bob.AddComponent<CameraBob>();
        var eye = new SceneObject("PlayerCamera", bob.transform) { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 65f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 600f;
        var weapons = new SceneObject("WeaponManager", eye.transform);
        var lookTarget = new SceneObject("LookTarget", pitch.transform);
        lookTarget.transform.localPosition = new Vector3(0f, 0f, 10f);

        // Child 1: where the nameplate hangs; child 2: the feet, where steps sound; child 3: the body (hidden while riding).
        var anchor = new SceneObject("NameplateAnchor", root.transform);
        anchor.transform.localPosition = new Vector3(0f, Height + 0.45f, 0f);
        var feet = new SceneObject("Feet", root.transform);
        var voice = feet.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        voice.spatialBlend = 1f;
        voice.volume = 0.5f;
        steps.source = voice;
        var body = BoxModel.Build("Body", BoxModel.Humanoid(look.Palette), root.transform);
        var clips = AddClips(body);
        var joint = (string name) => CharacterRig.Find(body.transform, name)!;
        var hands = new SceneObject("ThirdPersonWeapons", joint(CharacterRig.RightArm));
        hands.transform.localPosition = new Vector3(0f, -0.55f, 0.05f);
        var head = body.AddComponent<HeadLookController>();
        head.rootNode = body.transform;
        head.target = lookTarget.transform;
        head.segments =
        [
            new BendingSegment { firstTransform = joint(CharacterRig.Torso), lastTransform = joint(CharacterRig.Torso), maxBendingAngle = 40f, responsiveness = 4f },
            new BendingSegment { firstTransform = joint(CharacterRig.Head), lastTransform = joint(CharacterRig.Head), maxBendingAngle = 60f, responsiveness = 6f },
        ];

        damage.hitBoxes = [.. HitBonus.Select(part => HitBoxOn(joint(part.Key), part.Value))];
        damage.ragdoll = new Template(look.Name + " body", () => DeadBody.Build(look.Palette));
        damage.bloodyScreen = HudTextures.BloodyScreen;
        damage.hitMarkTexture = HudTextures.HitMarker;
        damage.shakeCamera = eye.transform;

        motor.lookObj = rig.transform;
        helper.fpsController = motor;
        helper.mouseLook1 = turn;
        helper.mouseLook2 = tilt;
        animation.Animations = clips;
        animation.body = body.GetComponent<Animation>();
        animation.twoHandedWeapons = [.. TwoHanded];
        animation.pistols = [.. Pistols];
        animation.knivesNades = [.. KnivesAndNades];
        plate.positionDisplay = anchor.transform;
        plate.hpLine = Texture2D.whiteTexture;
        plate.pd = damage;

        network.lookTarget = lookTarget.transform;
        network.thirdPersonWeapons = hands.transform;
        network.shoulderR = joint(CharacterRig.RightArm);
        network.shoulderL = joint(CharacterRig.LeftArm);
        network.characterAnimation = animation;
        // The clips' own speeds are slower than the motor's; these keep the feet from sliding much.
        network.animationSpeed = new AnimationSpeed { walkSpeed = 2.2f, runSpeed = 1.5f, crouchSpeed = 2f, proneSpeed = 1.8f };
        network.drawPlayerName = plate;
        network.playerDamage = damage;
        network.headLookController = head;
        network.weaponManagerObject = weapons.transform;
        network.localObjectsToDeactivate = [body];
        network.localScriptsToDeactivate = [plate];
        network.remoteObjectsToDeactivate = [rig];
        network.remoteScriptsToDeactivate = [motor, input, turn, tilt, ladder, helper, steps, animation];
        network.componentsToShiftWhenEnterExitVehicle = [motor, input, turn, tilt, ladder, steps];
        WeaponRig.Attach(root, weapons.transform, hands.transform, eye.transform);
        return root;
    }

    /// <summary>A soldier's body alone, standing at ease: for menus that show a character without playing it.</summary>
    public static SceneObject DisplayBody(BoxPalette palette, Transform? parent)
    {
        var body = BoxModel.Build("Body", BoxModel.Humanoid(palette), parent);
        var clips = AddClips(body);
        var player = body.GetComponent<Animation>()!;
        player.clip = clips.stayIdle;
        player.wrapMode = WrapMode.Loop;
        player.playAutomatically = true;
        return body;
    }

    /// <summary>Every clip of the box characters on the body, and the set the animation code names.</summary>
    private static animations AddClips(SceneObject body)
    {
        var player = body.AddComponent<Animation>();
        // Nothing plays until the character's animation code picks a clip.
        player.playAutomatically = false;
        var all = CharacterClips.Standard();
        foreach (var clip in all.Values)
            player.AddClip(clip);
        // A name missing from the standard set gives null instead of throwing, so a misspelt clip
        // name leaves an empty slot.
        AnimationClip? C(string name) => all.GetValueOrDefault(name);
        return new animations
        {
            reload = C("reload"), fireStill = C("fireStill"), knifeHit = C("knifeHit"), throwNade = C("throwNade"), jumpPose = C("jumpPose"),
            stayIdle = C("stayIdle"), crouchIdle = C("crouchIdle"), proneIdle = C("proneIdle"),
            walkFront = C("walkFront"), walkBack = C("walkBack"), walkLeft = C("walkLeft"), walkRight = C("walkRight"), runFront = C("runFront"),
            crouchFront = C("crouchFront"), crouchLeft = C("crouchLeft"), crouchRight = C("crouchRight"), crouchBack = C("crouchBack"),
            proneFront = C("proneFront"), proneLeft = C("proneLeft"), proneRight = C("proneRight"), proneBack = C("proneBack"),
            pistolIdle = C("pistolIdle"), knifeIdle = C("knifeIdle"), gunIdle = C("gunIdle"),
        };
    }

    /// <summary>A body part's box as a collider the size of what is drawn.</summary>
    private static HitBoxes HitBoxOn(Transform joint, float bonus)
    {
        // Needs a child called "Mesh" with a BoxRenderer under the joint; the collider sits on
        // that child and so moves with the animated part.
        var mesh = joint.Find("Mesh")!;
        var box = mesh.GetComponent<BoxRenderer>()!;
        var collider = mesh.sceneObject.AddComponent<BoxCollider>();
        collider.size = box.size;
        // As a trigger the box can be hit by queries without pushing against the character's own
        // capsule.
        collider.isTrigger = true;
        return new HitBoxes { box = collider, damage = bonus };
    }
}
