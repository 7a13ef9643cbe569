
/*
 * Pins down what Template.Inspect promises: a readable tree, built once per template, that stays
 * outside the running world. Each test opens a TestWorld, makes a Fixture with a Rifle and a
 * Soldier template, inspects one and then checks both the tree and the world around it. The
 * Soldier factory instantiates Rifle, so nested templates are covered too. Journal, Builds and
 * WasAwake are the witnesses: they show whether lifecycle calls ran and how often the Soldier
 * factory did. Instantiating an inspected object is the way to a living copy.
 */
namespace Cubefire.Platform.Tests.scene;

using Physics = Cubefire.Platform.Physics.Physics;

public class InspectTests
{
    private sealed class Weapon : Component
    {
        public string Title = "";
        public int Damage;
        public bool WasAwake;

        protected internal override void Awake() => WasAwake = true;
    }

    private sealed record Card(string Description, string Icon);

    // A character whose factory also builds its weapon from another template, hangs a view and a collider on it,
    // and sets a scene view id, as a careless factory might.
    private sealed class Fixture
    {
        public readonly List<string> Journal = [];
        /// <summary>
        /// Counts runs of the Soldier factory only; building a Rifle on its own leaves it
        /// unchanged.
        /// </summary>
        public int Builds;
        public readonly Template Rifle;
        public readonly Template Soldier;

        public Fixture()
        {
            Rifle = new Template("Rifle", () =>
            {
                var gun = new SceneObject("Rifle") { tag = "Gun" };
                var weapon = gun.AddComponent<Weapon>();
                weapon.Title = "AK";
                weapon.Damage = 34;
                gun.AddComponent<NetworkView>();
                return gun;
            }) { Data = new Card("A rifle", "GunImage/AK") };
            Soldier = new Template("Soldier", () =>
            {
                Builds++;
                var body = new SceneObject("Soldier") { tag = "Player" };
                body.AddComponent<Recorder>().Journal = Journal;
                // A fixed id of 7 lets the network test tell this view from the rifle's, which
                // keeps 0, and look it up in the room client.
                body.AddComponent<NetworkView>().viewID = 7;
                body.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
                body.AddComponent<BoxRenderer>();
                var hand = new SceneObject("Hand", body.transform);
                hand.AddComponent<Recorder>().Journal = Journal;
                // Nested instantiation inside a factory: under Inspect this rifle must stay as
                // dormant as the soldier, while under Instantiate it must wake along with it.
                EngineObject.Instantiate(Rifle, hand.transform);
                return body;
            });
        }
    }

    /// <summary>
    /// The second Inspect must return the same object without running the factory again, hence one
    /// build after two calls. Data is read through Get by type: asking the Rifle for a string gives
    /// null because it holds a Card, and the Soldier was given no data at all.
    /// </summary>
    [Fact]
    public void An_inspected_template_shows_its_components_and_data_and_is_built_once()
    {
        using var world = new TestWorld();
        var f = new Fixture();
        var soldier = f.Soldier.Inspect();

        Assert.Same(soldier, f.Soldier.Inspect());
        Assert.Equal(1, f.Builds);
        Assert.Equal("Soldier", soldier.name);
        var weapon = Assert.Single(soldier.GetComponentsInChildren<Weapon>());
        Assert.Equal(("AK", 34), (weapon.Title, weapon.Damage));
        Assert.Equal("Soldier/Hand/Rifle", $"{soldier.name}/{weapon.transform.parent!.name}/{weapon.name}");
        Assert.Equal(new Vector3(2, 2, 2), soldier.GetComponent<BoxCollider>()!.size);
        Assert.Equal("A rifle", f.Rifle.Get<Card>()!.Description);
        Assert.Null(f.Rifle.Get<string>());
        Assert.Null(f.Soldier.Data);
    }

    [Fact]
    public void An_inspected_template_never_wakes_draws_collides_or_is_found_whatever_is_done_to_it()
    {
        using var world = new TestWorld();
        var f = new Fixture();
        var soldier = f.Soldier.Inspect();
        var weapon = soldier.GetComponentInChildren<Weapon>()!;
        // Taken after the inspection, so the later comparison shows only that the calls below add
        // or remove no counted object.
        var objectsBefore = world.World.ObjectCount;

        // What game code might do to a tree it holds: none of it may bring it to life.
        soldier.SetActive(false);
        soldier.SetActive(true);
        weapon.enabled = false;
        weapon.enabled = true;
        // Shares the fixture's journal, so a lifecycle call on this late component would show up
        // in the same emptiness check as the two built by the factory.
        soldier.AddComponent<Recorder>().Journal = f.Journal;
        soldier.SendMessage("Awake", null, SendMessageOptions.DontRequireReceiver);
        soldier.BroadcastMessage("Update", null, SendMessageOptions.DontRequireReceiver);
        weapon.Invoke("Awake", 0f);
        weapon.StartCoroutine(Array.Empty<object>().GetEnumerator());
        EngineObject.Destroy(soldier);
        EngineObject.DontDestroyOnLoad(soldier);
        // Ten frames give deferred work, such as the zero-delay Invoke, the coroutine and the
        // Destroy, time to take effect if any of it had been accepted.
        world.Step(10);

        Assert.Empty(f.Journal);
        Assert.False(weapon.WasAwake);
        Assert.True(soldier.IsAlive);
        Assert.False(weapon.isActiveAndEnabled);
        Assert.Equal(objectsBefore, world.World.ObjectCount);
        Assert.Null(EngineObject.FindObjectOfType<Weapon>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Null(SceneObject.Find("Soldier"));
        Assert.Null(SceneObject.Find("Soldier/Hand"));
        Assert.Null(SceneObject.FindWithTag("Gun"));
        Assert.DoesNotContain(soldier, SceneManager.GetActiveScene().GetRootObjects());
        Assert.Empty(RenderRegistry.Of(world.World).DynamicRenderers);
        // The soldier's box is 2 high around the origin, so its top is at y = 1. A ray going down
        // from y = 10 would meet it after 9 of its 20 units if the collider took part in physics.
        // The next check asks the collider directly, which must miss as well.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY * -1, 20f));
        Assert.False(soldier.GetComponent<BoxCollider>()!.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, 20f));
        // Each refusal says why, so a menu that tries one of them learns it from the log.
        Assert.Contains(world.Errors, e => e.Contains("Invoke of Awake not started: Rifle belongs to an inspected template"));
        Assert.Contains(world.Errors, e => e.Contains("not started: Rifle belongs to an inspected template"));
        Assert.Contains(world.Errors, e => e.Contains("Soldier belongs to an inspected template and is not destroyed"));
        Assert.Contains(world.Errors, e => e.Contains("is not kept across loads"));
    }

    /// <summary>
    /// Instantiating the inspected root runs the factory again, so Builds goes from 1 to 2.
    /// Instantiating the inspected weapon leaves it at 2, yet that copy still carries the factory's
    /// damage of 34. The inspected weapon stays unawakened after both.
    /// </summary>
    [Fact]
    public void Instantiating_an_inspected_template_builds_it_afresh_and_the_copy_lives()
    {
        using var world = new TestWorld();
        var f = new Fixture();
        var inspected = f.Soldier.Inspect();
        var live = EngineObject.Instantiate(inspected, new Vector3(5, 0, 0), Quaternion.Identity);
        var liveWeapon = EngineObject.Instantiate(inspected.GetComponentInChildren<Weapon>()!);
        world.Step();

        Assert.Equal(2, f.Builds);
        // Two recorders, on the body and the hand, share the label "r". Each gets Awake and then
        // OnEnable before the next one wakes; both Starts come before the first Update, all within
        // a single frame step.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Awake", "r.OnEnable", "r.Start", "r.Start", "r.Update", "r.Update"], f.Journal);
        Assert.True(live.GetComponentInChildren<Weapon>()!.WasAwake);
        Assert.True(liveWeapon.WasAwake);
        Assert.Equal(34, liveWeapon.Damage);
        Assert.Same(live, SceneObject.Find("Soldier"));
        Assert.Single(RenderRegistry.Of(world.World).DynamicRenderers);
        // The live copy stands at x = 5, so this ray hits its box there; the inspected soldier at
        // the origin is not what is being hit.
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 20f));
        Assert.False(inspected.GetComponentInChildren<Weapon>()!.WasAwake);
    }

    [Fact]
    public void Inspection_claims_no_network_ids_even_inside_a_network_instantiation()
    {
        using var world = new TestWorld();
        var f = new Fixture();
        // Ids are handed out from 100 upwards, so a view wrongly claimed during the nested
        // inspection would take a number and appear in context.Views beside the leader's.
        var next = 100;
        var context = new InstantiationContext(() => next++, null, 1, 1, false, [], 0);
        // A networked template whose factory reads another template's data on the way.
        var squad = new Template("Squad", () =>
        {
            var leader = new SceneObject("Squad");
            leader.AddComponent<NetworkView>();
            // This is the soldier's first inspection, so its whole tree, with two network views,
            // is built while the squad's context is active. That is the moment at which ids could
            // leak.
            Assert.Equal(34, f.Soldier.Inspect().GetComponentInChildren<Weapon>()!.Damage);
            return leader;
        });
        NetworkView.s_building = context;
        SceneObject built;
        try
        {
            built = EngineObject.Instantiate(squad);
        }
        finally
        {
            // The context is static state; clearing it in finally keeps a failing factory or
            // assertion from leaving it set for whatever is instantiated next.
            NetworkView.s_building = null;
        }

        Assert.Equal([100], context.Views.Select(v => v.viewID));
        Assert.Same(built.GetComponent<NetworkView>(), Assert.Single(context.Views));
        var inspectedViews = f.Soldier.Inspect().GetComponentsInChildren<NetworkView>();
        Assert.Equal(2, inspectedViews.Length);
        // The body's view comes first with the 7 its factory set, then the rifle's with the
        // untouched 0. Neither got an id from the context, and the room client must not know
        // either of them.
        Assert.Equal([7, 0], inspectedViews.Select(v => v.viewID));
        var client = RoomClient.Of(world.World);
        Assert.Null(client.FindView(7));
        Assert.DoesNotContain(client.Views, v => inspectedViews.Contains(v));
    }

    [Fact]
    public void An_inspected_tree_outlives_scene_loads_and_cannot_be_mixed_into_a_scene()
    {
        using var world = new TestWorld();
        var f = new Fixture();
        world.World.Scenes.Register("Arena", () => new SceneObject("Floor"));
        var soldier = f.Soldier.Inspect();
        var live = new SceneObject("Live");

        // Parenting is refused in both directions: an inspected object under a live one, and a
        // live object under an inspected one.
        Assert.Throws<InvalidOperationException>(() => soldier.transform.SetParent(live.transform));
        Assert.Throws<InvalidOperationException>(() => live.transform.SetParent(soldier.transform));
        // Unparenting inside the tree keeps it out of every scene.
        soldier.transform.Find("Hand")!.SetParent(null);
        SceneManager.LoadScene("Arena");
        world.Step(2);

        Assert.True(soldier.IsAlive);
        Assert.Same(soldier, f.Soldier.Inspect());
        // Only the loaded scene's own root remains: "Live" went with the scene before it, and
        // neither the soldier nor its detached hand turns up here.
        Assert.Equal(["Floor"], SceneManager.GetActiveScene().GetRootObjects().Select(o => o.name));
    }

    [Fact]
    public void A_template_that_inspects_itself_is_refused_instead_of_looping()
    {
        using var world = new TestWorld();
        // Declared before it is assigned so that the lambda can capture it; the factory runs only
        // on Inspect, when the variable is already set.
        Template? self = null;
        self = new Template("Loop", () =>
        {
            self!.Inspect();
            return new SceneObject("Loop");
        });

        Assert.Throws<InvalidOperationException>(() => self.Inspect());
        // A failed build is not kept: the next look tries again.
        Assert.Throws<InvalidOperationException>(() => self.Inspect());
    }
}
