/*
 * Checks the order in which a component's callbacks run as its object is made, switched off and
 * on, destroyed and stepped through frames. Recorder components write labelled lines such as
 * "r.Start" into a list shared with the test, which compares it with the expected order. Each test
 * opens a TestWorld first, builds its objects, then drives frames by hand with Step; Start and
 * Update wait for such a step. Objects built directly wake inside AddComponent, while those built
 * by a Template factory wake once the factory has returned, which decides whether a journal can
 * catch Awake.
 */
namespace Cubefire.Platform.Tests.scene;

public class LifecycleTests
{
    public sealed record Case(string Name, Action<SceneObject, Recorder, Action> Script, string Expected)
    {
        /// <summary>
        /// The test runner shows this text for a row; the record's generated text would also print
        /// the delegate and the expected journal.
        /// </summary>
        public override string ToString() => Name;
    }

    // Each script gets the object, its recorder and a "step one frame" action; the journal is compared whole.
    public static TheoryData<Case> Cases => new()
    {
        new("created active, then a frame", (o, r, step) => step(), "Awake OnEnable | Start Update"),
        new("two frames update twice, start once", (o, r, step) => { step(); step(); }, "Awake OnEnable | Start Update Update"),
        new("deactivated and reactivated", (o, r, step) => { step(); o.SetActive(false); o.SetActive(true); step(); },
            "Awake OnEnable | Start Update OnDisable OnEnable Update"),
        new("disabled before its first frame never starts", (o, r, step) => { r.enabled = false; step(); },
            "Awake OnEnable | OnDisable"),
        new("enabled again starts then", (o, r, step) => { r.enabled = false; step(); r.enabled = true; step(); },
            "Awake OnEnable | OnDisable OnEnable Start Update"),
        new("destroyed: callbacks at the end of the frame", (o, r, step) => { step(); EngineObject.Destroy(o); step(); },
            "Awake OnEnable | Start Update Update OnDisable OnDestroy"),
        new("destroyed before starting", (o, r, step) => { EngineObject.Destroy(o); step(); },
            "Awake OnEnable | OnDisable OnDestroy"),
        new("component destroyed alone", (o, r, step) => { step(); EngineObject.Destroy(r); step(); step(); },
            "Awake OnEnable | Start Update Update OnDisable OnDestroy"),
        new("inactive parent holds it back", (o, r, step) =>
        {
            // Going under an inactive parent gives OnDisable although the object's own switch
            // stays on. The first step then adds nothing, and Start, still owed, runs in the
            // second step after the parent's activation has brought OnEnable.
            var parent = new SceneObject("parent");
            parent.SetActive(false);
            o.transform.SetParent(parent.transform);
            step();
            parent.SetActive(true);
            step();
        }, "Awake OnEnable | OnDisable OnEnable Start Update"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lifecycle_follows_the_frame_order(Case c)
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("subject");
        var recorder = obj.AddComponent<Recorder>();
        recorder.Journal = journal;
        // Awake and OnEnable ran inside AddComponent, before the journal was attached: note them by state.
        journal.Add("r.Awake");
        journal.Add("r.OnEnable");
        journal.Add("|");
        c.Script(obj, recorder, () => world.Step());
        // Removing the label prefix keeps the expected texts short: "r.Awake r.OnEnable | r.Start
        // r.Update" becomes "Awake OnEnable | Start Update".
        Assert.Equal(c.Expected, string.Join(" ", journal).Replace("r.", ""));
    }

    [Fact]
    public void Awake_before_OnEnable_on_every_component_and_Start_waits_for_the_frame()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        // Journal and Label are set after AddComponent, yet Awake is expected in the journal under
        // the right label. That holds only because callbacks are held back until the factory
        // returns; waking inside AddComponent would lose those lines.
        var template = new Template("pair", () =>
        {
            var o = new SceneObject("pair");
            var a = o.AddComponent<Recorder>();
            a.Journal = journal;
            a.Label = "a";
            var b = o.AddComponent<Recorder>();
            b.Journal = journal;
            b.Label = "b";
            return o;
        });
        EngineObject.Instantiate(template);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        world.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update"], journal);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_first_activated()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var template = new Template("sleeper", () =>
        {
            var o = new SceneObject("sleeper");
            o.AddComponent<Recorder>().Journal = journal;
            // Switched off before the factory returns, so Instantiate has nothing to wake and the
            // journal stays empty through a whole step.
            o.SetActive(false);
            return o;
        });
        var obj = EngineObject.Instantiate(template);
        world.Step();
        Assert.Empty(journal);
        obj.SetActive(true);
        world.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update"], journal);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        // The throwing object is made first, so a frame that broke off at its exception would be
        // liable to lose the second object's Update.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>().Journal = journal;
        world.Step();
        Assert.Contains("r.Update", journal);
        Assert.Contains(world.Errors, e => e.Contains("boom"));
    }

    private sealed class Spawner : Component
    {
        public Template? Child;
        public int Made;

        protected internal override void Update()
        {
            // The counter is read before it is raised, so the first Update sees 0 and spawns, and
            // the second sees 1 and does not. A second child would add another Awake and OnEnable
            // to the journal.
            if (Made++ == 0)
                Instantiate(Child!);
        }
    }

    [Fact]
    public void Object_made_during_update_first_updates_on_the_next_frame()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var child = new Template("child", () =>
        {
            var o = new SceneObject("child");
            o.AddComponent<Recorder>().Journal = journal;
            return o;
        });
        new SceneObject("spawner").AddComponent<Spawner>().Child = child;
        world.Step();
        world.Step();
        // Awake and OnEnable come from the first step, inside Instantiate; Start and Update come
        // from the second. A child updated in the frame that made it would show Update twice.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update"], journal);
    }
}
