using System.Collections;

namespace Cubefire.Game.Offline;

/// <summary>A short-lived mark (a hit flash, a marker): each time it is switched on it switches itself off again after <see cref="lifeTime"/>.</summary>
public sealed class DisableHitTexture : Component
{
    public float lifeTime = 0.2f;

    protected override void OnEnable() => StartCoroutine(SwitchOff());

    private IEnumerator SwitchOff()
    {
        yield return new WaitForSeconds(lifeTime);
        sceneObject.SetActive(false);
    }
}
