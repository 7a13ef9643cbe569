using System.Collections;

namespace Cubefire.Game.Offline;

/// <summary>
/// What the collectors of a mission level share: the first entry of an object with the right tag, while the
/// level's manager is there, counts one objective; then the pop-up, the sound, the rewards, and the collector goes.
/// </summary>
public abstract class ObjectiveCollector : Component
{
    public int RewardAmount = 20;
    public bool once;

    /// <summary>The manager this collector counts for, or null when the level has none (the collector is inert).</summary>
    protected abstract ObjectiveManager? Manager { get; }

    /// <summary>Whether the entering collider may collect this.</summary>
    protected abstract bool Collects(Collider other);

    protected abstract string Popup { get; }

    /// <summary>The experience added to "Cash"; 0 when none.</summary>
    protected virtual int Reward => 0;

    /// <summary>Counts into "CoinsCollected".</summary>
    protected virtual bool CountsAsCoin => true;

    /// <summary>Refreshes the experience label before the reward is added.</summary>
    protected virtual bool RefreshesLabel => Reward > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || !Collects(other) || Manager is not { } manager)
            return;
        once = true;
        Collected(manager, other);
        Markers.Remove(sceneObject);
        TextManager.Show(Popup);
        AudioPlays.instance?.PlayAudioCollectCoin();
        if (RefreshesLabel)
            Win.instance?.updateTxtXPcoins();
        if (CountsAsCoin)
            MissionKeys.Add(MissionKeys.CoinsCollected, 1);
        if (Reward > 0)
            MissionKeys.Add(MissionKeys.Cash, Reward);
        Destroy(sceneObject);
    }

    /// <summary>Counts the objective with the manager.</summary>
    protected virtual void Collected(ObjectiveManager manager, Collider other) => manager.CollectCoin();

    protected static bool PlayerOrVehicle(Collider other) => MissionTags.Of(other, Tags.Player) || MissionTags.Of(other, MissionTags.Vehicle);
}

/// <summary>Minimap markers of mission objects, which go with what they mark.</summary>
public static class Markers
{
    /// <summary>Takes the minimap markers off an object and its children.</summary>
    public static void Remove(SceneObject? owner)
    {
        if (owner == null)
            return;
        foreach (var marker in owner!.GetComponentsInChildren<MinimapMarker>(includeInactive: true))
            marker.enabled = false;
    }

    /// <summary>Puts a marker template one unit above an object, as its child.</summary>
    public static void Place(Component owner, string resource)
    {
        if (World.Current.Resources.Load<Template>(resource) is not { } template)
            return;
        var marker = EngineObject.Instantiate(template, owner.transform.position + Rotation.Up, Quaternion.Identity, owner.transform);
        marker.name = resource;
    }
}

/// <summary>Counts one objective for the coin manager at its first frame.</summary>
public sealed class NewCoinAdd : Component
{
    protected override void Start() => NewCoinCollectManager.instance?.addTarget();
}

public sealed class NewObjAdd : Component
{
    protected override void Start() => NewObjCollectManager.instance?.addTarget();
}

public sealed class NewFinishAdd : Component
{
    protected override void Start() => NewFinishCoinCollectManager.instance?.addTarget();
}

public sealed class NewTargetAdd : Component
{
    protected override void Start() => StreetCoinCollectManager.instance?.addTarget();
}

public sealed class NewCoinCollector : ObjectiveCollector
{
    protected override ObjectiveManager? Manager => NewCoinCollectManager.instance;

    protected override bool Collects(Collider other) => PlayerOrVehicle(other);

    protected override string Popup => "Collected! +" + RewardAmount + "XP";

    protected override int Reward => RewardAmount;
}

public sealed class NewObjCollector : ObjectiveCollector
{
    protected override ObjectiveManager? Manager => NewObjCollectManager.instance;

    protected override bool Collects(Collider other) => MissionTags.Of(other, Tags.Player);

    protected override string Popup => "Collected! +" + RewardAmount + "XP";

    protected override int Reward => RewardAmount;
}

/// <summary>A parking bay: the car, or its door, rolling in parks it; the door's body is held still there.</summary>
public sealed class NewFinishCoinCollector : ObjectiveCollector
{
    public NewFinishCoinCollector() => RewardAmount = 50;

    protected override ObjectiveManager? Manager => NewFinishCoinCollectManager.instance;

    protected override bool Collects(Collider other) => MissionTags.Of(other, MissionTags.Vehicle) || MissionTags.Of(other, MissionTags.CarDoor);

    protected override string Popup => RewardAmount + " +Reward Parking !";

    protected override int Reward => RewardAmount;

    protected override bool RefreshesLabel => false;

    protected override void Collected(ObjectiveManager manager, Collider other)
    {
        if (MissionTags.Owner(other, MissionTags.CarDoor)?.GetComponent<Rigidbody>() is { } door)
            door.isKinematic = true;
        base.Collected(manager, other);
    }
}

/// <summary>
/// On an enemy of the street-kill level: a vehicle driving through it runs the enemy down. The enemy's death is
/// what counts the kill (it reports it), so the collector counts only an enemy that cannot die.
/// </summary>
public sealed class StreetCoinCollector : ObjectiveCollector
{
    public const string MarkerResource = "coinUIminimapZombie";
    public const int RunOverDamage = 10_000;

    protected override void Awake() => Markers.Place(this, MarkerResource);

    protected override ObjectiveManager? Manager => StreetCoinCollectManager.instance;

    protected override bool Collects(Collider other) => MissionTags.Of(other, MissionTags.Vehicle);

    protected override string Popup => "Coins Collected!";

    protected override void Collected(ObjectiveManager manager, Collider other)
    {
        AudioPlays.instance?.Replay();
        if (transform.parent is { } enemy && enemy.GetComponent<AI>() is { } soldier)
            soldier.ApplyDamage(RunOverDamage);
        else
            base.Collected(manager, other);
    }
}

public sealed class CoinCollector : ObjectiveCollector
{
    public const string MarkerResource = "_coinUIminimap";

    protected override void Awake() => Markers.Place(this, MarkerResource);

    protected override ObjectiveManager? Manager => CoinCollectManager.instance;

    protected override bool Collects(Collider other) => PlayerOrVehicle(other);

    protected override string Popup => "Coin Collected";
}

/// <summary>A bay of the tank-parking level.</summary>
public sealed class FinishCoinCollector : ObjectiveCollector
{
    protected override ObjectiveManager? Manager => FinishCoinCollectManager.instance;

    protected override bool Collects(Collider other) => MissionTags.Of(other, MissionTags.Vehicle);

    protected override string Popup => "Tank Parked";
}

/// <summary>A bay of the parking level: the car counts as parked 0.3 seconds after it rolls in.</summary>
public sealed class ParkingCollector : ObjectiveCollector
{
    public const float ParkSeconds = 0.3f;

    protected override ObjectiveManager? Manager => ParkingManagers.instance;

    protected override bool Collects(Collider other) => MissionTags.Of(other, MissionTags.Vehicle);

    protected override string Popup => "Car Parked";

    protected override bool CountsAsCoin => false;

    // The bay stays (it is counted as a "Finish" object); only its trigger and marker go.
    protected override void OnTriggerEnter(Collider other)
    {
        if (once || !Collects(other) || ParkingManagers.instance is not { } manager)
            return;
        once = true;
        TextManager.Show(Popup);
        AudioPlays.instance?.PlayAudioCollectCoin();
        Markers.Remove(sceneObject);
        StartCoroutine(Park(manager, MissionTags.Owner(other, MissionTags.Vehicle)));
    }

    private static IEnumerator Park(ParkingManagers manager, SceneObject? car)
    {
        yield return new WaitForSeconds(ParkSeconds);
        if (manager != null)
            manager.ParkCar(car);
    }
}

/// <summary>On the player's car in the hunting level: a person it runs into (tagged "Coins", still alive) is killed.</summary>
public sealed class CollectCoins : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (HumanKill.instance is not { } manager || MissionTags.Owner(other, MissionTags.Coins) is not { } person
            || person.GetComponent<alive>() is not { enabled: true } life)
            return;
        life.enabled = false;
        Markers.Remove(person);
        TextManager.Show("Human Killed");
        manager.KillHuman();
    }
}


/// <summary>A parked car to take: the player walking to its door takes it, once.</summary>
public sealed class CarToSteal : Component
{
    public bool stolen;

    protected override void OnTriggerEnter(Collider other)
    {
        if (stolen || !MissionTags.Of(other, Tags.Player) || CarSteal.instance is not { } manager)
            return;
        stolen = true;
        Markers.Remove(transform.parent != null ? transform.parent!.sceneObject : sceneObject);
        TextManager.Show("Car Jacked");
        AudioPlays.instance?.PlayAudioCollectCoin();
        manager.StealCar();
    }
}

/// <summary>
/// The coin round-up: on the player's car, every coin it sweeps up is removed with its marker; the line shows
/// collected / total, and the last one is the finish.
/// </summary>
[WorldService]
public sealed class Backup : Component
{
    public const float CountDelay = 0.1f;

    public Text? text;
    public int total;
    public int collected;

    public static Backup? instance => WorldServices.Find<Backup>();

    protected override void Start()
    {
        ObjectiveText.Set(text, "Coins to collect: N/a");
        StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        yield return new WaitForSeconds(CountDelay);
        total = SceneObject.FindAllWithTag(MissionTags.Coin).Length;
        Show();
    }

    private void Show() => ObjectiveText.Set(text, "Coins to collect: " + collected + "/" + total);

    /// <summary>Something the player's vehicle ran into: a coin of the round-up is swept up.</summary>
    public void Sweep(Collider other)
    {
        if (MissionTags.Owner(other, MissionTags.Coin) is not { } coin || total == 0)
            return;
        coin.tag = SceneObject.Untagged;
        Markers.Remove(coin);
        Destroy(coin);
        collected++;
        MissionKeys.Add(MissionKeys.CoinsCollected, 1);
        AudioPlays.instance?.PlayAudioCollectCoin();
        Show();
        if (collected >= total)
            UnlockLevel.instance?.IsCheckPoint();
    }
}

/// <summary>Marks every coin of the level on the minimap with <see cref="coinPref"/>.</summary>
public sealed class CoinMiniMap : Component
{
    public Template? coinPref;

    protected override void Start()
    {
        if (coinPref is null)
            return;
        foreach (var coin in SceneObject.FindAllWithTag(MissionTags.Coin))
            Instantiate(coinPref, coin.transform.position, Quaternion.Identity, coin.transform);
    }
}
