using System.Collections;

namespace Cubefire.Game.Rooms;

/// <summary>Counts down to the restart on the end screen: 00:05 ... 00:01, one second apart, never 00:00.</summary>
public sealed class RestartTimer : Component
{
    public Text? timer;
    public int timeToStartAt = 3;

    protected override void OnEnable() => StartCoroutine(CountDown());

    private IEnumerator CountDown()
    {
        for (var i = 0; i < timeToStartAt; i++)
        {
            var left = timeToStartAt - i;
            if (timer != null)
                timer!.text = left < 10 ? "00:0" + left : "00:" + left;
            yield return new WaitForSeconds(1);
        }
    }
}
