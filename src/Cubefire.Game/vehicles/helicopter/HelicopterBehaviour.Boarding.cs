/*
 * Changes this machine's input, camera sensitivity, ammo panel and crosshair over to the
 * helicopter and back. EnterVehicle sets up the pilot's side; ExitVehicle and ForceExitVehicle
 * share Exit, which undoes it. Exit also reaches the other machines through two calls, one
 * silencing the sound and one clearing PlayerInside.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Weapons;
using Cubefire.Net;
using Cubefire.Net.Wire;

namespace Cubefire.Game.Vehicles;

// Getting in and out. Only the helicopter itself moves to the ignore-ray-cast layer, so its rotors and guns
// keep their own layers.
public sealed partial class HelicopterBehaviour
{
    public void EnterVehicle()
    {
        PlayerEnteredAtLeastOneTime = true;
        IsBeingDriven = true;
        // Local counts this up and ignores the exit key until ExitKeyDelay has passed, so it must
        // restart at each boarding.
        EnterTimer = 0f;
        if (GameResources.instance is { } resources)
            resources.CursorLocked = true;
        if (AmmoDisplay.instance is { } ammo)
        {
            ammo.CurrentVehicle = sceneObject;
            ammo.mode = AmmoDisplayMode.Vehicle;
        }
        sceneObject.layer = LayerMask.IgnoreRaycast;
        if (_audio != null)
        {
            _audio!.pitch = 0f;
            _audio.Play();
        }
        IngameInterface.instance?.ShowCrosshair(CrossHair);
    }

    public void ExitVehicle() => Exit(forced: false);

    /// <summary>Leaves whether or not this machine owns the helicopter.</summary>
    public void ForceExitVehicle() => Exit(forced: true);

    private void Exit(bool forced)
    {
        View?.RPC(nameof(StopAudios), RpcTarget.All);
        // On a machine that doesn't own the helicopter, an unforced exit ends here: sound and
        // layer are reset, but IsBeingDriven and PlayerInside stay as they are.
        if (!forced && !IsMine)
        {
            sceneObject.layer = 0;
            return;
        }
        if (GameResources.instance is { } resources)
            resources.CursorLocked = true;
        IsBeingDriven = false;
        if (GameResources.instance is { } again)
            again.CursorLocked = true;
        if (AmmoDisplay.instance is { } ammo)
        {
            ammo.CurrentVehicle = null;
            ammo.mode = AmmoDisplayMode.Player;
        }
        if (Settings.instance is { } settings)
            settings.Sensitivity = settings.OriginalSensitivity;
        sceneObject.layer = 0;
        // The setter also drops both rotor speeds to 0, so the next pilot starts without lift.
        if (controller != null)
            controller!.EngineForce = 0f;
        IsShooting = false;
        IngameInterface.instance?.HideCrosshair();
        View?.RPC(nameof(NotifyExitVehicle), RpcTarget.AllBuffered);
    }

    [Rpc]
    public void NotifyExitVehicle() => PlayerInside = null;

    [Rpc]
    public void StopAudios()
    {
        foreach (var source in GetComponentsInChildren<AudioSource>(includeInactive: true))
            source.Stop();
    }
}
