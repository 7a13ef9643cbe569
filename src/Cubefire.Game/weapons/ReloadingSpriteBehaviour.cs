namespace Cubefire.Game.Weapons;

/// <summary>The spinning reload icon: a degree about its forward axis every frame.</summary>
public sealed class ReloadingSpriteBehaviour : Component
{
    protected override void Update() => transform.Rotate(0f, 0f, 1f);
}
