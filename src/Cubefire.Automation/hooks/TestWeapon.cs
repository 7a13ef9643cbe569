using Cubefire.Game.Rooms;
using Cubefire.Game.Weapons;

namespace Cubefire.Automation.Hooks;

/// <summary>
/// A test hook for screenshots and bench runs: the local character takes out the weapon named
/// <see cref="weaponName"/> (carried or not), and, when asked, aims it and keeps the trigger pulled, through an
/// input source of its own.
/// </summary>
public sealed class TestWeapon : Component
{
    public string weaponName = "";
    public bool aim;
    public bool fire;

    private readonly ScriptedInputSource _input = new();
    private WeaponManager? _handled;
    private bool _aimed;
    private bool _holding;

    // The flags are set after the component is added, so the input is taken over at start.
    protected override void Start()
    {
        if (aim || fire)
            TappedInput.TakeOver(_input);
    }

    protected override void Update()
    {
        if (RoomMultiplayerMenu.instance?.Player is not { } me || me == null ||
            me.GetComponentInChildren<WeaponManager>(includeInactive: true) is not { Initialized: true } manager)
            return;
        if (manager != _handled)
        {
            _handled = manager;
            _aimed = false;
            _holding = false;
            _input.ReleaseMouse(0);
            TakeOut(manager);
        }
        if (manager.SelectedWeapon is not { } weapon || weapon.weaponName != weaponName || !manager.canSwitch)
            return;
        if (aim && !_aimed && weapon.canAim)
        {
            _input.Click(1);
            _aimed = true;
        }
        if (fire)
        {
            if (weapon.singleFire || weapon.GunType != gunType.MACHINE_GUN)
                _input.Click(0);
            else if (!_holding)
                _input.PressMouse(0);
            _holding = true;
        }
    }

    private void TakeOut(WeaponManager manager)
    {
        var wanted = manager.availableWeapons.FirstOrDefault(w => w.weaponName == weaponName);
        if (wanted == null || manager.allWeapons.Count == 0)
        {
            Log.Error($"Test weapon {weaponName} is not in the catalogue");
            return;
        }
        var at = manager.allWeapons.IndexOf(wanted!);
        if (at < 0)
        {
            manager.allWeapons.Add(wanted!);
            at = manager.allWeapons.Count - 1;
        }
        if (at == manager.index)
            return;
        var current = manager.allWeapons[manager.index];
        manager.index = at;
        manager.StartCoroutine(manager.SwitchWeapons(current, wanted!));
    }
}
