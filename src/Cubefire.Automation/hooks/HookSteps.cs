namespace Cubefire.Automation.Hooks;

/// <summary>A hook: it starts on the script's object when its step is reached and keeps acting from then on.</summary>
public abstract record HookStep(string Text) : ScriptStep(Text)
{
    internal abstract void Start(SceneObject on);
}

/// <summary>"kill-every:SECONDS": the local player is credited a kill this often in every match.</summary>
public sealed record KillEveryStep(float Seconds) : HookStep($"kill-every:{Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}")
{
    internal override void Start(SceneObject on) => TestMatch.On(on).creditKillEvery = Seconds;
}

/// <summary>"vote:MAP": the local player votes for that map in every match.</summary>
public sealed record VoteStep(string Map) : HookStep("vote:" + Map)
{
    internal override void Start(SceneObject on) => TestMatch.On(on).voteFor = Map;
}

/// <summary>"shoot-every:SECONDS": the nearest enemy is hit through a hit box this often.</summary>
public sealed record ShootEveryStep(float Seconds) : HookStep($"shoot-every:{Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}")
{
    internal override void Start(SceneObject on) => on.AddComponent<TestShooter>().every = Seconds;
}

/// <summary>"stance:STANCE": the local character keeps that stance.</summary>
public sealed record StanceStep(string Stance) : HookStep("stance:" + Stance)
{
    internal override void Start(SceneObject on) => on.AddComponent<TestStance>().stance = Stance;
}

/// <summary>"watch:NICK": the view watches that player's character from in front of it.</summary>
public sealed record WatchStep(string Nick) : HookStep("watch:" + Nick)
{
    internal override void Start(SceneObject on) => on.AddComponent<TestWatchCamera>().target = Nick;
}

/// <summary>"weapon:NAME" (with "aim", "fire"): the local character takes out that weapon, aims it, keeps firing it.</summary>
public sealed record WeaponStep(string Name, bool Aim = false, bool Fire = false) : HookStep("weapon:" + Name)
{
    internal override void Start(SceneObject on)
    {
        var test = on.AddComponent<TestWeapon>();
        (test.weaponName, test.aim, test.fire) = (Name, Aim, Fire);
    }
}

/// <summary>"vehicle:NAME" (with "vehicle-outside", "fire"): the character boards that vehicle, or watches it from beside it.</summary>
public sealed record VehicleStep(string Name, bool Outside = false, bool Fire = false) : HookStep("vehicle:" + Name)
{
    internal override void Start(SceneObject on)
    {
        var test = on.AddComponent<TestVehicle>();
        (test.vehicleName, test.outside, test.fire) = (Name, Outside, Fire);
    }
}

/// <summary>"aim-at:ENEMY": the local character keeps its view on the nearest live computer enemy of that name ("any": every one).</summary>
public sealed record AimAtStep(string Enemy) : HookStep("aim-at:" + Enemy)
{
    internal override void Start(SceneObject on) => on.AddComponent<TestAim>().enemyName = Enemy;
}

/// <summary>"fly:SECONDS": in a helicopter, climb for that long, land, and get out.</summary>
public sealed record FlyStep(float Seconds) : HookStep($"fly:{Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}")
{
    internal override void Start(SceneObject on) => on.AddComponent<TestFlight>().climbSeconds = Seconds;
}

/// <summary>"spawn-enemy:NAME": on the master, one enemy of that template in front of the local character, once a match.</summary>
public sealed record SpawnEnemyStep(string Name) : HookStep("spawn-enemy:" + Name)
{
    internal override void Start(SceneObject on) => on.AddComponent<TestSpawnEnemy>().enemyName = Name;
}

/// <summary>"pad:PLAN": the script's simulated pad plays in every match (walk, fight, drive).</summary>
public sealed record PadPlanStep(string Plan) : HookStep("pad:" + Plan)
{
    internal override void Start(SceneObject on)
    {
        var test = on.AddComponent<TestPad>();
        (test.plan, test.pad) = (Plan, on.GetComponent<Walkthrough>()!.Pad);
    }
}

/// <summary>"mission-end:ENDING": every mission level is won, lost or timed out two seconds after it starts.</summary>
public sealed record MissionEndStep(string Ending) : HookStep("mission-end:" + Ending)
{
    internal override void Start(SceneObject on) => on.AddComponent<TestMissionEnd>().ending = Ending;
}
