namespace Cubefire.Game.Interface;

/// <summary>
/// The layout editor of the on-screen touch buttons: in edit mode the buttons can be dragged to new places and
/// send nothing to the game; outside it they work and the editor's own controls hide.
/// </summary>
public sealed class EditControlsHandler : Component
{
    /// <summary>Whether this World's touch buttons are being laid out.</summary>
    public static bool editMode
    {
        get => WorldServices.Find<Editing>()?.On == true;
        private set => WorldServices.Of<Editing>().On = value;
    }

    private sealed class Editing
    {
        public bool On;
    }

    public List<Canvas> toDisableCanvas = [];
    public List<SceneObject> toEnable = [];
    public List<SceneObject> toDisable = [];

    protected override void Awake() => EditMode(false);

    public void EditMode(bool edit)
    {
        editMode = edit;
        foreach (var canvas in toDisableCanvas)
            if (canvas != null)
                canvas.enabled = !edit;
        foreach (var obj in toEnable)
            obj?.SetActive(edit);
        foreach (var obj in toDisable)
            obj?.SetActive(!edit);
    }
}

/// <summary>
/// One movable touch control (a button or the stick): an element on screen and the touch control that follows it. Its place is stored
/// under its object's name + "X" and + "Y" as soon as it is dragged.
/// </summary>
public sealed class MoveButtonUI : Component, IDragHandler
{
    public TouchControl? button;
    public RectTransform? rect;
    public RectTransform? parentRect;
    public bool pressed;
    public bool move;
    public Vector2 pos;
    public float timePressed;
    public Vector3 originalPos;

    private string KeyX => name + "X";

    private string KeyY => name + "Y";

    protected override void Awake()
    {
        rect ??= GetComponent<RectTransform>();
        parentRect ??= transform.parent?.GetComponent<RectTransform>();
    }

    protected override void Start()
    {
        if (rect == null)
            return;
        originalPos = new Vector3(rect!.anchoredPosition, 0);
        pos = StoredSettings.HasKey(KeyX)
            ? new Vector2(StoredSettings.GetFloat(KeyX), StoredSettings.GetFloat(KeyY))
            : rect.anchoredPosition;
        if (button is not null)
            InputSystem.Of(World.Current).AddTouchControl(button);
    }

    protected override void OnDestroy()
    {
        if (button is not null && World.CurrentOrNull is { } world)
            InputSystem.Of(world).RemoveTouchControl(button);
    }

    protected override void LateUpdate()
    {
        if (rect == null)
            return;
        if (button is not null)
        {
            // In edit mode a press moves the button instead of reaching the game.
            button.interactable = !EditControlsHandler.editMode;
            pressed = button.pressed;
            if (pressed)
                timePressed += Time.unscaledDeltaTime;
            else
                timePressed = 0;
            move = EditControlsHandler.editMode && pressed;
            if (move && parentRect != null)
                MoveTo(parentRect!.ScreenToLocal(button.fingerPosition));
        }
        rect!.anchoredPosition = pos;
        if (button is not null)
            button.area = ScreenArea(rect);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (EditControlsHandler.editMode && parentRect != null)
            MoveTo(parentRect!.ScreenToLocal(eventData.position));
    }

    private void MoveTo(Vector2 local)
    {
        pos = local;
        StoredSettings.SetFloat(KeyX, pos.X);
        StoredSettings.SetFloat(KeyY, pos.Y);
    }

    public void ResetControlPos()
    {
        pos = new Vector2(originalPos.X, originalPos.Y);
        StoredSettings.DeleteKey(KeyX);
        StoredSettings.DeleteKey(KeyY);
    }

    /// <summary>The element's rectangle in screen pixels from the bottom-left, where touches are tested.</summary>
    private static Rect ScreenArea(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var min = Vector3.Min(corners[0], corners[2]);
        var max = Vector3.Max(corners[0], corners[2]);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>Puts every movable touch button back where it was designed.</summary>
public sealed class ResetControlsUI : Component
{
    public void ResetControls()
    {
        foreach (var button in FindObjectsOfType<MoveButtonUI>(includeInactive: true))
            button.ResetControlPos();
    }
}

/// <summary>The touch buttons of a match, as a layout the editor moves and the game plays with.</summary>
public static class TouchButtons
{
    /// <summary>Name, label, key and designed place (from the centre of the layout area, y up).</summary>
    /// <remarks>Jump and crouch are also a helicopter's collective, the yaw buttons its tail rotor.</remarks>
    public static readonly IReadOnlyList<(string Name, string Label, KeyCode Key, Vector2 Place)> Layout =
    [
        ("TouchFire", "FIRE", KeyCode.Mouse0, new Vector2(170, -30)),
        ("TouchAim", "AIM", KeyCode.Mouse1, new Vector2(170, 70)),
        ("TouchJump", "JUMP", KeyCode.Space, new Vector2(70, -90)),
        ("TouchReload", "RELOAD", KeyCode.R, new Vector2(70, 20)),
        ("TouchCrouch", "CROUCH", KeyCode.C, new Vector2(-30, -90)),
        ("TouchYawLeft", "YAW L", KeyCode.Q, new Vector2(-30, 20)),
        ("TouchYawRight", "YAW R", KeyCode.T, new Vector2(70, 110)),
    ];

    public const string StickName = "TouchMove";

    /// <summary>The move stick's designed place and size: it drives the "Horizontal" and "Vertical" axes.</summary>
    public static readonly (Vector2 Place, float Size) Stick = (new Vector2(-150, -40), 140f);

    /// <summary>The size of the editor's layout area; a match lays the same area over the whole height of the view.</summary>
    public static readonly Vector2 AreaSize = new(468, 300);

    /// <summary>
    /// The stick and the buttons under <paramref name="area"/>, each <paramref name="size"/> times its designed
    /// size; each registers its touch control while it exists.
    /// </summary>
    public static List<MoveButtonUI> Build(RectTransform area, float size = 1f)
    {
        var stick = Stick.Size * size;
        var controls = new List<MoveButtonUI> { Control(area, StickName, "MOVE", Stick.Place, stick, new TouchStick(StickName, new Rect(0, 0, stick, stick))) };
        foreach (var (name, label, key, place) in Layout)
            controls.Add(Control(area, name, label, place, 76f * size, new TouchButton(name, new Rect(0, 0, 76f * size, 76f * size), key)));
        return controls;
    }

    private static MoveButtonUI Control(RectTransform area, string name, string label, Vector2 place, float size, TouchControl control)
    {
        var image = Ui.CreateImage(area.transform, new Color(1f, 1f, 1f, 0.18f), null, name);
        image.sprite = Ui.RoundedSprite;
        image.type = ImageType.Sliced;
        image.rectTransform.Place(new Vector2(0.5f, 0.5f), place, new Vector2(size, size));
        var text = Ui.CreateText(image.transform, label, Look.Small, TextAnchor.MiddleCenter, Look.Text);
        text.fontStyle = FontStyle.Bold;
        text.rectTransform.Stretch();
        var move = image.sceneObject.AddComponent<MoveButtonUI>();
        move.button = control;
        return move;
    }
}

/// <summary>
/// A match's touch controls, when touch is on: the editor's layout grown over the view, so a button dragged to a
/// corner of the editor's area sits in that corner of the screen, and under them a look area over the whole
/// view.
/// </summary>
public sealed class MatchTouchControls : Component
{
    public const string LookName = "TouchLook";

    /// <summary>The buttons grow with the area; at this share of their editor size they stay thumb-sized.</summary>
    public const float ButtonShare = 0.5f;

    private TouchLookArea? _look;

    public static MatchTouchControls Build()
    {
        var canvas = Look.Canvas("TouchControls");
        var area = Ui.CreateElement("TouchArea", canvas.transform);
        area.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, TouchButtons.AreaSize);
        area.transform.localScale = Vector3.One * (720f / TouchButtons.AreaSize.Y);
        TouchButtons.Build(area, ButtonShare);
        return canvas.sceneObject.AddComponent<MatchTouchControls>();
    }

    // Added before the buttons register theirs, so it lies under them.
    protected override void Awake() => _look = InputSystem.Of(World.Current).AddTouchControl(new TouchLookArea(LookName, WholeView));

    protected override void Update()
    {
        if (_look is not null)
            _look.area = WholeView;
    }

    protected override void OnDestroy()
    {
        if (_look is not null && World.CurrentOrNull is { } world)
            InputSystem.Of(world).RemoveTouchControl(_look);
    }

    private static Rect WholeView => new(0, 0, Screen.width, Screen.height);
}
