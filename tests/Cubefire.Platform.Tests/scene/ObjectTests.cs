/*
 * Checks how objects are copied from templates, found and destroyed, and that components cannot be
 * constructed directly. Most tests build a small hierarchy in a TestWorld, act on it through the
 * static calls of EngineObject and SceneObject, and step the world where the effect is due only at
 * the end of a frame. Health serves as the component to look for and as a probe for what Awake can
 * see.
 */
namespace Cubefire.Platform.Tests.scene;

public class ObjectTests
{
    private sealed class Health : Component
    {
        public int Hp = 100;
        /// <summary>
        /// Starts at -1, a value no test gives Hp, so an Awake that did not run cannot be mistaken
        /// for one that did.
        /// </summary>
        public int HpSeenInAwake = -1;

        protected internal override void Awake() => HpSeenInAwake = Hp;
    }

    [Fact]
    public void Template_fields_set_by_the_factory_are_seen_in_Awake_and_each_copy_is_its_own()
    {
        using var world = new TestWorld();
        var template = new Template("soldier", () =>
        {
            var o = new SceneObject("soldier");
            // Set after AddComponent but before Awake, which runs once the factory has returned;
            // an earlier Awake would have seen 100.
            o.AddComponent<Health>().Hp = 250;
            new SceneObject("Head", o.transform).transform.localPosition = new Vector3(0, 1.6f, 0);
            return o;
        });
        var parent = new SceneObject("squad");
        parent.transform.position = new Vector3(10, 0, 0);
        var a = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Rotation.Euler(0, 90, 0), parent.transform);
        var b = EngineObject.Instantiate(template);
        a.GetComponent<Health>()!.Hp = 5;

        Assert.Equal(250, a.GetComponent<Health>()!.HpSeenInAwake);
        Assert.Equal(250, b.GetComponent<Health>()!.Hp);
        Assert.Same(parent.transform, a.transform.parent);
        // The position given to Instantiate is in world space: the parent at x = 10 does not shift
        // the copy to x = 11.
        AssertNear(new Vector3(1, 2, 3), a.transform.position);
        // The head sits 1.6 above the body, so 2 + 1.6 = 3.6; the turn about the vertical axis
        // leaves that offset alone.
        AssertNear(new Vector3(1, 3.6f, 3), a.transform.Find("Head")!.position);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_compares_equal_to_null()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("crate") { tag = "Crate" };
        var child = new SceneObject("lid", obj.transform);
        EngineObject.Destroy(obj);
        Assert.False(obj == null);
        Assert.Same(obj, SceneObject.FindWithTag("Crate"));
        world.Step();
        // The variable still holds its reference; equality with null is what reports the object as
        // destroyed, and the child goes with its parent.
        Assert.True(obj == null);
        Assert.True(child == null);
        Assert.Null(SceneObject.Find("crate"));
        Assert.Null(SceneObject.Find("lid"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("shell");
        EngineObject.Destroy(obj, 0.5f);
        world.Step(20); // 0.4 s
        Assert.False(obj == null);
        // Steps are 0.02 s long, so 26 of them make 0.52 s, just past the 0.5 s delay.
        world.Step(6);
        Assert.True(obj == null);
    }

    [Fact]
    public void Finding_by_name_tag_type_and_path_skips_inactive_unless_asked()
    {
        using var world = new TestWorld();
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm", root.transform) { tag = "Limb" };
        var hand = new SceneObject("Hand", arm.transform) { tag = "Limb" };
        var health = hand.AddComponent<Health>();
        var hidden = new SceneObject("Hidden") { tag = "Limb" };
        hidden.AddComponent<Health>();
        hidden.SetActive(false);

        Assert.Same(hand, SceneObject.Find("Root/Arm/Hand"));
        Assert.Same(arm, SceneObject.Find("Arm"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Equal([arm, hand], SceneObject.FindAllWithTag("Limb"));
        Assert.Single(EngineObject.FindObjectsOfType<Health>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Health>(includeInactive: true).Length);
        Assert.Same(health, root.GetComponentInChildren<Health>());
        // The search begins at the object itself, so a component on the hand is found without
        // going up.
        Assert.Same(health, hand.GetComponentInParent<Health>());
        // Hand keeps its own switch on but now counts as inactive through its parent, which hides
        // it from the plain searches below.
        arm.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Health>());
        Assert.Same(health, root.GetComponentInChildren<Health>(includeInactive: true));
        Assert.Null(SceneObject.Find("Root/Arm/Hand"));
    }

    [Fact]
    public void Components_cannot_be_made_with_new()
    {
        // Health declares no constructor, so the exception comes from constructing its base class;
        // AddComponent is the way to get a component.
        Assert.Throws<InvalidOperationException>(() => new Health());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
