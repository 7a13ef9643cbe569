using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Weapons;

/// <summary>
/// Gives a character template its weapons: the manager under the camera (with the sway, and the camera's
/// shake), a third-person model of every catalogue weapon in the right hand, the pick-up, the ammunition counter
/// and the crosshair, and the links the character's own parts have to them. Bullets pass the body's capsule and
/// stop on the hit boxes, which bleed.
/// </summary>
public static class WeaponRig
{
    public const float WeaponSway = 0.012f;

    /// <param name="root">The character's root object.</param>
    /// <param name="holder">The object under the camera that holds the first-person weapons.</param>
    /// <param name="hand">The object in the right hand that holds the third-person models.</param>
    /// <param name="eye">The character's camera.</param>
    public static void Attach(SceneObject root, Transform holder, Transform hand, Transform eye)
    {
        // The body's capsule is for walking; shots are decided on the hit boxes inside it.
        root.layer = LayerMask.IgnoreRaycast;
        holder.localPosition = Vector3.Zero;
        // The manager takes its weapons from the World's catalogue as it wakes.
        WeaponCatalogue.Of(World.Current);
        var manager = holder.sceneObject.AddComponent<WeaponManager>();
        var click = holder.sceneObject.AddComponent<AudioSource>();
        click.playOnAwake = false;
        manager.takeInAudio = SoundSynth.UiClick();
        holder.sceneObject.AddComponent<WalkSway>().bobbingAmount = WeaponSway;
        eye.sceneObject.AddComponent<CameraShaker>();

        foreach (var design in WeaponCatalogue.Designs)
        {
            var model = WeaponTemplates.BuildThirdPerson(design);
            model.transform.SetParent(hand, worldPositionStays: false);
            model.SetActive(false);
        }

        var drop = new SceneObject("DropPoint", eye);
        drop.transform.localPosition = new Vector3(0f, -0.3f, 0.8f);
        // A drop is pushed against the point's up axis: this one's points back and down, so weapons fly ahead.
        drop.transform.localRotation = Rotation.LookRotation(new Vector3(0f, 0.93f, -0.37f), new Vector3(0f, -0.37f, -0.93f));
        var pickUp = root.AddComponent<WeaponPickUp>();
        pickUp.spawnObject = drop.transform;
        pickUp.weapManager = manager;
        pickUp.weapons = [.. WeaponCatalogue.Items(World.Current)];
        var ammo = root.AddComponent<AmmoDisplay>();
        ammo.weaponManager = manager;
        var crosshair = root.AddComponent<WeaponCrosshair>();
        crosshair.weaponManager = manager;
        crosshair.crosshairTexture = WeaponHudTextures.Line;

        if (root.GetComponent<PlayerNetworkController>() is { } network)
        {
            network.weaponManager = manager;
            network.remoteScriptsToDeactivate.AddRange([pickUp, ammo, crosshair]);
        }
        if (root.GetComponent<CharacterAnimation>() is { } animation)
            animation.weaponManager = manager;
        if (root.GetComponent<EnableHelper>() is { } helper)
            helper.weaponManager = manager;
        foreach (var look in root.GetComponentsInChildren<FPSMouseLook>(includeInactive: true))
            look.weaponManager = manager;
        if (root.GetComponent<PlayerDamage>() is { } damage)
            foreach (var part in damage.hitBoxes)
                if (part.box != null)
                    part.box!.sceneObject.tag = Tags.Blood;
    }
}
