/*
 * Checks wave data from its text form to the shipped content. Small tables cover how Wave merges
 * and drops entries, how KeepToSpawn trims a wave and how WalkPick chooses a player. The tests of
 * shipped content and of player choice run inside a headless host, since they need a current
 * world; the others work on plain objects.
 */
using Cubefire.Game.Content.Waves;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Game.Waves;

namespace Cubefire.Game.Tests.Waves;

/// <summary>Waves as data: the text form of the entries, copies, and the waves and enemies the game ships.</summary>
public class WaveDataTests
{
    private static string Entry(string folders, int count) => $$"""{"folders":"{{folders}}","numberToSpawn":{{count}}}""";

    public static TheoryData<string[], string[], int[]> Entries => new()
    {
        // Equal folders texts are one entry with the counts added.
        { [Entry("Walkers", 3), Entry("Walkers", 4)], ["Walkers"], [7] },
        // Texts that differ in any character stay apart, in the order given.
        { [Entry("Walkers", 3), Entry("Walkers,Runners", 4)], ["Walkers", "Walkers,Runners"], [3, 4] },
        { [Entry("Walkers", 1), Entry("Walkers ", 1), Entry("walkers", 1)], ["Walkers", "Walkers ", "walkers"], [1, 1, 1] },
        // An entry that yields nothing is left out; one brought below 1 by a merge too.
        { [Entry("Walkers", 0), Entry("Runners", 2), Entry("Gunners", -1)], ["Runners"], [2] },
        { [Entry("Walkers", 2), Entry("Walkers", -2), Entry("Runners", 1)], ["Runners"], [1] },
        // Other keys are ignored; texts that are not entries are left out.
        { ["""{"folders":"Runners","numberToSpawn":2,"boss":true}""", "not json", "[1,2]"], ["Runners"], [2] },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entries_in_text_form_make_the_waves_entries(string[] texts, string[] folders, int[] counts)
    {
        var wave = new Wave("Hold on", texts);
        Assert.Equal(folders, wave.Ai.Select(a => a.folders));
        Assert.Equal(counts, wave.Ai.Select(a => a.numberToSpawn));
        Assert.Equal("Hold on", wave.msg);
    }

    [Fact]
    public void Spawning_from_a_copy_leaves_the_authored_wave_as_it_was()
    {
        var authored = new Wave("One", [Entry("Walkers", 3), Entry("Runners", 2)]);
        var copy = new Wave(authored.msg, authored.Ai, authored.sound, authored.spawnPoints);
        copy.Ai[0].numberToSpawn--;
        copy.Ai.RemoveAt(1);
        // The decrement would show through if the copy shared its entries, the removal if it
        // shared the list.
        Assert.Equal([3, 2], authored.Ai.Select(a => a.numberToSpawn));
    }

    /// <summary>
    /// Authored counts, number still to spawn, counts kept. The number is used up from the front: 5
    /// of [4, 3] takes all 4 and then 1. With 2, the first entry is cut to 2 and the second is
    /// removed rather than left at zero.
    /// </summary>
    public static TheoryData<int[], int, int[]> Trims => new()
    {
        { [4, 3], 7, [4, 3] },
        { [4, 3], 5, [4, 1] },
        { [4, 3], 2, [2] },
        { [4, 3], 0, [] },
    };

    [Theory]
    [MemberData(nameof(Trims))]
    public void A_new_master_keeps_only_what_the_old_one_had_not_spawned(int[] authored, int toSpawn, int[] kept)
    {
        // The index keeps the folder texts apart; with equal texts Wave would merge [4, 3] into a
        // single entry of 7.
        var wave = new Wave("Taken over", [.. authored.Select((n, i) => Entry("Folder" + i, n))]);
        MultiplayerWaveManager.KeepToSpawn(wave, toSpawn);
        Assert.Equal(kept, wave.Ai.Select(a => a.numberToSpawn));
    }

    [Fact]
    public void The_co_op_map_has_six_growing_waves_whose_every_folder_holds_enemies_with_the_clips_they_use()
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "wave-content", Seed = 3 }, 1f / 60f);
        host.Run(() =>
        {
            OnlineGame.Register(World.Current);
            var waves = WaveCatalog.For("Outpost");
            Assert.True(waves.Count >= 6);
            var totals = waves.Select(w => w.ToSpawn).ToArray();
            // Comparing with the sorted totals lets neighbouring waves be equal but none be
            // smaller than the one before.
            Assert.Equal(totals.Order(), totals);
            // Growth overall: a first wave of 5 needs a last one of at least 21.
            Assert.True(totals[^1] > totals[0] * 4);
            Assert.All(waves, w => Assert.False(string.IsNullOrWhiteSpace(w.msg)));
            Assert.All(waves, w => Assert.NotNull(w.sound));
            foreach (var folder in waves.SelectMany(w => w.Ai).SelectMany(a => a.FolderNames).Distinct())
            {
                var templates = MultiplayerWaveManager.TemplatesIn(MultiplayerWaveManager.TemplateRoot + folder);
                Assert.NotEmpty(templates);
                foreach (var template in templates)
                {
                    var enemy = template.Inspect().GetComponent<MultiplayerAi>()!;
                    // Reload is asked only of enemies that use guns; the others may lack it.
                    var named = new[] { "Run", "React" }.Concat(enemy.usesGuns ? ["Reload"] : []);
                    Assert.All(named, n => Assert.Contains(enemy.clips, c => c.name == n && c.animationClip is not null));
                    Assert.NotEmpty(enemy.walkClips);
                    Assert.NotEmpty(enemy.attackClips);
                    Assert.True(template.Inspect().GetComponent<randomTexture>()!.possibleTextures.Length >= 2);
                    // Its remains are instantiable by name and take its skin.
                    var remains = Resources.Load<Template>(enemy.ragdoll!.Name)!;
                    Assert.True(remains.Inspect().GetComponent<randomTexture>()!.isRagdoll);
                }
            }
            // The loop would pass with no gun user at all, so one is required here.
            Assert.Contains(MultiplayerWaveManager.TemplatesIn("WaveAI/Gunners"), t => t.Inspect().GetComponent<MultiplayerAi>()!.usesGuns);
        });
    }

    [Fact]
    public void A_damaged_wave_file_gives_no_waves_and_a_log_line()
    {
        var lines = new List<string>();
        void Capture(LogLine line) => lines.Add(line.Text);
        // The handler stays on the log until it is removed, hence the finally, which runs even
        // when the assertion fails.
        Log.LineWritten += Capture;
        try
        {
            // The text breaks off inside the ai list; Parse has to answer with an empty result
            // instead of throwing.
            Assert.Empty(WaveCatalog.Parse("""[{"msg":"One","ai":[""", "Broken"));
        }
        finally
        {
            Log.LineWritten -= Capture;
        }
        Assert.Contains(lines, l => l.StartsWith("Waves of Broken left out"));
    }
    /// <summary>
    /// In the third row 9 is no nearer than 8, but 2 is nearer than 9, so 2 is taken. When nobody
    /// is nearer than the one before, the first player stays the choice, as with [3, 5, 8] and [4].
    /// </summary>
    public static TheoryData<float[], float> Picks => new()
    {
        // The walk ends at the first player nearer than the one before: 5, not the nearest at 3.
        { [8, 5, 3], 5 },
        { [3, 5, 8], 3 },
        { [8, 9, 2], 2 },
        { [4], 4 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void The_idle_enemy_takes_the_first_player_nearer_than_the_one_before(float[] distances, float picked)
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "wave-pick", Seed = 4 }, 1f / 60f);
        var chosen = host.Run(() =>
        {
            var players = distances.Select(d =>
            {
                var player = new SceneObject("at " + d);
                // Players stand on the X axis and the enemy at the origin, so the X read back from
                // the chosen one is its distance.
                player.transform.position = new Vector3(d, 0f, 0f);
                return (SceneObject?)player;
            }).ToList();
            return MultiplayerAi.WalkPick(Vector3.Zero, players)!.transform.position.X;
        });
        Assert.Equal(picked, chosen);
    }
}
