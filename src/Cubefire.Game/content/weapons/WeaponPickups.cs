using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Content.Weapons;

/// <summary>The weapon items of a map: one at each pick-up point, put back a while after it was taken.</summary>
public static class WeaponPickups
{
    public static void Place(BuiltMap map)
    {
        var items = WeaponCatalogue.Items(World.Current);
        foreach (var point in map.Pickups)
        {
            if (items.FirstOrDefault(t => t.Name == point.weapon) is not { } item)
            {
                Log.Error($"No weapon item named {point.weapon} for {point.name}; none placed");
                continue;
            }
            point.sceneObject.AddComponent<WeaponItemSpawner>().item = item;
        }
    }
}

/// <summary>Keeps a weapon item lying at its place: a new one comes <see cref="respawnSeconds"/> after the last was taken.</summary>
public sealed class WeaponItemSpawner : Component
{
    public Template? item;
    public float respawnSeconds = 25f;

    private SceneObject? _current;
    private float _gone = float.NegativeInfinity;

    protected override void Start() => Spawn();

    protected override void Update()
    {
        if (_current != null)
            return;
        if (float.IsNegativeInfinity(_gone))
            _gone = Time.time;
        if (Time.time - _gone >= respawnSeconds)
            Spawn();
    }

    private void Spawn()
    {
        _gone = float.NegativeInfinity;
        if (item is null)
            return;
        _current = Instantiate(item, transform.position, transform.rotation);
        _current.name = item.Name;
        if (_current.GetComponent<Rigidbody>() is { } body)
            body.isKinematic = true;
    }
}
