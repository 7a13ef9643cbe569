/*
 * Plays the offline soldier against an offline player in a simulated world and checks its state,
 * its target and the health and stored values that follow. A test builds an OfflineWorld, places
 * the player and then a soldier at a chosen distance and heading, lets time pass, and reads the
 * outcome. Object access goes through world.Run, while input and time are driven from outside it.
 * Burst is the shared way to shoot a soldier, and Distance measures how far it has come.
 * KillCountLevel stands in as the level, both hearing deaths and, when served, offering a kill
 * reward.
 */
using Cubefire.Game.Offline;
using Cubefire.Game.Waves;

namespace Cubefire.Game.Tests.Offline;

/// <summary>The offline soldier against the offline player: who it notices, when its swing lands, what its death pays.</summary>
public class SoldierTests
{
    private static float Distance(OfflineWorld world, AI soldier, SceneObject player) =>
        world.Run(() => Vector3.Distance(soldier.transform.position, player.transform.position));

    /// <summary>A short burst from the player's rifle at the soldier's chest, and time for the shots to land.</summary>
    private static void Burst(OfflineWorld world, SceneObject player, AI soldier)
    {
        // The body turns only about the vertical, so Y is dropped from its heading, and the pitch
        // goes to the look component whose axes is 2. The pitch is the angle of the rise over the
        // level distance: a target 1 up and 1 away gives 45 degrees.
        world.Run(() =>
        {
            var eye = Camera.main!.transform;
            var to = soldier.transform.position + new Vector3(0, 1f, 0) - eye.position;
            player.transform.rotation = Rotation.LookRotation(new Vector3(to.X, 0, to.Z));
            foreach (var look in player.GetComponentsInChildren<Players.FPSMouseLook>())
                if (look.axes == 2)
                    look.rotationY = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Mathx.Rad2Deg;
        });
        // A frame passes before the trigger goes down, so the first shot is fired with the new
        // view.
        world.Host.Step();
        world.Input.Press(KeyCode.Mouse0);
        world.Seconds(0.35);
        world.Input.Release(KeyCode.Mouse0);
        world.Seconds(0.3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_soldier_shot_from_beyond_its_sight_turns_on_the_player_at_once_and_chases(bool shot)
    {
        using var world = new OfflineWorld();
        var player = world.Player(new Vector3(0, 0.05f, 0));
        // Far past its sight, and looking away.
        var soldier = world.Soldier(OfflineTemplates.MeleeFolder, "Brawler", new Vector3(0, 0, 40), heading: 0f);
        // Guards the setup: with a sight radius of 40 or more the soldier could notice the player
        // unaided, and the unshot case would prove nothing.
        Assert.True(world.Run(() => soldier.AggroRadius) < 40);
        world.Seconds(0.5);
        if (shot)
            Burst(world, player, soldier);
        // Taken straight after the burst, before the three seconds of chase, so the state shows
        // the immediate reaction.
        var (state, target, health) = world.Run(() => (soldier.state, soldier.objectToAttack, soldier.health));
        var before = Distance(world, soldier, player);
        world.Seconds(3);
        var after = Distance(world, soldier, player);
        if (shot)
        {
            Assert.True(health < 100, "the burst missed the soldier");
            Assert.Equal(AiStates.Attack, state);
            Assert.Same(player, target);
            Assert.True(after < before - 5f, $"it came only from {before:0.0} to {after:0.0}");
        }
        else
        {
            Assert.Equal(AiStates.Idle, state);
            Assert.Null(target);
            // An idle soldier may move a little, so the limit is loose: it starts 40 away and must
            // still be beyond 25.
            Assert.True(after > 25f, $"an unshot soldier came to {after:0.0}");
        }
    }

    [Theory]
    [InlineData(0, AiStates.Attack)]
    [InlineData(1, AiStates.Idle)]
    public void With_the_players_mode_set_soldiers_in_plain_sight_ignore_the_player_until_shot(int mode, AiStates seen)
    {
        using var world = new OfflineWorld();
        var player = world.Player(new Vector3(0, 0.05f, 0));
        // The mode is set before the soldier exists, so the soldier has no frame in which it could
        // notice the player under another mode.
        world.Run(() => player.GetComponent<SinglePlayerDamage>()!.mode = mode);
        var soldier = world.Soldier(OfflineTemplates.GunnerFolder, "Rifleman", new Vector3(0, 0, 12), heading: 180f);
        world.Seconds(2);
        Assert.Equal(seen, world.Run(() => soldier.state));
        // In mode 0 the soldier is already attacking on sight, so being shot would show nothing
        // new.
        if (mode == 0)
            return;
        Assert.Equal(100, world.Run(() => player.GetComponent<SinglePlayerDamage>()!.hp));
        Burst(world, player, soldier);
        Assert.Equal(AiStates.Attack, world.Run(() => soldier.state));
        Assert.Same(player, world.Run(() => soldier.objectToAttack));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swing_whose_target_steps_out_of_reach_during_the_wind_up_does_no_damage(bool stepsBack)
    {
        using var world = new OfflineWorld();
        var player = world.Player(new Vector3(0, 0.05f, 0));
        var soldier = world.Soldier(OfflineTemplates.MeleeFolder, "Brawler", new Vector3(0, 0, 6), heading: 180f);
        var damage = world.Run(() => player.GetComponent<SinglePlayerDamage>()!);
        // Stops as the swing begins, which leaves the whole wind-up for the player to move in.
        Assert.True(world.Host.RunUntil(() => soldier.isAttacking, 600), "the soldier never swung");
        var (windUp, reach, strike) = world.Run(() => (soldier.secondsToDoAttack, soldier.orignStopDist, soldier.damage));
        Assert.True(windUp > 0f);
        // The soldier stands on the positive Z side, so the step goes to negative Z, by its reach
        // and one unit more.
        if (stepsBack)
            world.Run(() => player.transform.position += new Vector3(0, 0, -reach - 1f));
        // Two frames beyond the wind-up make sure the blow has come due before the health is read.
        world.Seconds(windUp + 2 * OfflineWorld.Frame);
        Assert.Equal(stepsBack ? 100 : 100 - strike, world.Run(() => damage.hp));
    }

    [Fact]
    public void A_gunner_alerted_behind_a_wall_walks_round_it_until_it_has_a_line_and_fires()
    {
        using var world = new OfflineWorld(() => Player.CharacterWorld.Block("Wall", new Vector3(0, 1.5f, 6), new Vector3(8, 3, 0.5f)));
        var player = world.Player(new Vector3(0, 0.05f, 0));
        var soldier = world.Soldier(OfflineTemplates.GunnerFolder, "Rifleman", new Vector3(0, 0, 10), heading: 180f);
        world.Seconds(1);
        Assert.Equal(AiStates.Idle, world.Run(() => soldier.state));
        // One point of damage is enough to alert it, and the idle check before this shows that the
        // wall had kept the player unnoticed.
        world.Run(() => soldier.ApplyDamage(1));
        var damage = world.Run(() => player.GetComponent<SinglePlayerDamage>()!);
        Assert.True(world.Host.RunUntil(() => damage.hp < 100, 15 * 60), "the gunner never got a shot past the wall");
        // Both started at X 0, so being over 3 units to the side when the first hit shows means it
        // walked out from behind the wall.
        Assert.True(world.Run(() => MathF.Abs(soldier.transform.position.X)) > 3f, "it fired through the wall");
    }

    /// <summary>
    /// Joins the death roster as it wakes, so it hears kills in both cases. Serve is a separate
    /// call, so the test can choose whether the level is also found as a kill mission.
    /// </summary>
    private sealed class KillCountLevel : Component, IStreetKillMission, IEnemyDeaths
    {
        public float xpPerKill { get; set; } = 12.6f;

        public List<string> Heard { get; } = [];

        protected override void Awake() => Players.Roster<IEnemyDeaths>.Current.Join(this);

        public void EnemyKilled(string enemyName) => Heard.Add(enemyName);

        public void Serve() => WorldServices.Serve<IStreetKillMission>(this);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kill_raises_the_stored_kills_and_cash_only_in_a_kill_count_level(bool killCount)
    {
        using var world = new OfflineWorld();
        world.Player(new Vector3(0, 0.05f, 0));
        var level = world.Run(() => new SceneObject("Level").AddComponent<KillCountLevel>());
        if (killCount)
            world.Run(level.Serve);
        world.Run(() => StoredSettings.SetInt(AI.StoredCash, 100));
        // The keys are listed after the cash is stored, so a later difference can only come from
        // the kill.
        var keys = world.Run(() => World.Current.Settings.Keys.Order().ToList());
        var soldier = world.Soldier(OfflineTemplates.GunnerFolder, "Marksman", new Vector3(0, 0, 40));
        world.Run(() => soldier.ApplyDamage(1000));
        world.Seconds(0.1);

        Assert.True(world.Run(() => soldier == null), "the soldier is still there");
        Assert.Single(world.Run(() => SceneObject.FindObjectsOfType<randomTexture>().Where(t => t.isRagdoll).ToList()));
        Assert.Equal(["Marksman"], level.Heard);
        if (killCount)
        {
            Assert.Equal(1, world.Run(() => StoredSettings.GetInt(AI.StoredKills)));
            // 100 and a reward of 12.6 make 112.6, and the stored whole number drops the fraction:
            // 112, not 113.
            Assert.Equal(112, world.Run(() => StoredSettings.GetInt(AI.StoredCash)));
        }
        else
        {
            // Comparing the keys as well as the cash shows that no kill count was stored, not even
            // a zero.
            Assert.Equal(keys, world.Run(() => World.Current.Settings.Keys.Order().ToList()));
            Assert.Equal(100, world.Run(() => StoredSettings.GetInt(AI.StoredCash)));
        }
    }
}
