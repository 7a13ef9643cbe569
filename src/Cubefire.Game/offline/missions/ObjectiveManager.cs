using System.Collections;

namespace Cubefire.Game.Offline;

/// <summary>
/// What every objective manager of a mission level shares: how many objectives there are (<see cref="target"/>),
/// how many are done (<see cref="coins"/>), the objective line, and the win once all are done.
/// </summary>
public abstract class ObjectiveManager : Component
{
    /// <summary>How long a delayed manager waits for its markers to count themselves in before the first check.</summary>
    public const float MarkerSeconds = 4f;

    public int target;
    public int coins;
    public bool once;

    /// <summary>The objective line.</summary>
    public Text? text;

    /// <summary>Hidden at the first frame (the kill label of another kind of level).</summary>
    public SceneObject? hideTextKill;

    protected Win? _win;

    /// <summary>What the line starts with ("Coins: ").</summary>
    public abstract string Prefix { get; }

    /// <summary>Counts its objectives when it starts instead of waiting for the markers.</summary>
    protected virtual bool Delayed => true;

    /// <summary>Every check at or above the target wins again (the win ignores repeats).</summary>
    protected virtual bool WinsOnce => true;

    /// <summary>The line once the count is known.</summary>
    protected virtual string Line => Prefix + coins + "/" + target;

    // Until the count is known the line names what is counted.
    protected override void Awake()
    {
        if (text != null && text!.text.Length == 0)
            text.text = Prefix + "...";
    }

    protected override void Start()
    {
        if (hideTextKill != null)
            hideTextKill!.SetActive(false);
        if (Delayed)
        {
            StartCoroutine(AfterMarkers());
            return;
        }
        target = CountAtStart();
        _win = Win.instance;
        ObjectiveText.Set(text, Prefix + "N/a");
        Check();
    }

    private IEnumerator AfterMarkers()
    {
        yield return new WaitForSeconds(MarkerSeconds);
        ObjectiveText.Set(text, Prefix + "N/a");
        _win = Win.instance;
        Found();
        Check();
    }

    /// <summary>The objectives of a manager that counts them itself, at its first frame.</summary>
    protected virtual int CountAtStart() => target;

    /// <summary>What a delayed manager looks up when its wait is over.</summary>
    protected virtual void Found()
    {
    }

    public virtual void Check()
    {
        ObjectiveText.Set(text, Line);
        if (coins < target || (once && WinsOnce))
            return;
        (_win ?? Win.instance)?.Show();
        once = true;
        Completed();
    }

    /// <summary>What completing the objective adds to the stored statistics.</summary>
    protected virtual void Completed()
    {
    }

    public virtual void CollectCoin()
    {
        coins++;
        Check();
    }

    public void addTarget() => target++;

    protected static int Tagged(string tag) => SceneObject.FindAllWithTag(tag).Length;
}

/// <summary>Walk (or drive) to the coins: each marker at the start counts one.</summary>
[WorldService]
public sealed class NewCoinCollectManager : ObjectiveManager
{
    public SceneObject[] coinObjects = [];

    public static NewCoinCollectManager? instance => WorldServices.Find<NewCoinCollectManager>();

    public override string Prefix => "Coins: ";

    protected override void Found() => coinObjects = SceneObject.FindAllWithTag(MissionTags.Coin);
}

/// <summary>Pick up the objects, on foot.</summary>
[WorldService]
public sealed class NewObjCollectManager : ObjectiveManager
{
    public static NewObjCollectManager? instance => WorldServices.Find<NewObjCollectManager>();

    public override string Prefix => "Object: ";
}

/// <summary>Park the car in each bay.</summary>
[WorldService]
public sealed class NewFinishCoinCollectManager : ObjectiveManager
{
    public static NewFinishCoinCollectManager? instance => WorldServices.Find<NewFinishCoinCollectManager>();

    public override string Prefix => "Park: ";
}

/// <summary>
/// The street-kill level: every enemy killed, on foot or run down, counts; the count is checked two seconds after
/// each kill, so the last one falls before the panel comes up. The kill-count mission its enemies report to.
/// </summary>
[WorldService(As = [typeof(IStreetKillMission)])]
public sealed class StreetCoinCollectManager : ObjectiveManager, IEnemyDeaths, IStreetKillMission
{
    public const float CheckDelay = 2f;

    public SceneObject[] targets = [];

    public static StreetCoinCollectManager? instance => WorldServices.Find<StreetCoinCollectManager>();

    public override string Prefix => "Enemy Kills: ";

    /// <summary>What one kill pays into "Cash": the win manager's figure.</summary>
    public float xpPerKill => Win.instance?.xpPerKill ?? 350f;

    protected override void Awake()
    {
        base.Awake();
        Players.Roster<IEnemyDeaths>.Current.Join(this);
    }

    protected override void OnDestroy() => Players.Roster<IEnemyDeaths>.Current.Leave(this);

    protected override void Found() => targets = SceneObject.FindAllWithTag(MissionTags.Target);

    public override void CollectCoin()
    {
        coins++;
        StartCoroutine(CheckLater());
    }

    public IEnumerator CheckLater()
    {
        yield return new WaitForSeconds(CheckDelay);
        Check();
    }

    public void EnemyKilled(string enemyName)
    {
        CollectCoin();
        Win.instance?.updateTxtXP();
    }
}

/// <summary>The coins counted at the first frame, without markers.</summary>
[WorldService]
public sealed class CoinCollectManager : ObjectiveManager
{
    public static CoinCollectManager? instance => WorldServices.Find<CoinCollectManager>();

    public override string Prefix => "Coins: ";

    protected override bool Delayed => false;

    protected override int CountAtStart() => Tagged(MissionTags.Coin);
}

/// <summary>Park the tank in each bay, counted at the first frame.</summary>
[WorldService]
public sealed class FinishCoinCollectManager : ObjectiveManager
{
    public static FinishCoinCollectManager? instance => WorldServices.Find<FinishCoinCollectManager>();

    public override string Prefix => "Park: ";

    protected override bool Delayed => false;

    protected override int CountAtStart() => Tagged(MissionTags.Coin);
}

/// <summary>Park in every bay tagged "Finish"; a car parked counts 0.3 seconds after it rolls in.</summary>
[WorldService]
public sealed class ParkingManagers : ObjectiveManager
{
    public static ParkingManagers? instance => WorldServices.Find<ParkingManagers>();

    public override string Prefix => "Parking To Do: ";

    protected override bool Delayed => false;

    protected override bool WinsOnce => false;

    protected override int CountAtStart() => Tagged(MissionTags.Finish);

    public void ParkCar(SceneObject? car) => CollectCoin();
}

/// <summary>Run down the people in the street: each one counts once.</summary>
[WorldService(As = [typeof(IHumanKills)])]
public sealed class HumanKill : ObjectiveManager, IHumanKills
{
    public static HumanKill? instance => WorldServices.Find<HumanKill>();

    public override string Prefix => "Killed Humans: ";

    protected override bool Delayed => false;

    public void KillHuman() => CollectCoin();

    protected override void Completed() => MissionKeys.Add(MissionKeys.Crimes, coins);
}

/// <summary>Take the parked cars.</summary>
[WorldService]
public sealed class CarSteal : ObjectiveManager
{
    public static CarSteal? instance => WorldServices.Find<CarSteal>();

    public override string Prefix => "Jacked cars: ";

    protected override bool Delayed => false;

    public void StealCar() => CollectCoin();

    protected override void Completed() => MissionKeys.Add(MissionKeys.StolenCars, coins);
}
