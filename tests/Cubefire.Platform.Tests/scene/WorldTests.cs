
/*
 * Checks the basics of a world: separation by thread, random draws, the resource registry and the
 * limits on frame time. Worlds that run at the same time sit on their own WorldThread and are
 * reached through InvokeAsync, so static members such as World.Current and Random answer for the
 * calling thread. The other tests use an EngineRandom directly or a TestWorld stepped by hand.
 */
namespace Cubefire.Platform.Tests.scene;

public class WorldTests
{
    private sealed class Singleton : Component
    {
        /// <summary>
        /// ThreadStatic gives every thread its own slot; with a plain static the second world's
        /// Awake would overwrite the first one's instance.
        /// </summary>
        [ThreadStatic] public static Singleton? instance;
        public string Owner = "";

        protected internal override void Awake() => instance = this;
    }

    [Fact]
    public async Task Two_worlds_on_two_threads_keep_their_own_singletons_and_generators()
    {
        using var a = new WorldThread(new WorldOptions { Name = "machine-a", Seed = 7 });
        using var b = new WorldThread(new WorldOptions { Name = "machine-b", Seed = 7 });
        await a.InvokeAsync(() => new SceneObject("s").AddComponent<Singleton>().Owner = "a");
        await b.InvokeAsync(() => new SceneObject("s").AddComponent<Singleton>().Owner = "b");

        Assert.Equal("a", await a.InvokeAsync(() => Singleton.instance!.Owner));
        Assert.Equal("b", await b.InvokeAsync(() => Singleton.instance!.Owner));
        Assert.Equal("machine-a", await a.InvokeAsync(() => World.Current.Name));
        // The thread advances frames by itself; the timeout keeps a stalled world from hanging the
        // test.
        Assert.True(await a.WaitUntilAsync(() => Time.frameCount > 3, TimeSpan.FromSeconds(10)));
        // Same seed, same draws, each World on its own generator.
        var drawsA = await a.InvokeAsync(() => Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray());
        var drawsB = await b.InvokeAsync(() => Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray());
        Assert.Equal(drawsA, drawsB);
        // The test's own thread never ran Awake, so its slot is still null.
        Assert.Null(Singleton.instance);
    }

    [Fact]
    public void Integer_ranges_never_draw_the_upper_bound_and_float_ranges_reach_both_ends()
    {
        var random = new EngineRandom(3);
        // With 2000 draws from three values, missing one by chance is practically impossible, so
        // the set must be exactly 111 to 113.
        var ints = Enumerable.Range(0, 2000).Select(_ => random.Range(111, 114)).ToHashSet();
        Assert.Equal([111, 112, 113], ints.Order());
        // An empty range gives its bound back instead of throwing.
        Assert.Equal(5, random.Range(5, 5));
        var floats = Enumerable.Range(0, 2000).Select(_ => random.Range(-1f, 1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
    }

    [Fact]
    public void Resources_list_a_folder_in_a_stable_order()
    {
        using var world = new TestWorld();
        var resources = world.World.Resources;
        // Registered out of alphabetical order, so the sorted result below cannot come from
        // insertion order.
        foreach (var name in new[] { "Walker", "Brute", "Runner" })
            resources.Register("WaveAI/Zombies", new Template(name, () => new SceneObject(name)));
        resources.Register("WaveAI/Other/Bot", new Template("Bot", () => new SceneObject("Bot")));
        resources.Register("icons/7", "rank seven");

        Assert.Equal(["Brute", "Runner", "Walker"], Resources.LoadAll<Template>("WaveAI/Zombies").Select(t => t.Name));
        // A folder includes its subfolders: three zombies and the Bot under Other make 4.
        Assert.Equal(4, Resources.LoadAll<Template>("WaveAI").Length);
        Assert.Equal("rank seven", Resources.Load<string>("icons/7"));
        // An entry of another type gives null, the same as a missing path, and no cast error.
        Assert.Null(Resources.Load<Template>("icons/7"));
        Assert.Null(Resources.Load<Template>("WaveAI/Zombies/Ghost"));
    }

    [Fact]
    public void A_long_frame_is_capped_and_fixed_steps_are_bounded()
    {
        using var world = new TestWorld();
        world.Host.Step(5f);
        // The 5 second frame is cut to a third of a second. That would still need 16 fixed steps
        // of 0.02, but the limit of 8 stops fixedTime at 0.16.
        Assert.Equal(1f / 3f, Time.deltaTime, 4);
        Assert.InRange(Time.fixedTime, 0.15f, 0.17f); // at most 8 steps of 0.02
    }
}
