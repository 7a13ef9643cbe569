namespace Cubefire.Game.Weapons;

/// <summary>A light on the weapon that G switches on and off, with a click.</summary>
public sealed class Flashlight : Component
{
    public bool turnOn;
    public Light? flashLight;
    public AudioClip? OnOffAudio;

    protected override void Start()
    {
        if (flashLight != null)
            flashLight!.enabled = turnOn;
    }

    protected override void Update()
    {
        if (!Input.GetButtonDown("Flashlight"))
            return;
        turnOn = !turnOn;
        if (OnOffAudio is not null && GetComponent<AudioSource>() is { } source)
            source.PlayOneShot(OnOffAudio);
        if (flashLight != null)
            flashLight!.enabled = turnOn;
    }
}
