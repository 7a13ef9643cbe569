namespace Cubefire.Game.Players;

/// <summary>
/// On the victim's machine, over the first seconds of the respawn countdown: the body's camera follows the killer's
/// eyes through the seconds before the death, from the stream updates this machine heard of the killer's character.
/// It only moves this machine's camera, so no other machine sees a difference and the countdown keeps its time.
/// </summary>
public sealed class KillCam : Component
{
    public const float Seconds = 4f;
    public const string SettingKey = "killcam";
    public const string SkipAction = "SkipKillCam";

    /// <summary>Off in the settings, a death shows the countdown alone.</summary>
    public static bool Enabled => StoredSettings.GetInt(SettingKey, 1) != 0;

    public static void SetEnabled(bool on) => StoredSettings.SetInt(SettingKey, on ? 1 : 0);

    /// <summary>The killer's eyes on this machine's clock, oldest first.</summary>
    public IReadOnlyList<(double Time, Vector3 Eye, Quaternion Look)> Path { get; private set; } = [];

    public string Killer { get; private set; } = "";

    /// <summary>The moment of the death on this machine's clock; the path ends there.</summary>
    public double DeathTime { get; private set; }

    /// <summary>Seconds played so far.</summary>
    public float Played { get; private set; }

    public bool Playing => _camera != null && Played < Seconds;

    private Camera? _camera;
    private Renderer[] _hidden = [];
    private Vector3 _restPosition;
    private Quaternion _restRotation;

    public static KillCam? instance => EngineObject.FindObjectsOfType<KillCam>().FirstOrDefault(k => k.Playing);

    /// <summary>
    /// Starts one on the body for a death by <paramref name="killer"/>, when the setting allows and this machine heard
    /// the killer's character in those seconds; null when there is nothing to show.
    /// </summary>
    public static KillCam? Begin(RagdollController? body, RoomPlayer? killer)
    {
        if (!Enabled || body?.cam is not { } camera || killer is null || killer.IsLocal)
            return null;
        var view = EngineObject.FindObjectsOfType<PlayerNetworkController>()
            .Select(c => c.GetComponent<NetworkView>())
            .FirstOrDefault(v => v != null && v.ownerId == killer.ActorNumber);
        if (view is null)
            return null;
        var now = Time.timeAsDouble;
        var samples = RoomClient.Current.ReceivedStreams.Between(view.viewID, now - Seconds, now);
        if (samples.Count == 0)
            return null;
        var cam = body.sceneObject.AddComponent<KillCam>();
        cam._camera = camera;
        cam._restPosition = camera.transform.localPosition;
        cam._restRotation = camera.transform.localRotation;
        cam.Killer = killer.NickName;
        cam.DeathTime = now;
        cam.Path = [.. samples.Select(s =>
        {
            var (eye, look) = PlayerNetworkController.EyeIn(s.Reader());
            return (s.Time, eye, look);
        })];
        // The killer's character as it is now would walk through its own past view: it stays out of sight meanwhile.
        cam._hidden = [.. view.GetComponentsInChildren<Renderer>().Where(r => r.enabled)];
        foreach (var renderer in cam._hidden)
            renderer.enabled = false;
        Log.Info($"Kill cam: {killer.NickName}, {samples.Count} updates");
        return cam;
    }

    /// <summary>Where the path was at a moment of this machine's clock: between the updates around it, held at its ends.</summary>
    public (Vector3 Eye, Quaternion Look) At(double time)
    {
        var path = Path;
        if (time <= path[0].Time)
            return (path[0].Eye, path[0].Look);
        for (var i = 1; i < path.Count; i++)
        {
            if (time > path[i].Time)
                continue;
            var t = (float)((time - path[i - 1].Time) / Math.Max(1e-6, path[i].Time - path[i - 1].Time));
            return (Vector3.Lerp(path[i - 1].Eye, path[i].Eye, t), Quaternion.Slerp(path[i - 1].Look, path[i].Look, t));
        }
        return (path[^1].Eye, path[^1].Look);
    }

    /// <summary>Back to the body's own view at once.</summary>
    public void Skip()
    {
        if (_camera != null)
        {
            _camera!.transform.localPosition = _restPosition;
            _camera.transform.localRotation = _restRotation;
        }
        ShowKiller();
        Played = Seconds;
        Destroy(this);
    }

    protected override void OnDestroy() => ShowKiller();

    private void ShowKiller()
    {
        foreach (var renderer in _hidden)
            if (renderer != null)
                renderer.enabled = true;
        _hidden = [];
    }

    protected override void LateUpdate()
    {
        if (_camera == null)
        {
            Destroy(this);
            return;
        }
        if (Input.GetButtonDown(SkipAction) || Played >= Seconds)
        {
            Skip();
            return;
        }
        var (eye, look) = At(DeathTime - Seconds + Played);
        // A hand ahead of the killer's head, so its own boxes do not fill the view.
        _camera!.transform.SetPositionAndRotation(eye + Vector3.Transform(Vector3.UnitZ, look) * 0.3f, look);
        Played += Time.deltaTime;
    }

    protected override void OnGUI()
    {
        if (!Playing)
            return;
        var style = Style;
        style.fontSize = HudScale.Font(22);
        var width = Screen.width;
        var top = HudScale.Pixels(60f, 40f);
        var lineHeight = HudScale.Pixels(34f, 24f);
        GUI.Label(new Rect(0, top, width, lineHeight), "KILL CAM · " + Killer, style);
        var keys = InputSystem.Of(World.Current).Bindings;
        var hint = new GUIStyle(style) { fontSize = HudScale.Font(15), fontStyle = FontStyle.Normal };
        GUI.Label(new Rect(0, top + lineHeight, width, lineHeight), keys.KeyName(SkipAction) + " to skip", hint);
        // How much of the replay is left, under the lines.
        var barWidth = width * 0.3f;
        var bar = new Rect((width - barWidth) / 2, top + lineHeight * 2 + 4, barWidth, 4);
        var color = GUI.color;
        GUI.color = new Color(1f, 1f, 1f, 0.3f);
        GUI.DrawTexture(bar, Texture2D.whiteTexture);
        GUI.color = new Color(1f, 0.3f, 0.25f, 0.95f);
        GUI.DrawTexture(bar with { width = barWidth * Math.Clamp(Played / Seconds, 0f, 1f) }, Texture2D.whiteTexture);
        GUI.color = color;
    }

    private GUIStyle Style => _style ??= new GUIStyle(GUI.skin.label)
    {
        alignment = TextAnchor.MiddleCenter,
        fontStyle = FontStyle.Bold,
    };

    private GUIStyle? _style;
}
