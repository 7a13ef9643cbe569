/*
 * Checks how messages sent by method name find their receivers and what happens to the argument on
 * the way. Target and Other note each call they receive, and the tests compare those notes along
 * with the errors collected by the TestWorld. A delivery that fails is expected to show up in
 * world.Errors instead of throwing at the sender, so tests of successful delivery also check that
 * this list is empty.
 */
namespace Cubefire.Platform.Tests.scene;

public class MessageTests
{
    private sealed class Target : Component
    {
        public readonly List<string> Got = [];

        /// <summary>
        /// These methods are private and nothing calls them directly: SendMessage reaches them by
        /// their names, so renaming one breaks the tests without a compile error.
        /// </summary>
        private void ApplyDamage(float amount) => Got.Add($"damage {amount}");
        private void OnLand() => Got.Add("land");
        private void SetTeam(string team) => Got.Add($"team {team}");
    }

    private sealed class Other : Component
    {
        public int Count;
        public void OnLand() => Count++;
    }

    public static TheoryData<string, object?, string> Deliveries => new()
    {
        { "ApplyDamage", 12.5f, "damage 12.5" },
        { "ApplyDamage", 30, "damage 30" },          // an integer reaches a float parameter
        { "ApplyDamage", 7.0, "damage 7" },          // so does a double
        { "ApplyDamage", null, "damage 0" },         // no argument: the parameter's default
        { "OnLand", 5, "land" },                     // an argument the method does not take is dropped
        { "SetTeam", "KORVEX", "team KORVEX" },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void SendMessage_finds_the_method_by_name_and_converts_numbers(string method, object? value, string expected)
    {
        using var world = new TestWorld();
        var obj = new SceneObject("target");
        var target = obj.AddComponent<Target>();
        obj.SendMessage(method, value);
        Assert.Equal([expected], target.Got);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_text_cannot_become_a_number_and_is_reported()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("target");
        var target = obj.AddComponent<Target>();
        obj.SendMessage("ApplyDamage", "lots");
        // The conversion fails before the call, so the method does not run with a default of 0;
        // the single error is the only trace.
        Assert.Empty(target.Got);
        Assert.Single(world.Errors);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, 1)]
    [InlineData(SendMessageOptions.DontRequireReceiver, 0)]
    public void A_missing_receiver_is_an_error_only_when_one_is_required(SendMessageOptions options, int errors)
    {
        using var world = new TestWorld();
        // The object carries no component with such a method, so the options alone decide between
        // one error and none.
        new SceneObject("empty").SendMessage("Nobody", 1, options);
        Assert.Equal(errors, world.Errors.Count);
    }

    [Fact]
    public void Options_alone_are_options_and_not_the_argument()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("target");
        var target = obj.AddComponent<Target>();
        // The options value could also pass as a plain object argument. Were it taken so, the
        // default options would apply and each unanswered "Nobody" call would log an error.
        obj.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        target.SendMessageUpwards("Nobody", SendMessageOptions.DontRequireReceiver);
        obj.BroadcastMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        obj.SendMessage("ApplyDamage", SendMessageOptions.DontRequireReceiver);
        // The last call carried options but no argument, so the float parameter falls back to 0,
        // as with a null argument.
        Assert.Equal(["damage 0"], target.Got);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Every_component_with_the_method_receives_it_even_when_disabled()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("both");
        var a = obj.AddComponent<Target>();
        var b = obj.AddComponent<Other>();
        // Disabling stops frame callbacks but not messages, so Count still rises to 1.
        b.enabled = false;
        obj.SendMessage("OnLand");
        Assert.Equal(["land"], a.Got);
        Assert.Equal(1, b.Count);
    }

    [Fact]
    public void Upwards_reaches_parents_and_broadcast_reaches_active_children()
    {
        using var world = new TestWorld();
        var root = new SceneObject("root");
        var rootTarget = root.AddComponent<Target>();
        var mid = new SceneObject("mid", root.transform);
        var leaf = new SceneObject("leaf", mid.transform);
        var leafTarget = leaf.AddComponent<Target>();
        var off = new SceneObject("off", root.transform);
        var offTarget = off.AddComponent<Target>();
        off.SetActive(false);

        // The walk starts at the sender itself and goes on past "mid", which has no Target, so
        // both leaf and root note the damage.
        leaf.SendMessageUpwards("ApplyDamage", 3);
        Assert.Equal(["damage 3"], rootTarget.Got);
        Assert.Equal(["damage 3"], leafTarget.Got);

        root.BroadcastMessage("OnLand");
        Assert.Equal(["damage 3", "land"], leafTarget.Got);
        // This object is a direct child of root, yet being inactive it is left out of the
        // broadcast.
        Assert.Empty(offTarget.Got);
    }
}
