namespace Cubefire.Game.Weapons;

/// <summary>On a grenade weapon: the grenade in the model shows while grenades are left.</summary>
public sealed class AmmoDeactivator : Component
{
    public List<SceneObject> objectsToDeactivate = [];
    public WeaponScript? weapScript;

    protected override void Awake() => weapScript ??= GetComponent<WeaponScript>();

    protected override void FixedUpdate()
    {
        if (weapScript == null || weapScript!.GunType != gunType.GRENADE_LAUNCHER)
            return;
        var left = weapScript.grenadeLauncher.ammoCount > 0;
        foreach (var obj in objectsToDeactivate)
            if (obj != null && obj.activeSelf != left)
                obj.SetActive(left);
    }
}
