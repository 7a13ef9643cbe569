/*
 * Checks the timing of the short messages on screen and the volume and lifetime of played sounds.
 * Each test puts the component it needs into an empty InterfaceWorld, or calls Audio directly,
 * then moves the clock with Host.RunFor and reads the state just before and just after the moment
 * it should change. The times add up within a test, so changing one wait shifts the later checks.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Players;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The prompt line, the popup box, the coloured line and the sound player.</summary>
public sealed class MessageChannelTests
{
    [Fact]
    public void A_new_prompt_replaces_the_shown_one_and_restarts_its_time_and_closing_ends_it_at_the_next_frame()
    {
        using var world = new InterfaceWorld();
        var prompt = world.Run(() => new SceneObject("Prompt").AddComponent<IngameFeedback>());
        world.Step();

        // The second prompt comes at 0.8 s and should last until 1.8. At 1.6 the first one's time
        // is long over, so a prompt still open proves the restart, and at 1.9 it must be gone.
        world.Run(() => prompt.ShowFeedback("first", 1f));
        world.Host.RunFor(0.8);
        world.Run(() => prompt.ShowFeedback("second", 1f));
        world.Host.RunFor(0.8);
        Assert.True(prompt.IsOpened);
        Assert.Equal("second", prompt.msg);
        world.Host.RunFor(0.3);
        Assert.False(prompt.IsOpened);

        world.Run(() => prompt.ShowFeedback("again", 5f));
        world.Run(prompt.CloseFeedback);
        // Closing only takes effect with the next frame, so right after the call the prompt still
        // counts as open.
        Assert.True(prompt.IsOpened);
        world.Step();
        Assert.False(prompt.IsOpened);
    }

    [Fact]
    public void The_popup_box_hides_after_its_time_and_the_coloured_line_after_half_a_second()
    {
        using var world = new InterfaceWorld();
        var (popup, line) = world.Run(() =>
        {
            var holder = new SceneObject("Messages");
            return (holder.AddComponent<Feedback>(), holder.AddComponent<PopupInfoMessage>());
        });
        world.Step();

        world.Run(() => popup.ShowPopup("Room full!", 2));
        world.Run(() => line.ShowMessage("+0.5 exp", Color.green));
        // The checks fall at about 0.4, 0.6 and 2.1 s: both are up, then the line is gone after
        // its 0.5, then the popup after its 2.
        world.Host.RunFor(0.4);
        Assert.Equal(("Room full!", "+0.5 exp"), (popup.Message, line.Text));
        Assert.True(popup.IsShown);
        world.Host.RunFor(0.2);
        Assert.Equal("", line.Text);
        world.Host.RunFor(1.5);
        Assert.False(popup.IsShown);
    }

    /// <summary>
    /// The lowest of asked volume, cap and 0.5 wins, and never less than 0: a cap of 0.9 still
    /// gives 0.5, and -1 gives silence. Ignoring the cap lifts the half limit too, so 1 stays 1.
    /// </summary>
    [Theory]
    // asked, player's cap, ignoring the cap, played at
    [InlineData(1f, 0.5f, false, 0.5f)]
    [InlineData(0.3f, 0.5f, false, 0.3f)]
    [InlineData(-1f, 0.5f, false, 0f)]
    [InlineData(1f, 0.2f, false, 0.2f)]
    [InlineData(1f, 0.9f, false, 0.5f)]
    [InlineData(1f, 0.2f, true, 1f)]
    public void Sounds_play_no_louder_than_the_cap_and_never_above_half_unless_asked(float volume, float cap, bool ignore, float expected)
    {
        using var world = new InterfaceWorld();
        // 2205 samples at 22050 a second make a clip of 0.1 s.
        var clip = AudioClip.Create("beep", new float[2205], 22050);

        var source = world.Run(() =>
        {
            new SceneObject("Audio").AddComponent<Audio>().MaxAudioVolume = cap;
            return ignore ? Audio.PlaySound(clip, volume, Vector3.One, true) : Audio.PlaySound(clip, volume, Vector3.One);
        });

        Assert.NotNull(source);
        Assert.Equal(expected, source!.volume, 3);
        Assert.Equal("SOUND_beep", source.name);
    }

    [Fact]
    public void A_clip_without_a_name_plays_nothing_and_a_played_sound_removes_itself()
    {
        using var world = new InterfaceWorld();
        var nameless = AudioClip.Create("", new float[100], 22050);
        var beep = AudioClip.Create("beep", new float[2205], 22050);

        Assert.Null(world.Run(() => Audio.PlaySound(nameless, 1f, Vector3.Zero)));
        world.Run(() => Audio.PlaySound(beep, 1f, Vector3.Zero));
        world.Step();
        Assert.NotNull(world.Run(() => SceneObject.Find("SOUND_beep")));
        // The clip lasts 0.1 s, so after 0.3 s its object must have been removed without any call
        // from here.
        world.Host.RunFor(0.3);
        Assert.Null(world.Run(() => SceneObject.Find("SOUND_beep")));
    }
}
