/*
 * Runs a bot's combat once per frame by pressing keys and moving the mouse on its pilot's scripted
 * input source. Update first checks that there is a character with an initialised weapon manager
 * and a camera, rescans for foes at intervals, then hands the frame to Fight or to Roam, depending
 * on how recently the target was seen. Fight turns the view, then picks a weapon, moves and works
 * the trigger; Roam reloads, swaps weapons and sends the pilot on errands. The timers compare
 * against Time.time, and the set of held keys must match what the input source believes is
 * pressed, so held keys go through Hold or are released together with clearing the set.
 */
using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// The fighting half of a bot, beside its <see cref="BotPilot"/> and through the same keys and mouse: it looks
/// for the nearest enemy it can see, reacts after a moment, turns toward it no faster than a hand would with an
/// error that shrinks while it tracks, fires in bursts (or clicks, for single shots), strafes, throws a grenade
/// now and then, reloads, takes the weapon that suits the distance, and walks to items it wants and hunts when
/// nobody is in sight.
/// </summary>
public sealed class BotGunner : Component
{
    /// <summary>
    /// Scanning casts rays, so it runs about five times a second rather than each frame; Fight
    /// derives from this value how fresh a sighting must be.
    /// </summary>
    private const float ScanSeconds = 0.2f;
    /// <summary>
    /// Measured from the forward axis to one side, so the whole field of view is twice this, 160
    /// degrees.
    /// </summary>
    private const float ViewCone = 80f;
    private const float NoticeDistance = 7f;
    private const float ForgetSeconds = 1.5f;
    private const float SwitchPause = 2f;
    private const float Gravity = 9.81f;

    /// <summary>
    /// The keys this component has pressed and not yet let go; taps are not recorded here.
    /// </summary>
    private readonly HashSet<KeyCode> _held = [];
    private BotPilot? _pilot;
    private SceneObject? _target;
    private Vector3 _lastSeen;
    /// <summary>
    /// Negative infinity makes the time since the last sighting infinite, so nothing counts as
    /// recently seen before the first scan succeeds.
    /// </summary>
    private float _seenAt = float.NegativeInfinity;
    private float _engagedAt;
    private float _reactionSeconds;
    /// <summary>
    /// Offset from the true aim point, rolled once per engagement; Fight fades it with tracking
    /// time instead of rolling it again.
    /// </summary>
    private Vector3 _aimError;
    private bool _aimAtHead;
    private float _nextScan;
    private float _burstUntil;
    private float _pauseUntil;
    private float _nextClick;
    private float _strafeUntil;
    private KeyCode _strafe = KeyCode.A;
    /// <summary>
    /// Negative infinity lets the first weapon switch happen without waiting out SwitchPause.
    /// </summary>
    private float _lastSwitch = float.NegativeInfinity;
    private float _nextGrenadeThought;
    /// <summary>
    /// While set, ChooseWeapon keeps the launcher in hand, which its low suitability score would
    /// otherwise soon give up.
    /// </summary>
    private bool _throwing;
    private float _throwUntil;
    private float _nextErrand;
    /// <summary>
    /// The character seen last frame; a different one means the state about targets belongs to an
    /// earlier body.
    /// </summary>
    private SceneObject? _character;

    private ScriptedInputSource? Keys => _pilot?.Source;

    /// <summary>
    /// Falls back to Hard when there is no pilot, so callers need no null check.
    /// </summary>
    private BotSkill Skill => _pilot?.skill ?? BotSkill.Hard;

    protected override void Awake() => _pilot = GetComponent<BotPilot>();

    protected override void Update()
    {
        var me = IMatch.Current?.Player;
        if (_pilot == null || me == null || me!.GetComponentInChildren<WeaponManager>(includeInactive: true) is not { Initialized: true } manager
            || me.GetComponentInChildren<Camera>() is not { } eye)
        {
            // Keys must be let go here, or they would stay pressed into the next life. Clearing
            // the character makes the next one count as new, even if it is the same object.
            Disengage();
            _character = null;
            return;
        }
        if (_pilot.Driving)
        {
            // The driver has the keys; the gunner keeps nothing pressed meanwhile.
            foreach (var key in _held)
                Keys?.Release(key);
            _held.Clear();
            _target = null;
            return;
        }
        if (me != _character)
        {
            // A new character starts with no target and no throw in progress, and waits one to
            // three seconds before its first errand.
            _character = me;
            _target = null;
            _throwing = false;
            _nextErrand = Time.time + Random.Range(1f, 3f);
        }
        // A scan runs before the choice below, so a foe found now is already fought in this frame.
        if (Time.time >= _nextScan)
        {
            _nextScan = Time.time + ScanSeconds;
            Scan(me, eye.transform);
        }
        var weapon = manager.SelectedWeapon;
        // A target out of sight is still fought for ForgetSeconds: lost for 1 second it is still
        // aimed at, at 1.5 seconds Roam takes over and drops it.
        if (_target != null && Time.time - _seenAt < ForgetSeconds && weapon != null)
            Fight(me, eye.transform, manager, weapon!);
        else
            Roam(me, manager, weapon);
    }

    // ---- seeing ----

    private void Scan(SceneObject me, Transform eye)
    {
        // Nearest wins: each accepted foe lowers bestDistance, and later ones must be closer.
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var other in Foes())
        {
            var point = AimPoint(other, head: false);
            var distance = Vector3.Distance(eye.position, point);
            if (distance > Skill.SightDistance)
                continue;
            // Three ways to be noticed: inside the cone, nearer than NoticeDistance even from
            // behind, or already being the target, so a foe that runs past the bot is not lost.
            // The ray cast comes last in the test below because it is the costly part.
            var inView = Mathx.Angle(eye.forward, point - eye.position) < ViewCone || distance < NoticeDistance || other == _target;
            if (distance < bestDistance && inView && CanSee(eye.position, other, point))
            {
                best = other;
                bestDistance = distance;
            }
        }
        // The old target is kept on purpose: _seenAt simply stops being renewed, and Update
        // forgets the target once it is too old.
        if (best == null)
            return;
        if (best != _target)
        {
            // Reaction delay, aim error and the choice of head or body are rolled only when the
            // target changes. Rolling them at every scan would restart the reaction time and the
            // bot might never shoot.
            _target = best;
            _engagedAt = Time.time;
            _reactionSeconds = Random.Range(0.3f, 0.65f) * Skill.ReactionScale;
            _aimError = Random.insideUnitSphere * Random.Range(0.4f, 1.1f) * Skill.AimErrorScale;
            _aimAtHead = Random.Range(0, 4) == 0;
            Log.Info(FormattableString.Invariant($"Bot: {me.name} engages {best!.name} at {bestDistance:0} m"));
        }
        // Renewed for an old target too; the stored point is where Fight aims once the foe slips
        // behind cover.
        _seenAt = Time.time;
        _lastSeen = AimPoint(best!, _aimAtHead);
    }

    /// <summary>Whom a bot fights: the computer enemies in the co-op modes, the other players otherwise.</summary>
    private static IEnumerable<SceneObject> Foes()
    {
        // Null outside a room, which leads to the branch for players.
        var mode = Platform.Net.RoomClient.Current.Room?[Platform.Common.RoomKeys.GameMode] as string;
        if (mode is Platform.Common.GameModes.Survival or Platform.Common.GameModes.YouVsBots)
            return Roster<INetworkedEnemy>.Current.Active.Where(e => e.Health > 0).Select(e => ((Component)e).sceneObject);
        return (IMatchResources.Current?.PlayerActors ?? []).Where(p => !p.playerIsOurs && Fightable(p)).Select(p => p.sceneObject);
    }

    /// <summary>
    /// The pattern also rejects a player whose playerDamage is null. Spawn-protected and inactive
    /// players are left out, so no time is spent aiming at them.
    /// </summary>
    private static bool Fightable(PlayerNetworkController other) =>
        other != null && other.playerDamage is { disableDamage: false, weKilled: false } && !other.IsSpawnProtected && other.sceneObject.activeInHierarchy;

    /// <summary>The middle of the body (or the head) of a character, from its hit boxes.</summary>
    private static Vector3 AimPoint(SceneObject foe, bool head)
    {
        if (foe.GetComponent<PlayerNetworkController>() is not { } other)
        {
            // A creature: the middle of its body box, or near its top.
            if (foe.GetComponent<Collider>() is not { } box)
                return foe.transform.position + new Vector3(0f, 1.2f, 0f);
            // Extents are half sizes: on a box 2 units high the head point lies 0.7 above the
            // centre, which is 0.3 below the top.
            var bounds = box.bounds;
            return head ? bounds.center + new Vector3(0f, bounds.extents.Y * 0.7f, 0f) : bounds.center;
        }
        // A hit box is recognised by the name of its parent bone, not by its own name. Without a
        // match, a fixed height above the character's origin stands in.
        var part = head ? CharacterRig.Head : CharacterRig.Torso;
        foreach (var box in other.GetComponentsInChildren<HitBox>())
            if (box.transform.parent?.name == part && box.GetComponent<Collider>() is { } collider)
                return collider.bounds.center;
        return other.transform.position + new Vector3(0f, head ? 1.6f : 1.2f, 0f);
    }

    private static bool CanSee(Vector3 from, SceneObject other, Vector3 point)
    {
        // The ray runs half a unit past the point so that it can reach the foe's collider. The
        // first thing struck must have the foe as its root object, so a wall or another character
        // in between blocks the view, and striking nothing counts as unseen. The foe passed in
        // must therefore be the root of its hierarchy.
        var to = point - from;
        if (!Physics.Raycast(from, to, out var hit, to.Length() + 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return false;
        return hit.collider.transform.root.sceneObject == other;
    }

    // ---- fighting ----

    private void Fight(SceneObject me, Transform eye, WeaponManager manager, WeaponScript weapon)
    {
        // Set again every frame of a fight; Disengage clears it.
        _pilot!.Engaged = true;
        var target = _target!;
        var tracked = Time.time - _engagedAt;
        // A sighting under 0.3 seconds old, one and a half scan intervals, follows the live
        // target; after that the aim stays on the last seen point. The error fades exponentially:
        // with an AimErrorScale of 1, about 37 percent is left after 0.9 seconds and 14 percent
        // after 1.8.
        var aimAt = (Time.time - _seenAt < ScanSeconds * 1.5f ? AimPoint(target, _aimAtHead) : _lastSeen) + _aimError * MathF.Exp(-tracked / (0.9f * Skill.AimErrorScale));
        var distance = Vector3.Distance(eye.position, aimAt);
        var lob = weapon.GunType == gunType.GRENADE_LAUNCHER ? LobAngle(distance, weapon.grenadeLauncher.initialSpeed) : 0f;
        var error = TurnTowards(me.transform, eye, aimAt, lob);
        ChooseWeapon(manager, weapon, distance);
        Move(weapon, distance);
        // The angle that 0.35 units fill at this distance, plus 1.5 degrees: about 11.4 degrees at
        // 2 units and 3.5 at 10, so close shots need less precision.
        var onTarget = error < MathF.Atan2(0.35f, distance) * Mathx.Rad2Deg + 1.5f;
        var ready = tracked > _reactionSeconds && manager.canSwitch && weapon.canFire && !weapon.isReload;
        if (weapon.GunType == gunType.KNIFE && distance > 2.2f)
            ready = false;
        // Called even when not shooting, because a false value is what releases the mouse button.
        // The freshness test stops the bot firing at a remembered spot.
        Trigger(weapon, onTarget && ready && Time.time - _seenAt < ScanSeconds * 1.5f);
    }

    /// <summary>The launch angle above the line of sight that carries a grenade that far (the low arc).</summary>
    private static float LobAngle(float distance, float speed)
    {
        // From the range formula for level ground, distance = speed² · sin(2 · angle) / gravity.
        // At speed 20 and distance 20, s is about 0.49 and the angle about 14.7 degrees. When s
        // reaches 1 the point is out of reach, and 45 degrees gives the longest throw.
        var s = Gravity * distance / (speed * speed);
        return s >= 1f ? 45f : 0.5f * MathF.Asin(s) * Mathx.Rad2Deg;
    }

    /// <summary>Moves the mouse toward a point (raised by <paramref name="lift"/> degrees); the angle still off, in degrees.</summary>
    private float TurnTowards(Transform body, Transform eye, Vector3 point, float lift) => TurnTowards(Keys!, body, eye, point, lift, Skill);

    /// <summary>Moves a bot's mouse toward a point as a hand of that skill would; the angle still off, in degrees.</summary>
    public static float TurnTowards(ScriptedInputSource keys, Transform body, Transform eye, Vector3 point, float lift, BotSkill skill)
    {
        var to = point - eye.position;
        // Closer than 0.01 units there is no usable direction, and the division by length below
        // would break down; the aim counts as exact.
        if (to.LengthSquared() < 1e-4f)
            return 0f;
        // Yaw is measured on the body and pitch on the eye. Atan2 takes X before Z because yaw
        // zero faces along Z.
        var yawError = Mathx.DeltaAngle(body.eulerAngles.Y, MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg);
        var wantedPitch = MathF.Asin(Math.Clamp(to.Y / to.Length(), -1f, 1f)) * Mathx.Rad2Deg + lift;
        var pitchError = wantedPitch - MathF.Asin(Math.Clamp(eye.forward.Y, -1f, 1f)) * Mathx.Rad2Deg;
        var dt = Time.deltaTime;
        // Each frame closes a share of the error, capped by the skill's turning speed. With a 0.02
        // second frame and 50 degrees off, the share is 9 degrees, but a skill of 200 degrees per
        // second allows only 4.
        var limit = skill.TurnDegreesPerSecond * dt;
        var yaw = Math.Clamp(yawError * Mathx.Clamp01(dt * 9f), -limit, limit);
        var pitch = Math.Clamp(pitchError * Mathx.Clamp01(dt * 9f), -limit, limit);
        // "Mouse Y" turns the view up as "Mouse X" turns it right.
        keys.MoveMouse(new Vector2(FPSMouseLook.MousePixelsFor(yaw), FPSMouseLook.MousePixelsFor(pitch)));
        // The error as it was before this frame's mouse movement, with the lift included.
        return MathF.Sqrt(yawError * yawError + pitchError * pitchError);
    }

    private void Trigger(WeaponScript weapon, bool shoot)
    {
        if (!shoot || !weapon.HasAmmo)
        {
            Hold(KeyCode.Mouse0, false);
            return;
        }
        if (weapon.singleFire || weapon.GunType is gunType.KNIFE or gunType.GRENADE_LAUNCHER)
        {
            // Lets go of a button still held from a burst with another weapon, so that the tap is
            // a fresh press.
            Hold(KeyCode.Mouse0, false);
            if (Time.time < _nextClick)
                return;
            var rate = weapon.GunType switch
            {
                gunType.KNIFE => weapon.knife.fireRate,
                gunType.SHOTGUN => weapon.ShotGun.fireRate,
                gunType.GRENADE_LAUNCHER => weapon.grenadeLauncher.reloadTime + weapon.grenadeLauncher.shotDelay,
                _ => weapon.machineGun.fireRate,
            };
            // The weapon's own interval plus a random delay, so clicks do not fall in a
            // machine-like rhythm.
            _nextClick = Time.time + rate + Random.Range(0.08f, 0.35f);
            Keys!.Tap(KeyCode.Mouse0);
            // Gives the delayed shot time to leave before ChooseWeapon may put the launcher away.
            if (weapon.GunType == gunType.GRENADE_LAUNCHER)
                _throwUntil = Time.time + weapon.grenadeLauncher.shotDelay + 0.6f;
            return;
        }
        // Bursts: hold a while, let go a while.
        if (Time.time < _pauseUntil)
        {
            Hold(KeyCode.Mouse0, false);
            return;
        }
        // The button not being held marks the start of a new burst, so its end must be set before
        // Hold adds the key to the set.
        if (!_held.Contains(KeyCode.Mouse0))
            _burstUntil = Time.time + Random.Range(0.25f, 0.7f);
        Hold(KeyCode.Mouse0, true);
        if (Time.time >= _burstUntil)
        {
            Hold(KeyCode.Mouse0, false);
            _pauseUntil = Time.time + Random.Range(0.15f, 0.45f);
        }
    }

    private void Move(WeaponScript weapon, float distance)
    {
        // The side changes every 0.5 to 1.4 seconds.
        if (Time.time >= _strafeUntil)
        {
            _strafe = _strafe == KeyCode.A ? KeyCode.D : KeyCode.A;
            _strafeUntil = Time.time + Random.Range(0.5f, 1.4f);
        }
        // Between close and far the bot neither advances nor retreats: 1.2 to 1.6 for a knife, 5
        // to 9 for a shotgun, 3 to 30 for the rest. Each close must stay below its far, or W and S
        // would be held together.
        var close = weapon.GunType is gunType.KNIFE ? 1.2f : weapon.GunType is gunType.SHOTGUN ? 5f : 3f;
        var far = weapon.GunType is gunType.KNIFE ? 1.6f : weapon.GunType is gunType.SHOTGUN ? 9f : 30f;
        Hold(KeyCode.A, _strafe == KeyCode.A && weapon.GunType != gunType.KNIFE);
        Hold(KeyCode.D, _strafe == KeyCode.D && weapon.GunType != gunType.KNIFE);
        Hold(KeyCode.W, distance > far);
        Hold(KeyCode.S, distance < close);
    }

    // ---- weapons ----

    /// <summary>How well a weapon suits a distance (0 when it cannot shoot).</summary>
    public static float Suitability(WeaponScript weapon, float distance)
    {
        if (!weapon.HasAmmo)
            return 0f;
        // The order of the arms matters: a scoped weapon must be caught before the test for
        // automatic fire. At 5 units a shotgun scores 8, an automatic 6.5 and a scoped weapon 1.5.
        return weapon.GunType switch
        {
            gunType.KNIFE => distance < 2.5f ? 10f : 0.2f,
            gunType.SHOTGUN => distance < 12f ? 8f : 2f,
            gunType.GRENADE_LAUNCHER => 0.5f,
            _ when weapon.GetComponent<SniperScope>() is not null => distance > 20f ? 9f : distance < 8f ? 1.5f : 4f,
            _ when !weapon.singleFire => distance < 40f ? 6.5f : 3f,
            _ => weapon.machineGun.fireRate >= 0.25f ? 5f : 4f,
        };
    }

    private void ChooseWeapon(WeaponManager manager, WeaponScript held, float distance)
    {
        if (_throwing)
        {
            // The launcher stays out until its time is up and any reload has ended.
            if (Time.time < _throwUntil || held.isReload)
                return;
            _throwing = false;
        }
        if (!manager.canSwitch || held.isReload || Time.time - _lastSwitch < SwitchPause)
            return;
        var weapons = manager.allWeapons;
        if (Time.time >= _nextGrenadeThought)
        {
            // Set before the conditions are tested, so a refused throw also waits 3 to 6 seconds
            // for the next try.
            _nextGrenadeThought = Time.time + Random.Range(3f, 6f);
            var grenade = weapons.FindIndex(w => w != null && w.GunType == gunType.GRENADE_LAUNCHER && w.HasAmmo);
            if (grenade >= 0 && distance is > 7f and < 24f && Random.Range(0, 3) == 0)
            {
                SwitchTo(manager, grenade);
                _throwing = true;
                // Time to raise the launcher and get a shot off; Trigger sets it anew when it
                // fires.
                _throwUntil = Time.time + manager.SwitchTime + 0.8f;
                return;
            }
        }
        // A challenger must beat the best score so far by more than 1.5, which stops flipping
        // between near equals. An automatic in hand (6.5) is not swapped for a shotgun at 8, but
        // once it is empty it scores 0 and the shotgun wins.
        var best = manager.index;
        var bestScore = Suitability(held, distance);
        for (var i = 0; i < weapons.Count; i++)
            if (weapons[i] != null && Suitability(weapons[i], distance) > bestScore + 1.5f)
                (best, bestScore) = (i, Suitability(weapons[i], distance));
        if (best != manager.index)
            SwitchTo(manager, best);
    }

    private void SwitchTo(WeaponManager manager, int position)
    {
        // Slots map to the number keys 1 to 9, so position 0 is key 1 and a tenth slot has no key.
        // Returning here leaves the switch pause untouched.
        if (position == manager.index || position >= 9)
            return;
        Hold(KeyCode.Mouse0, false);
        Keys!.Tap(KeyCode.Alpha1 + position);
        _lastSwitch = Time.time;
    }

    // ---- between fights ----

    private void Roam(SceneObject me, WeaponManager manager, WeaponScript? weapon)
    {
        // Forgetting the target makes its next sighting a new engagement, with a fresh reaction
        // delay and aim error.
        if (_target != null)
        {
            _target = null;
            _throwing = false;
        }
        // Must come before PickUpWhatHelps, which sets Engaged again while it is busy.
        Disengage();
        if (weapon == null)
            return;
        // Reload in a quiet moment, before the clip is empty.
        if (!weapon.isReload && weapon.Reserve > 0 && weapon.GunType is gunType.MACHINE_GUN or gunType.SHOTGUN && weapon.Loaded * 2 < ClipOf(weapon))
            Keys!.Tap(KeyCode.R);
        // Returning here matters: the search for the best gun below would otherwise put away the
        // worst weapon, which the pickup needs in hand.
        if (PickUpWhatHelps(me, manager))
            return;
        // Walk about with the best gun that has ammunition.
        if (manager.canSwitch && !weapon.isReload && Time.time - _lastSwitch > SwitchPause)
        {
            // An empty weapon counts as 0, so a loaded one replaces it; between equals the one in
            // hand stays.
            var best = manager.index;
            for (var i = 0; i < manager.allWeapons.Count; i++)
                if (manager.allWeapons[i] is { HasAmmo: true } other && Worth(other) > (manager.allWeapons[best].HasAmmo ? Worth(manager.allWeapons[best]) : 0f))
                    best = i;
            SwitchTo(manager, best);
        }
        // The timer is renewed even when there is nowhere to go. An item is looked for when there
        // is no enemy or when the roll says so; if none is wanted, the hunt goes on.
        if (Time.time >= _nextErrand)
        {
            _nextErrand = Time.time + Random.Range(4f, 8f);
            // Mostly the hunt; now and then an item on the way.
            var enemy = NearestEnemy(me);
            if ((enemy == null || Random.Range(0, 3) == 0) && WantedItem(me, manager) is { } item)
                _pilot!.GoTo(item.transform.position);
            else if (enemy != null)
                _pilot!.GoTo(enemy!.transform.position);
        }
    }

    private static int ClipOf(WeaponScript weapon) =>
        weapon.GunType == gunType.SHOTGUN ? weapon.ShotGun.bulletsPerClip : weapon.machineGun.bulletsPerClip;

    /// <summary>How much a weapon is worth carrying, whatever the distance.</summary>
    public static float Worth(WeaponScript weapon) => weapon.GunType switch
    {
        gunType.KNIFE => 1f,
        gunType.GRENADE_LAUNCHER => 2f,
        gunType.SHOTGUN => 5f,
        _ when weapon.GetComponent<SniperScope>() is not null => 5f,
        _ when !weapon.singleFire => 6f,
        _ => 3.5f,
    };

    /// <summary>
    /// Standing on an item worth more than the worst weapon carried: stop, take that worst weapon out (the item
    /// takes the place of the weapon in hand) and press the action key. True while it is busy with that.
    /// </summary>
    private bool PickUpWhatHelps(SceneObject me, WeaponManager manager)
    {
        // Needs both an item underfoot and the weapon it offers; one already carried is no reason
        // to swap.
        if (me.GetComponent<WeaponPickUp>() is not { WeaponToPick: not null, newWeapon: { } offered } || manager.allWeapons.Contains(offered))
            return false;
        var worst = 0;
        for (var i = 1; i < manager.allWeapons.Count; i++)
            if (Worth(manager.allWeapons[i]) < Worth(manager.allWeapons[worst]))
                worst = i;
        // The count must be tested first, since indexing an empty list would throw. An item of
        // merely equal worth is left alone.
        if (manager.allWeapons.Count == 0 || Worth(offered) <= Worth(manager.allWeapons[worst]))
            return false;
        _pilot!.Engaged = true;
        // Still true during a weapon change, so Roam starts nothing else until the swap can go on.
        if (!manager.canSwitch)
            return true;
        // Takes several frames: one call asks for the worst weapon, and a later one, finding it in
        // hand, presses the action key.
        if (manager.index != worst)
            SwitchTo(manager, worst);
        else
            Keys!.Tap(KeyCode.F);
        return true;
    }

    /// <summary>The nearest item within reach that would top up a weapon running low or beat the worst one carried.</summary>
    private static WeaponItem? WantedItem(SceneObject me, WeaponManager manager)
    {
        // The knife is left out, or its low worth would make almost any gun look like a gain. With
        // no other weapon the floor is 0, so every gun beats it.
        var worst = manager.allWeapons.Where(w => w != null && w.GunType != gunType.KNIFE).Select(Worth).DefaultIfEmpty(0f).Min();
        WeaponItem? best = null;
        // Starts as the search radius and shrinks to the distance of each wanted item found, so
        // the nearest one remains.
        var bestDistance = 35f;
        foreach (var item in Roster<WeaponItem>.Current.Active)
        {
            var distance = Vector3.Distance(item.transform.position, me.transform.position);
            if (distance >= bestDistance)
                continue;
            var weapon = manager.availableWeapons.FirstOrDefault(w => w.weaponName == item.name);
            if (weapon == null)
                continue;
            var carried = manager.allWeapons.Contains(weapon!);
            // A carried weapon is worth the walk when its reserve is below one full clip, grenade
            // launchers excepted; one not carried must beat the worst.
            var wanted = carried ? weapon!.Reserve < ClipOf(weapon) && weapon.GunType != gunType.GRENADE_LAUNCHER : Worth(weapon!) > worst;
            if (wanted)
                (best, bestDistance) = (item, distance);
        }
        return best;
    }

    /// <summary>
    /// No line of sight is required, so the hunt leads toward foes the bot has not seen; null when
    /// there are none.
    /// </summary>
    private static SceneObject? NearestEnemy(SceneObject me) =>
        Foes()
            .OrderBy(p => Vector3.Distance(p.transform.position, me.transform.position)).FirstOrDefault();

    // ---- keys ----

    private void Disengage()
    {
        // Also runs without a pilot, hence the null checks here and on Keys.
        if (_pilot != null)
            _pilot!.Engaged = false;
        foreach (var key in _held)
            Keys?.Release(key);
        _held.Clear();
    }

    private void Hold(KeyCode key, bool down)
    {
        // Add and Remove report whether the set changed, so calling this every frame sends one
        // press or release per change. Keys must not be null, which Update's check of the pilot
        // ensures before any path leads here.
        if (down && _held.Add(key))
            Keys!.Press(key);
        else if (!down && _held.Remove(key))
            Keys!.Release(key);
    }
}
