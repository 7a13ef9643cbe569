namespace Cubefire.Game.Rooms;

/// <summary>The fade to black while a scene loads, with "Loading..." in the middle of the screen.</summary>
public sealed class ScreenFade
{
    /// <summary>Alpha units per second.</summary>
    public const float Speed = 15f;

    public bool Running { get; private set; }
    public float Alpha { get; private set; }

    public void Start()
    {
        Running = true;
        Alpha = 0;
    }

    public void Stop()
    {
        Running = false;
        Alpha = 0;
    }

    /// <summary>Call from OnGUI: advances the fade and draws it.</summary>
    public void Draw()
    {
        if (!Running)
            return;
        Alpha = Math.Clamp(Alpha + Speed * Time.deltaTime, 0f, 1f);
        var previous = GUI.color;
        GUI.depth = -100;
        GUI.color = new Color(0, 0, 0, Alpha);
        GUI.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), Texture2D.whiteTexture);
        GUI.color = previous;
        GUI.Label(new Rect((Screen.width - 150) / 2f, (Screen.height - 30) / 2f, 150, 30), "Loading...");
    }
}
