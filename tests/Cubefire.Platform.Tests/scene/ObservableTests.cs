/*
 * Checks how Observable delivers values to its bindings and when a binding ends. Bind calls the
 * watcher at once with the current value, and later assignments reach it only if they differ from
 * the value held. Each binding has an owner, a component or a scene object, and goes when that
 * owner is destroyed or the returned handle is disposed. Delivery must also survive a watcher that
 * throws or one that binds another mid-round.
 */
namespace Cubefire.Platform.Tests.scene;

public class ObservableTests
{
    private sealed class Watcher : Component;

    [Fact]
    public void A_binding_hears_the_value_now_and_each_real_change_only()
    {
        using var world = new TestWorld();
        var score = new Observable<int>(3);
        var heard = new List<int>();
        score.Bind(new SceneObject("bar").AddComponent<Watcher>(), heard.Add);

        score.Value = 3;
        score.Value = 4;
        score.Value = 4;
        score.Value = 7;

        Assert.Equal([3, 4, 7], heard);
    }

    [Theory]
    [InlineData("the component destroyed")]
    [InlineData("its object destroyed")]
    [InlineData("the handle disposed")]
    public void A_binding_ends_with_its_owner_or_its_handle(string how)
    {
        using var world = new TestWorld();
        var score = new Observable<int>();
        var screen = new SceneObject("screen");
        var watcher = screen.AddComponent<Watcher>();
        var heard = new List<int>();
        var handle = score.Bind(watcher, heard.Add);
        // A second binding, owned by the object, shows how far each ending reaches: destroying the
        // object removes both and leaves 0, while the other two cases remove only the first and
        // leave 1.
        score.Bind(screen, _ => { });

        switch (how)
        {
            case "the component destroyed":
                EngineObject.Destroy(watcher);
                break;
            case "its object destroyed":
                EngineObject.Destroy(screen);
                break;
            default:
                handle.Dispose();
                break;
        }
        world.Step();
        score.Value = 1;

        Assert.Equal([0], heard);
        Assert.Equal(how == "its object destroyed" ? 0 : 1, score.BindingCount);
    }

    [Fact]
    public void A_failing_watcher_is_logged_and_the_others_still_hear()
    {
        using var world = new TestWorld();
        var screen = new Observable<string>("menu");
        var owner = new SceneObject("hud");
        var heard = new List<string>();
        screen.Bind(owner, s =>
        {
            if (s == "play")
                throw new InvalidOperationException("broken");
        });
        screen.Bind(owner, heard.Add);

        screen.Value = "play";

        Assert.Equal(["menu", "play"], heard);
        Assert.Contains(world.Errors, e => e.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_watcher_that_binds_another_during_a_change_does_not_break_the_round()
    {
        using var world = new TestWorld();
        var value = new Observable<int>();
        var owner = new SceneObject("o");
        var late = new List<int>();
        value.Bind(owner, v =>
        {
            if (v == 1)
                value.Bind(owner, late.Add);
        });

        value.Value = 1;
        value.Value = 2;

        // The late watcher gets 1 from its own Bind, and the round in progress must not deliver 1
        // to it again; the next change brings 2.
        Assert.Equal([1, 2], late);
    }
}
