namespace Cubefire.Game.Racing;

/// <summary>
/// The little moves of an interface part, played by trigger name: "show" slides and fades it in, "animate" and
/// "highscore" make it pulse. Remembers what it was asked, for whoever wants to know.
/// </summary>
public sealed class PanelAnimator : Component
{
    private const float ShowSeconds = 0.35f;
    private const float PulseSeconds = 0.8f;

    private string? _playing;
    private float _time;
    private RectTransform? _rect;
    private Vector2 _home;
    private CanvasGroup? _group;

    public List<string> fired { get; } = [];

    /// <summary>Hidden until "show" fires.</summary>
    public bool startHidden;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _home = _rect?.anchoredPosition ?? Vector2.Zero;
        _group = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
        if (startHidden && _playing is null)
            _group.alpha = 0f;
    }

    public void SetTrigger(string name)
    {
        fired.Add(name);
        _playing = name;
        _time = 0f;
    }

    protected override void Update()
    {
        if (_playing is null || _rect is null)
            return;
        _time += Time.unscaledDeltaTime;
        if (_playing == "show")
        {
            var t = Mathx.Clamp01(_time / ShowSeconds);
            var ease = 1f - (1f - t) * (1f - t);
            _rect.anchoredPosition = _home + new Vector2((1f - ease) * 80f, 0f);
            if (_group is not null)
                _group.alpha = ease;
            if (t >= 1f)
                _playing = null;
            return;
        }
        var p = Mathx.Clamp01(_time / PulseSeconds);
        var scale = 1f + 0.25f * MathF.Sin(p * MathF.PI);
        _rect.transform.localScale = new Vector3(scale, scale, 1f);
        if (p >= 1f)
            _playing = null;
    }
}
