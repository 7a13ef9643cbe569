/*
 * Checks EngineObject.Instantiate, which copies an object with its children and components.
 * MakeRow builds a small hierarchy whose ScoreRow script holds references inward, outward and in
 * collections, and the first tests follow what becomes of them in the copy, when Awake runs and
 * where the copy is placed. Later tests copy engine components with shared and own resources, a
 * working scoreboard interface, and the cases that are refused. The last theory copies the
 * engine's component types found by reflection.
 */
using Cubefire.Platform.Tests.ui;

namespace Cubefire.Platform.Tests.scene;

using Physics = Cubefire.Platform.Physics.Physics;
using Animation = Cubefire.Platform.Animation.Animation;

public class CloneTests
{
    /// <summary>
    /// Holds one member for each rule of copying. Public fields and automatic properties are
    /// carried over, a private field only when marked Copied, and members marked NotCopied or
    /// holding a delegate start fresh in the copy.
    /// </summary>
    private sealed class ScoreRow : Component
    {
        public Text? NameText;
        public SceneObject? Highlight;
        public Transform? Board;
        public List<Text> Labels = [];
        public Component[] Parts = [];
        public Dictionary<string, SceneObject> ByName = [];
        public int Score;
        /// <summary>
        /// Listeners belong to the original: the copy must get null here, even though the field is
        /// public.
        /// </summary>
        public Action? OnPicked;
        [NotCopied] public int Frames;
        [Copied] private int _rank;
        /// <summary>
        /// Private and unmarked, so it is treated as running state and is back at 0 in the copy.
        /// </summary>
        private int _cache;
        /// <summary>
        /// There is no setter, yet the contents must arrive in the copy, in a list of its own.
        /// </summary>
        public List<string> Seen { get; } = [];
        public string Caption { get; set; } = "";
        /// <summary>
        /// Not copied, so whatever a copy shows here was written by its own Awake.
        /// </summary>
        [NotCopied] public string SeenInAwake = "";

        public int Rank { get => _rank; set => _rank = value; }

        // A hand-written setter is game logic: the copy must not run it (it would move the copy before it is placed).
        public Vector3 Spot { get => transform.position; set => transform.position = value; }
        public int Cache => _cache;

        public void Remember(int value) => _cache = value;

        // What Awake sees: the whole copy, with its references already pointing into it.
        protected internal override void Awake() =>
            SeenInAwake = $"{NameText?.text} {(NameText is not null && NameText.transform.IsChildOf(transform))}";

        protected internal override void Update() => Frames++;
    }

    // A row as a scoreboard builds it: a game component pointing into its own children and out to its board.
    private static (SceneObject Row, ScoreRow Script, SceneObject Board) MakeRow()
    {
        var board = new SceneObject("Board");
        var row = new SceneObject("Row", board.transform);
        row.transform.localPosition = new Vector3(1, 2, 3);
        var name = new SceneObject("Name", row.transform).AddComponent<Text>();
        name.text = "Alice";
        var kills = new SceneObject("Kills", row.transform).AddComponent<Text>();
        var glow = new SceneObject("Glow", row.transform);
        // Switched off so that the tests can see that a child's inactive state is copied too.
        glow.SetActive(false);
        var script = row.AddComponent<ScoreRow>();
        script.NameText = name;
        script.Highlight = glow;
        script.Board = board.transform;
        script.Labels = [name, kills];
        // An array of a base type holding a Text and a Transform, so elements have to be matched
        // to their counterparts by what they are, not by the declared type.
        script.Parts = [name, kills.transform];
        // One value lies inside the row and the other outside it, so a single dictionary needs
        // both treatments: the first redirected into the copy, the second kept.
        script.ByName = new() { ["glow"] = glow, ["board"] = board };
        script.Score = 12;
        script.OnPicked = () => { };
        // Far above what a copy could count by itself, so a copied value would be noticed.
        script.Frames = 99;
        script.Rank = 3;
        script.Remember(5);
        script.Seen.Add("x");
        script.Caption = "top";
        return (row, script, board);
    }

    [Fact]
    public void A_copy_points_inside_itself_keeps_outside_references_and_owns_its_collections()
    {
        using var world = new TestWorld();
        var (row, original, board) = MakeRow();
        var copy = EngineObject.Instantiate(row, board.transform);
        var script = copy.GetComponent<ScoreRow>()!;

        var name = copy.transform.Find("Name")!.GetComponent<Text>()!;
        var kills = copy.transform.Find("Kills")!.GetComponent<Text>()!;
        var glow = copy.transform.Find("Glow")!.sceneObject;
        // References to the row's own children must lead to the copy's children, found here by
        // name and independently of the script.
        Assert.Same(name, script.NameText);
        Assert.Equal("Alice", name.text);
        Assert.Same(glow, script.Highlight);
        Assert.False(glow.activeSelf);
        // The board is not part of what was copied, so the reference stays on the same object.
        Assert.Same(board.transform, script.Board);
        Assert.Equal([name, kills], script.Labels);
        Assert.Equal<Component>([name, kills.transform], script.Parts);
        Assert.Same(glow, script.ByName["glow"]);
        Assert.Same(board, script.ByName["board"]);
        Assert.Equal(["x"], script.Seen);
        Assert.Equal((12, 3, "top"), (script.Score, script.Rank, script.Caption));
        // Running state and listeners stay with the original.
        Assert.Null(script.OnPicked);
        Assert.Equal(0, script.Cache);
        // Zero or one is accepted: the copy's own Update may have counted, but the original's 99
        // must not appear.
        Assert.InRange(script.Frames, 0, 1);

        // Changing the copy's collections and then looking at the original shows that they are
        // separate objects and not shared ones with equal contents.
        script.Labels.Add(name);
        script.Seen.Add("y");
        script.ByName.Clear();
        Assert.Equal(2, original.Labels.Count);
        Assert.Equal(["x"], original.Seen);
        Assert.Equal(2, original.ByName.Count);
    }

    [Fact]
    public void Awake_runs_once_the_copy_is_complete_and_an_inactive_original_gives_a_sleeping_copy()
    {
        using var world = new TestWorld();
        var (row, _, board) = MakeRow();
        var journal = new List<string>();
        row.AddComponent<Recorder>().Journal = journal;
        var off = row.AddComponent<Recorder>();
        off.Label = "off";
        off.Journal = journal;
        off.enabled = false;
        // Drops what the recorders wrote while being set up. A copied journal brings its contents
        // along, so old entries would also end up in the copy's list.
        journal.Clear();

        // The copy's recorders write to the copy of the journal, still one list for both.
        var awake = EngineObject.Instantiate(row);
        var copied = awake.GetComponents<Recorder>();
        Assert.Same(copied[0].Journal, copied[1].Journal);
        Assert.Equal("Alice True", awake.GetComponent<ScoreRow>()!.SeenInAwake);
        // The enabled recorder is woken and enabled before the next one is woken. The disabled one
        // gets Awake but no OnEnable.
        Assert.Equal(["r.Awake", "r.OnEnable", "off.Awake"], copied[0].Journal);
        Assert.False(copied[1].enabled);
        // The original's journal stays empty, which shows that the copies did not write to it.
        Assert.Empty(journal);

        row.SetActive(false);
        // Switching the row off may have written entries, and these would be copied along with the
        // list.
        journal.Clear();
        var sleeping = EngineObject.Instantiate(row, board.transform);
        var sleepingJournal = sleeping.GetComponent<Recorder>()!.Journal!;
        // Even a full step must not wake a copy that is inactive. Awake is put off until
        // SetActive, and by then the references are still in place.
        world.Step();
        Assert.False(sleeping.activeSelf);
        Assert.Empty(sleepingJournal);
        Assert.Equal("", sleeping.GetComponent<ScoreRow>()!.SeenInAwake);
        sleeping.SetActive(true);
        Assert.Equal("Alice True", sleeping.GetComponent<ScoreRow>()!.SeenInAwake);
        Assert.Equal(["r.Awake", "r.OnEnable", "off.Awake"], sleepingJournal);
    }

    public sealed record PlacementCase(string Name, Func<SceneObject, Transform, SceneObject> Make, Vector3 Position, bool UnderOther)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Giving only a parent keeps the local position, so under Other at (0,100,0) the copy stands
    /// at (1,102,3). Giving a position means world space even with a parent: (5,5,5) there is
    /// (5,-95,5) locally.
    /// </summary>
    public static TheoryData<PlacementCase> Placements => new()
    {
        // The original stands at local (1,2,3) under a board at (10,0,0), so at (11,2,3) in the world.
        new("where the original stands, at the root", (o, _) => EngineObject.Instantiate(o), new Vector3(11, 2, 3), false),
        new("under a parent, placed as in its own", (o, p) => EngineObject.Instantiate(o, p), new Vector3(1, 102, 3), true),
        new("at a world position under a parent", (o, p) => EngineObject.Instantiate(o, new Vector3(5, 5, 5), Quaternion.Identity, p),
            new Vector3(5, 5, 5), true),
        new("at a world position at the root", (o, _) => EngineObject.Instantiate(o, new Vector3(-4, 0, 0), Quaternion.Identity),
            new Vector3(-4, 0, 0), false),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_copy_is_placed_as_asked(PlacementCase c)
    {
        using var world = new TestWorld();
        var (row, _, board) = MakeRow();
        // Moving the board after the row was built carries the row along, so its local and world
        // positions differ and the cases can be told apart.
        board.transform.position = new Vector3(10, 0, 0);
        var other = new SceneObject("Other");
        other.transform.position = new Vector3(0, 100, 0);

        var copy = c.Make(row, other.transform);

        AssertNear(c.Position, copy.transform.position);
        Assert.Same(c.UnderOther ? other.transform : null, copy.transform.parent);
        // The Name child sits at the row's own origin, so it must land on the same spot; a child
        // left behind at the original would fail here.
        AssertNear(c.Position, copy.transform.Find("Name")!.position);
        if (!c.UnderOther)
            Assert.Contains(copy, SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void Renderers_colliders_and_bodies_copy_their_settings_and_belong_to_the_copy()
    {
        using var world = new TestWorld();
        var crate = new SceneObject("Crate");
        var shared = new Material(Color.white, null, "wood");
        var box = crate.AddComponent<BoxRenderer>();
        box.size = new Vector3(2, 1, 2);
        box.sharedMaterial = shared;
        // Colours the renderer's material through material, not sharedMaterial. The copy has to
        // show the same red while owning a material separate from this one.
        box.material.color = Color.red;
        var collider = crate.AddComponent<BoxCollider>();
        collider.size = new Vector3(2, 1, 2);
        var body = crate.AddComponent<Rigidbody>();
        body.mass = 5;
        body.useGravity = false;
        var light = crate.AddComponent<Light>();
        light.intensity = 3;
        var walk = new AnimationClip("walk", 1f, WrapMode.Loop);
        var animation = crate.AddComponent<Animation>();
        animation.AddClip(walk);
        // The speed belongs to this component's state of the clip and not to the clip, so it has
        // to be copied separately while the clip itself is shared.
        animation["walk"]!.speed = 2;
        animation.clip = walk;

        var copy = EngineObject.Instantiate(crate, new Vector3(20, 0, 0), Quaternion.Identity);
        world.Step();

        var copyBox = copy.GetComponent<BoxRenderer>()!;
        Assert.Equal(new Vector3(2, 1, 2), copyBox.size);
        Assert.NotSame(box.drawMaterial, copyBox.drawMaterial);
        Assert.Equal(Color.red, copyBox.drawMaterial.color);
        // Recolouring the copy must leave the original red.
        copyBox.material.color = Color.blue;
        Assert.Equal(Color.red, box.drawMaterial.color);
        // Two renderers, one per crate: the copy is registered, and not twice.
        Assert.Equal(2, RenderRegistry.Of(world.World).DynamicRenderers.Count);

        var copyCollider = copy.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2, 1, 2), copyCollider.size);
        // The collider must be tied to the body on its own object. A link carried over from the
        // original would make the copy's hits move the wrong crate.
        Assert.Same(copy.GetComponent<Rigidbody>(), copyCollider.attachedRigidbody);
        // Shot straight down at x = 20, where only the copy stands, to show that its collider
        // really takes part in the physics.
        Assert.True(Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(copyCollider, hit.collider);
        Assert.Equal((5f, false), (copy.GetComponent<Rigidbody>()!.mass, copy.GetComponent<Rigidbody>()!.useGravity));
        Assert.Equal(3f, copy.GetComponent<Light>()!.intensity);

        var copyAnimation = copy.GetComponent<Animation>()!;
        Assert.Same(walk, copyAnimation.GetClip("walk"));
        Assert.Equal(2f, copyAnimation["walk"]!.speed);
        // Nothing in this test calls Play, so the copy has to start its clip by itself.
        Assert.True(copyAnimation.IsPlaying("walk"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Scoreboard_rows_copied_from_a_hidden_row_lay_out_draw_and_click_on_their_own()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("Scoreboard");
        // With a constant pixel size one layout unit is one pixel, so the sizes checked below do
        // not depend on the window.
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        var list = Ui.CreateScrollList(canvas.transform, spacing: 5);
        list.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(308, 300));
        // The row the board copies: hidden in the list, with a button, a label, a team choice and a padding.
        var template = Ui.CreateButton(list.content!.transform, "Template", name: "Row");
        template.sceneObject.GetComponent<LayoutElement>()!.preferredHeight = 30;
        var group = template.sceneObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(6, 6, 0, 0);
        var team = Ui.CreateDropdown(template.transform, ["Red", "Blue"], "Team");
        team.value = 1;
        var originalClicks = 0;
        template.onClick.AddListener(() => originalClicks++);
        // Hidden after the button, label, dropdown and listener are in place. Copies of it start
        // hidden as well and are switched on one at a time.
        template.sceneObject.SetActive(false);

        var clicked = new List<string>();
        var rows = new[] { "Alice", "Bob" }.Select(player =>
        {
            // Passing the button instead of its object returns the matching button of the new row,
            // ready for its own listener.
            var row = EngineObject.Instantiate(template, list.content!.transform);
            row.sceneObject.SetActive(true);
            // The first text found is the button's label, which was made before the dropdown; the
            // caption "Blue" checked below must survive this change.
            row.GetComponentInChildren<Text>()!.text = player;
            row.onClick.AddListener(() => clicked.Add(player));
            return row;
        }).ToList();
        // The rows were made by the ToList above. A query left lazy would create new rows on each
        // pass over it. This step lays them out and draws them before anything is measured.
        ui.Step();

        // The button's graphic has to be the image on the same row, or hovering and pressing one
        // row would tint another.
        Assert.All(rows, r => Assert.Same(r.GetComponent<Image>(), r.targetGraphic));
        Assert.All(rows, r => Assert.Equal(["Red", "Blue"], r.GetComponentInChildren<Dropdown>()!.options.Select(o => o.text)));
        Assert.All(rows, r => Assert.Equal(1, r.GetComponentInChildren<Dropdown>()!.value));
        Assert.All(rows, r => Assert.Equal("Blue", r.GetComponentInChildren<Dropdown>()!.captionText!.text));
        Assert.All(rows, r => Assert.Equal(new Vector2(308 - 8, 30), r.GetComponent<RectTransform>()!.rect.size));
        // The padding is an object, so a shared reference would let this change reach the
        // template's layout too.
        rows[0].GetComponent<HorizontalLayoutGroup>()!.padding.left = 40;
        Assert.Equal(6, group.padding.left);
        var texts = ui.Ui.DrawList.Commands.Select(c => c.Text).ToList();
        Assert.Contains("Alice", texts);
        Assert.Contains("Bob", texts);
        Assert.DoesNotContain("Template", texts);

        ui.Click(rows[1]);
        // Only the clicked row's listener runs. The template's own listener was not copied, so its
        // count stays at zero.
        Assert.Equal(["Bob"], clicked);
        Assert.Equal(0, originalClicks);
    }

    [Fact]
    public void A_network_view_is_left_out_with_a_clear_line_and_a_component_copy_returns_its_match()
    {
        using var world = new TestWorld();
        var plate = new SceneObject("NamePlate");
        var view = plate.AddComponent<NetworkView>();
        plate.AddComponent<Recorder>().Label = "first";
        var second = plate.AddComponent<Recorder>();
        second.Label = "second";

        // The object has two recorders, so the result must be matched to the one passed in and not
        // simply be the first of its type.
        var copy = EngineObject.Instantiate(second);

        Assert.Equal("second", copy.Label);
        Assert.NotSame(second, copy);
        Assert.Equal(["first", "second"], copy.GetComponents<Recorder>().Select(r => r.Label));
        Assert.Null(copy.GetComponent<NetworkView>());
        Assert.Contains(world.Errors, e => e.Contains("NetworkView on NamePlate is not copied: network views get their ids from a network instantiation"));
        // Asking for the view itself has to fail: it is left out of the copy, so there would be no
        // counterpart to return.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(view));
        var destroyed = new SceneObject("Gone");
        EngineObject.Destroy(destroyed);
        world.Step();
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(destroyed));
    }

    /// <summary>
    /// Found by reflection, so a component type added to the engine is tested without touching this
    /// list. Abstract types cannot be added, Transform comes with the object, and NetworkView is
    /// left out because it is not copied.
    /// </summary>
    public static TheoryData<string> EngineComponents => [.. typeof(Component).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform) && t != typeof(NetworkView))
        .Select(t => t.FullName!)];

    [Theory]
    [MemberData(nameof(EngineComponents))]
    public void Every_engine_component_copies_without_a_complaint(string typeName)
    {
        using var world = new TestWorld();
        // Looked up in the same assembly that the names were listed from; a full name alone would
        // not be found from another assembly.
        var type = typeof(Component).Assembly.GetType(typeName)!;
        var obj = new SceneObject("Thing");
        obj.AddComponent(type);
        // The original runs for a step first, so it is copied with running state in it and not
        // fresh from AddComponent.
        world.Step();

        var copy = EngineObject.Instantiate(obj);
        world.Step();

        Assert.NotNull(copy.GetComponent(type));
        // Some complain for themselves (an agent off the navigation grid); none may complain about the copy.
        Assert.DoesNotContain(world.Errors, e => e.Contains("not copied"));
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since world positions pass through the parents'
    /// transforms and can pick up rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
