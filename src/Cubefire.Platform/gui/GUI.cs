/*
 * Draws panels, text, images and controls by recording draw commands, and reads the pointer and
 * keyboard in the same call. Interactive controls take an id from the current GuiContext, turn
 * their rectangle into screen pixels, test the pointer, work out the new value and then draw it.
 * Values live with the caller, who passes in the current one and keeps what is returned; only what
 * must last between frames, such as the held control, the focused field, the caret and window
 * moves, sits in the context. Calls that open a group or scroll view must be closed in reverse
 * order. TextEditing holds the typing rules apart from any drawing.
 */
namespace Cubefire.Platform.Gui;

/// <summary>
/// How DrawTexture reconciles the picture's aspect with the rectangle's: stretching changes neither
/// the rectangle nor the texture part, cropping narrows the texture part, and fitting changes the
/// rectangle.
/// </summary>
public enum ScaleMode
{
    StretchToFill,
    ScaleAndCrop,
    ScaleToFit,
}

/// <summary>
/// Immediate-mode interface drawing, called from a component's OnGUI. Rectangles are in pixels from the
/// screen's top-left (or the enclosing group's or window's). Colour, depth, skin and enabled start fresh for each
/// component. Lower depths draw on top.
/// </summary>
public static class GUI
{
    /// <summary>
    /// Receives the id given to Window, so one function can serve several windows. It runs inside
    /// the window's group, so its rectangles count from the window's corner.
    /// </summary>
    public delegate void WindowFunction(int id);

    /// <summary>
    /// The methods below copy this into a local once and work on that one context until they
    /// return.
    /// </summary>
    private static GuiContext Ctx => GuiContext.Current;

    public static Color color { get => Ctx.Color; set => Ctx.Color = value; }
    public static Color backgroundColor { get => Ctx.BackgroundColor; set => Ctx.BackgroundColor = value; }
    public static Color contentColor { get => Ctx.ContentColor; set => Ctx.ContentColor = value; }
    public static int depth { get => Ctx.Depth; set => Ctx.Depth = value; }
    public static bool enabled { get => Ctx.Enabled; set => Ctx.Enabled = value; }

    /// <summary>Set when a control changed its value during this component's pass.</summary>
    public static bool changed { get => Ctx.Changed; set => Ctx.Changed = value; }

    public static GUISkin skin
    {
        // Reading goes through ActiveSkin while writing sets Skin, so these are two different
        // members of the context.
        get => Ctx.ActiveSkin;
        set => Ctx.Skin = value;
    }

    public static void Label(Rect position, string text) => Label(position, new GUIContent(text), skin.label);
    public static void Label(Rect position, string text, GUIStyle style) => Label(position, new GUIContent(text), style);
    public static void Label(Rect position, Texture2D image) => Label(position, new GUIContent(null, image), skin.label);

    /// <summary>
    /// Takes no id and ignores the pointer, so a label keeps its normal look when hovered.
    /// </summary>
    public static void Label(Rect position, GUIContent content, GUIStyle style)
    {
        var c = Ctx;
        c.DrawStyle("Label", c.ToScreen(position), content, style, style.normal);
    }

    public static void Box(Rect position, string text) => Box(position, new GUIContent(text), skin.box);
    public static void Box(Rect position, string text, GUIStyle style) => Box(position, new GUIContent(text), style);
    public static void Box(Rect position, Texture2D image) => Box(position, new GUIContent(null, image), skin.box);

    public static void Box(Rect position, GUIContent content, GUIStyle style)
    {
        var c = Ctx;
        c.DrawStyle("Box", c.ToScreen(position), content, style, style.normal);
    }

    public static bool Button(Rect position, string text) => Button(position, new GUIContent(text), skin.button);
    public static bool Button(Rect position, string text, GUIStyle style) => Button(position, new GUIContent(text), style);
    public static bool Button(Rect position, Texture2D image) => Button(position, new GUIContent(null, image), skin.button);

    public static bool Button(Rect position, GUIContent content, GUIStyle style)
    {
        var c = Ctx;
        // The id is compared with HotControl on later frames while the button is held, so a
        // control has to get the same id from frame to frame. It is taken even when the interface
        // is disabled.
        var id = c.TakeId();
        var screen = c.ToScreen(position);
        var over = c.Over(id, screen);
        var clicked = c.Clicked(id, over);
        // The order decides: disabled wins over everything, then pressed, then hovered. A press
        // dragged off the button makes over false, so it falls back to normal although HotControl
        // is still this id.
        var state = !c.Enabled ? style.normal : c.HotControl == id && over ? style.active : over ? style.hover : style.normal;
        c.DrawStyle("Button", screen, content, style, state);
        return clicked;
    }

    /// <summary>True on every frame while the button is held down.</summary>
    public static bool RepeatButton(Rect position, string text)
    {
        var c = Ctx;
        var id = c.TakeId();
        var screen = c.ToScreen(position);
        var over = c.Over(id, screen);
        // The result is dropped, but the call is still needed: held below requires HotControl to
        // be this id, and this method does not set it itself.
        c.Clicked(id, over);
        var held = c.Enabled && c.HotControl == id && over && c.Input.GetButton(0);
        c.DrawStyle("Button", screen, text, skin.button, held ? skin.button.active : over ? skin.button.hover : skin.button.normal);
        return held;
    }

    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, new GUIContent(text), skin.toggle);

    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle style)
    {
        var c = Ctx;
        var id = c.TakeId();
        var screen = c.ToScreen(position);
        var over = c.Over(id, screen);
        // The value flips before anything is drawn, so the new state shows in the same frame as
        // the click.
        if (c.Clicked(id, over))
        {
            value = !value;
            c.Changed = true;
        }
        var state = value ? (over ? style.onHover : style.onNormal) : over ? style.hover : style.normal;
        // The box is at most 16 pixels and leaves a pixel free above and below in low rows: height
        // 30 gives a box of 16 placed 7 down, height 12 gives one of 10 placed 1 down.
        var side = MathF.Min(16, screen.height - 2);
        var boxRect = new Rect(screen.x, screen.y + (screen.height - side) / 2, side, side);
        if (state.background is { } bg)
            c.Emit(new DrawCommand
            {
                Kind = DrawKind.Texture, Control = "Toggle", Rect = boxRect, Texture = bg,
                Border = new Vector4(style.border.left, style.border.top, style.border.right, style.border.bottom),
                Color = c.Tint(c.Color * c.BackgroundColor),
            });
        // The mark is a plain rectangle inset 4 pixels from the box on each side, so a 16-pixel
        // box holds an 8-pixel mark.
        if (value)
            c.Emit(new DrawCommand { Kind = DrawKind.Rect, Control = "Toggle", Rect = boxRect.Shrink(4, 4, 4, 4), Color = c.Tint(c.Color * new Color(1, 1, 1, 0.95f)) });
        // The background was already drawn into the small box; drawing it here as well would
        // stretch it behind the caption.
        c.DrawStyle("Toggle", screen, content, style, state, drawBackground: false);
        return value;
    }

    public static string TextField(Rect position, string text, int maxLength = -1) => TextEdit(position, text, maxLength, skin.textField, null, false);
    public static string TextField(Rect position, string text, GUIStyle style) => TextEdit(position, text, -1, style, null, false);
    public static string PasswordField(Rect position, string password, char maskChar, int maxLength = -1) => TextEdit(position, password, maxLength, skin.textField, maskChar, false);
    public static string TextArea(Rect position, string text, int maxLength = -1) => TextEdit(position, text, maxLength, skin.textArea, null, true);

    /// <summary>
    /// Shared body of the single-line, password and multi-line fields. It settles focus first, then
    /// applies this frame's typing, then draws the result, so a typed character is visible at once.
    /// </summary>
    private static string TextEdit(Rect position, string text, int maxLength, GUIStyle style, char? mask, bool multiline)
    {
        var c = Ctx;
        var id = c.TakeId();
        var screen = c.ToScreen(position);
        var over = c.Over(id, screen);
        // A null text is edited and returned as an empty one, without setting Changed for that
        // alone.
        text ??= "";
        var input = c.Input;
        if (c.Enabled && over && input.GetButtonDown(0))
        {
            // There is one CaretIndex for whichever field has focus, so it is reset to the end
            // when focus arrives from elsewhere. Clicking a field that already has focus leaves
            // the caret where it was.
            if (c.KeyboardControl != id)
                c.CaretIndex = text.Length;
            c.KeyboardControl = id;
        }
        // Worked out after the click test, so a field takes typing in the frame it is clicked. A
        // disabled field may remain KeyboardControl but gets no input.
        var focused = c.KeyboardControl == id && c.Enabled;
        if (focused)
        {
            InputSystem.Of(World.Current).ClaimKeyboard();
            // The Submitted flag of the result is not used here, so Enter in a single-line field
            // leaves the text as it is.
            var edit = TextEditing.Apply(text, c.CaretIndex, input.Typed, input.KeyPresses, multiline, maxLength);
            if (edit.Text != text)
                c.Changed = true;
            text = edit.Text;
            c.CaretIndex = edit.Caret;
        }
        // Masking happens after editing and swaps characters one for one, so CaretIndex fits both
        // strings: "abc" with '*' shows as "***" while "abc" is returned.
        var shown = mask is { } m ? new string(m, text.Length) : text;
        var state = focused ? style.focused : over ? style.hover : style.normal;
        // A style may leave out its focused or hover look; the whole normal state then stands in,
        // text colour included.
        if (state.background is null)
            state = style.normal;
        var inner = style.padding.Remove(screen);
        // Rich text is off so that markup in the typed text is shown as characters and the
        // measured caret position matches what is drawn.
        var textStyle = style.TextStyleFor(skin.font) with { RichText = false };
        // Slide long text left so the caret stays in view.
        var caretX = TextLayout.Metrics.Width(shown[..Math.Min(c.CaretIndex, shown.Length)], textStyle.FontSize, false);
        // The 2 is the caret's width. With an inner width of 100 and the caret at 130, the scroll
        // is 32, which puts the caret at 98 and its right edge exactly at 100.
        var scroll = focused && !multiline ? MathF.Max(0, caretX - inner.width + 2) : 0;
        if (state.background is { } bg)
            c.Emit(new DrawCommand
            {
                Kind = DrawKind.Texture, Control = multiline ? "TextArea" : "TextField", Rect = screen, Texture = bg,
                Border = new Vector4(style.border.left, style.border.top, style.border.right, style.border.bottom),
                Color = c.Tint(c.Color * c.BackgroundColor),
            });
        var clip = c.Clip is { } outer ? inner.Intersect(outer) : inner;
        // The rectangle moves left by the scroll and grows by the same amount, so its right edge
        // stays put; the clip hides the part that sticks out on the left.
        c.Emit(new DrawCommand
        {
            Kind = DrawKind.Text, Control = multiline ? "TextArea" : "TextField", Rect = inner.Offset(-scroll, 0) with { width = inner.width + scroll },
            Text = shown, Style = textStyle, Color = c.Tint(state.textColor * c.Color * c.ContentColor), Clip = clip,
        });
        // The caret blinks on the parity of twice the time: 3.2 gives 6 and draws it, 3.6 gives 7
        // and hides it. Multi-line text gets none, since caretX is measured along a single line.
        if (focused && !multiline && ((int)(c.Now * 2) % 2 == 0))
        {
            var lineHeight = TextLayout.Metrics.LineHeight(textStyle.FontSize);
            var top = textStyle.Alignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight ? inner.y + (inner.height - lineHeight) / 2 : inner.y;
            c.Emit(new DrawCommand { Kind = DrawKind.Rect, Control = "Caret", Rect = new Rect(inner.x + caretX - scroll, top, 2, lineHeight), Color = c.Tint(state.textColor), Clip = clip });
        }
        return text;
    }

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue) =>
        HorizontalSlider(position, value, leftValue, rightValue, skin.horizontalSlider, skin.horizontalSliderThumb);

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GUIStyle slider, GUIStyle thumb) =>
        Slider(position, value, leftValue, rightValue, slider, thumb, horizontal: true);

    /// <summary>Top value at the top.</summary>
    public static float VerticalSlider(Rect position, float value, float topValue, float bottomValue) =>
        Slider(position, value, topValue, bottomValue, skin.verticalSlider, skin.verticalSliderThumb, horizontal: false);

    /// <summary>
    /// Start is the left or top value and end the right or bottom one; start may be the larger, as
    /// in a vertical slider with its maximum at the top.
    /// </summary>
    private static float Slider(Rect position, float value, float start, float end, GUIStyle slider, GUIStyle thumb, bool horizontal)
    {
        var c = Ctx;
        var id = c.TakeId();
        var screen = c.ToScreen(position);
        var over = c.Over(id, screen);
        var input = c.Input;
        // Along the track the thumb has its fixed size or 12 pixels; across it, its fixed size or
        // the full breadth, but never more than the control's.
        var thumbW = horizontal ? (thumb.fixedWidth > 0 ? thumb.fixedWidth : 12) : MathF.Min(screen.width, thumb.fixedWidth > 0 ? thumb.fixedWidth : screen.width);
        var thumbH = horizontal ? MathF.Min(screen.height, thumb.fixedHeight > 0 ? thumb.fixedHeight : screen.height) : (thumb.fixedHeight > 0 ? thumb.fixedHeight : 12);
        if (c.Enabled)
        {
            // The press must land on the slider while no other control is held. After that only
            // HotControl counts, so the drag goes on when the pointer leaves the slider.
            if (input.GetButtonDown(0) && over && c.HotControl == 0)
                c.HotControl = id;
            if (c.HotControl == id && (input.GetButton(0) || input.GetButtonDown(0)))
            {
                // Half a thumb is subtracted so the thumb's centre follows the pointer, and the
                // divisor is the thumb's travel, kept at 1 or more to avoid dividing by zero. With
                // width 112, thumb 12 and the pointer 56 from the left, t is 50 / 100 = 0.5.
                var t = horizontal
                    ? (input.Position.X - screen.x - thumbW / 2) / MathF.Max(1, screen.width - thumbW)
                    : (input.Position.Y - screen.y - thumbH / 2) / MathF.Max(1, screen.height - thumbH);
                var next = start + (end - start) * Mathx.Clamp01(t);
                if (next != value)
                    c.Changed = true;
                value = next;
            }
            if (input.GetButtonUp(0) && c.HotControl == id)
                c.HotControl = 0;
        }
        // Math.Clamp throws when its minimum exceeds its maximum, so the ends are sorted first.
        // This clamp also pulls in an out-of-range value from the caller, without setting Changed.
        var lo = MathF.Min(start, end);
        var hi = MathF.Max(start, end);
        value = Math.Clamp(value, lo, hi);
        // Equal ends would give 0 / 0, so the thumb rests at the start. Reversed ends work because
        // both signs flip: from 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        var frac = end == start ? 0 : (value - start) / (end - start);
        var trackH = horizontal ? (slider.fixedHeight > 0 ? MathF.Min(slider.fixedHeight, screen.height) : screen.height) : screen.height;
        var trackW = horizontal ? screen.width : (slider.fixedWidth > 0 ? MathF.Min(slider.fixedWidth, screen.width) : screen.width);
        var track = new Rect(screen.x + (screen.width - trackW) / 2, screen.y + (screen.height - trackH) / 2, trackW, trackH);
        c.DrawStyle("Slider", track, GUIContent.none, slider, slider.normal);
        // This is the inverse of the pointer formula above, over the same travel, so the thumb
        // stays under the pointer during a drag.
        var thumbRect = horizontal
            ? new Rect(screen.x + frac * (screen.width - thumbW), screen.y + (screen.height - thumbH) / 2, thumbW, thumbH)
            : new Rect(screen.x + (screen.width - thumbW) / 2, screen.y + frac * (screen.height - thumbH), thumbW, thumbH);
        c.DrawStyle("SliderThumb", thumbRect, GUIContent.none, thumb, c.HotControl == id ? thumb.active : thumb.normal);
        return value;
    }

    /// <summary>A grid of buttons, one of them selected; clicking another selects it. Returns the selection.</summary>
    public static int SelectionGrid(Rect position, int selected, string[] texts, int xCount) =>
        SelectionGrid(position, selected, texts, xCount, skin.button);

    public static int SelectionGrid(Rect position, int selected, string[] texts, int xCount, GUIStyle style)
    {
        // Without texts there would be zero rows to divide the height by, so the selection goes
        // back untouched.
        if (texts.Length == 0)
            return selected;
        var c = Ctx;
        xCount = Math.Max(1, xCount);
        // Rounds up so a part-filled last row counts: 5 texts in 2 columns give (5 + 1) / 2 = 3
        // rows.
        var rows = (texts.Length + xCount - 1) / xCount;
        const float gap = 2f;
        // Gaps lie only between cells, one fewer than the columns: width 208 in 3 columns gives
        // (208 - 4) / 3 = 68.
        var cellW = (position.width - gap * (xCount - 1)) / xCount;
        var cellH = (position.height - gap * (rows - 1)) / rows;
        for (var i = 0; i < texts.Length; i++)
        {
            // Cells fill row by row: in 3 columns, index 4 lands in column 1 of row 1, both
            // counted from 0.
            var cell = new Rect(position.x + (i % xCount) * (cellW + gap), position.y + (i / xCount) * (cellH + gap), cellW, cellH);
            var id = c.TakeId();
            var screen = c.ToScreen(cell);
            var over = c.Over(id, screen);
            // Clicking the cell already selected does not set Changed. A selection outside the
            // texts, such as -1, shows no cell as selected until one is clicked.
            if (c.Clicked(id, over) && selected != i)
            {
                selected = i;
                c.Changed = true;
            }
            var on = i == selected;
            var state = on ? (over ? style.onHover : style.onNormal) : c.HotControl == id && over ? style.active : over ? style.hover : style.normal;
            if (state.background is null)
                state = style.normal;
            c.DrawStyle("SelectionGrid", screen, texts[i], style, state);
        }
        return selected;
    }

    /// <summary>
    /// One column per text makes a single row.
    /// </summary>
    public static int Toolbar(Rect position, int selected, string[] texts) => SelectionGrid(position, selected, texts, texts.Length);

    public static void DrawTexture(Rect position, Texture2D? image, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0)
    {
        if (image is null)
            return;
        var c = Ctx;
        var screen = c.ToScreen(position);
        // The cast keeps the division from being done in integers, where a 100 by 200 image would
        // get the aspect 0.
        var aspect = imageAspect > 0 ? imageAspect : image.width / (float)image.height;
        var rect = screen;
        var uv = new Rect(0, 0, 1, 1);
        // StretchToFill has no case: the full rectangle and the whole texture set above are
        // already its answer.
        switch (scaleMode)
        {
            case ScaleMode.ScaleToFit:
                rect = GuiContext.Fit(screen, aspect, 1);
                break;
            case ScaleMode.ScaleAndCrop:
                var areaAspect = screen.width / MathF.Max(1e-3f, screen.height);
                // A wider area than the picture loses top and bottom: area 200 by 100 with a
                // square image gives h = 0.5 and a Uv from 0.25 to 0.75 down. A narrower area
                // loses the sides in the same way.
                if (areaAspect > aspect)
                {
                    var h = aspect / areaAspect;
                    uv = new Rect(0, (1 - h) / 2, 1, h);
                }
                else
                {
                    var w = areaAspect / aspect;
                    uv = new Rect((1 - w) / 2, 0, w, 1);
                }
                break;
        }
        c.Emit(new DrawCommand { Kind = DrawKind.Texture, Control = "Texture", Rect = rect, Texture = image, Uv = uv, Color = c.Tint(c.Color) });
    }

    /// <summary>
    /// The coordinates go into Uv unchanged, so they are normalised and count from the texture's
    /// top-left.
    /// </summary>
    public static void DrawTextureWithTexCoords(Rect position, Texture2D image, Rect texCoords)
    {
        var c = Ctx;
        c.Emit(new DrawCommand { Kind = DrawKind.Texture, Control = "Texture", Rect = c.ToScreen(position), Texture = image, Uv = texCoords, Color = c.Tint(c.Color) });
    }

    /// <summary>
    /// A window: a titled panel whose contents the function draws in window coordinates. Clicking it brings it
    /// to the front; <see cref="DragWindow(Rect)"/> inside lets the player move it. Returns the rectangle after
    /// any drag, to be passed in again next frame.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text) => Window(id, clientRect, func, new GUIContent(text), skin.window);

    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text, GUIStyle style) => Window(id, clientRect, func, new GUIContent(text), style);

    public static Rect Window(int id, Rect clientRect, WindowFunction func, GUIContent title, GUIStyle style)
    {
        var c = Ctx;
        // DragWindow runs inside the window's function, after this rectangle has been placed, so a
        // drag takes effect at the next call.
        var move = c.WindowMove(id);
        // Cleared once read, so the same movement is not added again next frame.
        c.ClearWindowMove(id);
        clientRect = clientRect.Offset(move.X, move.Y);
        var previousLayer = c.Layer;
        var previousWindow = c.CurrentWindow;
        // Layer and window are set before the hit test and the drawing, so the panel and its
        // contents share them.
        c.Layer = c.WindowLayer(id);
        c.CurrentWindow = id;
        var screen = c.ToScreen(clientRect);
        // The panel takes an id of its own, ahead of its contents, to be hit-tested as a whole.
        var blocker = c.TakeId();
        var over = c.Over(blocker, screen);
        if (over && c.Input.GetButtonDown(0))
            c.FocusWindow(id);
        if (style.normal.background is { } bg)
            c.Emit(new DrawCommand
            {
                Kind = DrawKind.Texture, Control = "Window", Rect = screen, Texture = bg,
                Border = new Vector4(style.border.left, style.border.top, style.border.right, style.border.bottom),
                Color = c.Tint(c.Color * c.BackgroundColor),
            });
        if (title.text.Length > 0)
            c.Emit(new DrawCommand
            {
                Kind = DrawKind.Text, Control = "Window", Rect = new Rect(screen.x + 6, screen.y + 4, screen.width - 12, MathF.Max(18, style.padding.top - 6)),
                Text = title.text, Style = style.TextStyleFor(skin.font), Color = c.Tint(style.normal.textColor * c.Color * c.ContentColor),
            });
        c.PushGroup(clientRect, clip: true);
        // If the function throws, the exception still goes on to the caller, but the group, layer
        // and window are put back so that later drawing does not inherit them.
        try
        {
            func(id);
        }
        finally
        {
            c.PopGroup();
            c.Layer = previousLayer;
            c.CurrentWindow = previousWindow;
        }
        // The caller must store this rectangle: the pending move was cleared above, so a caller
        // that keeps passing the old one would see the window jump back.
        return clientRect;
    }

    /// <summary>Lets the player drag the current window by this area (window coordinates).</summary>
    public static void DragWindow(Rect position)
    {
        var c = Ctx;
        // A negative CurrentWindow means no window is being drawn, so a window given a negative id
        // cannot be dragged.
        if (c.CurrentWindow < 0)
            return;
        var id = c.TakeId();
        var screen = c.ToScreen(position);
        var over = c.Over(id, screen);
        var input = c.Input;
        // A control drawn earlier that has taken HotControl, as a slider does on a press, keeps
        // it. An area that overlaps controls should therefore be declared after them.
        if (input.GetButtonDown(0) && over && c.HotControl == 0)
        {
            c.HotControl = id;
            c.FocusWindow(c.CurrentWindow);
        }
        // The pointer need not stay over the area once the drag has begun, so fast movements do
        // not drop the window.
        if (c.HotControl == id && input.GetButton(0))
            c.DragCurrentWindow(input.Delta);
    }

    /// <summary>
    /// A strip 24 pixels high along the window's top, with a width meant to outreach the window's.
    /// </summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 24));

    public static void FocusWindow(int windowId) => Ctx.FocusWindow(windowId);

    public static void BringWindowToFront(int windowId) => Ctx.FocusWindow(windowId);

    /// <summary>Moves the origin to the group's corner and clips drawing to it.</summary>
    public static void BeginGroup(Rect position) => Ctx.PushGroup(position, clip: true);

    public static void EndGroup() => Ctx.PopGroup();

    /// <summary>A clipped view over a larger area; the wheel scrolls it when the pointer is over it.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var c = Ctx;
        var screen = c.ToScreen(position);
        // The furthest scroll is the content beyond the view: 400 high in a view of 100 gives 300,
        // and content that fits gives 0.
        var maxY = MathF.Max(0, viewRect.height - position.height);
        var maxX = MathF.Max(0, viewRect.width - position.width);
        var input = c.Input;
        var id = c.TakeId();
        var over = c.Over(id, screen);
        if (over && input.Scroll != 0)
            scrollPosition.Y -= input.Scroll * 40;
        // Clamped on every call, not just after the wheel, so a stored position is corrected when
        // the content has become shorter.
        scrollPosition = new Vector2(Math.Clamp(scrollPosition.X, 0, maxX), Math.Clamp(scrollPosition.Y, 0, maxY));
        // The bar is only an indicator: it has no id and cannot be dragged.
        if (maxY > 0)
        {
            var bar = new Rect(screen.xMax - 8, screen.y, 8, screen.height);
            c.Emit(new DrawCommand { Kind = DrawKind.Rect, Control = "ScrollBar", Rect = bar, Color = new Color(0, 0, 0, 0.4f) });
            // The thumb's share of the bar is the view's share of the content, but at least 16
            // pixels: 100 of 400 gives 25. At scroll 150 of 300 it then sits (100 - 25) * 0.5 =
            // 37.5 down.
            var thumbH = MathF.Max(16, screen.height * position.height / viewRect.height);
            var thumbY = screen.y + (screen.height - thumbH) * (scrollPosition.Y / maxY);
            c.Emit(new DrawCommand { Kind = DrawKind.Rect, Control = "ScrollBar", Rect = new Rect(bar.x + 1, thumbY, 6, thumbH), Color = new Color(1, 1, 1, 0.6f) });
        }
        // The outer group clips to the view; the inner one does not clip and only shifts the
        // origin. For a viewRect at (0, 0) scrolled down by 50, content at y 60 appears 10 below
        // the view's top.
        c.PushGroup(position, clip: true);
        c.PushGroup(new Rect(viewRect.x - scrollPosition.X, viewRect.y - scrollPosition.Y, viewRect.width, viewRect.height), clip: false);
        return scrollPosition;
    }

    /// <summary>
    /// Pops the two groups BeginScrollView pushed, so call it exactly once for each, after any
    /// groups opened inside are closed.
    /// </summary>
    public static void EndScrollView()
    {
        Ctx.PopGroup();
        Ctx.PopGroup();
    }

    public static void SetNextControlName(string name) => Ctx.SetNextControlName(name);

    public static void FocusControl(string name) => Ctx.FocusControl(name);

    public static string GetNameOfFocusedControl() => Ctx.GetNameOfFocusedControl();
}

/// <summary>Keyboard editing of a single text, shared by the immediate-mode fields and the input field control.</summary>
public static class TextEditing
{
    /// <summary>
    /// Caret lies between 0 and the text's length. Submitted is set by Enter in single-line editing
    /// only.
    /// </summary>
    public readonly record struct Result(string Text, int Caret, bool Submitted);

    /// <summary>
    /// Keeps no state: callers pass in text and caret and store what comes back. The keys are
    /// applied before the typed characters, so "abc" with the caret at 3, Backspace and a typed 'x'
    /// gives "abx".
    /// </summary>
    public static Result Apply(string text, int caret, IReadOnlyList<char> typed, IReadOnlyList<GuiKey> keys, bool multiline, int maxLength,
        Func<char, bool>? accept = null)
    {
        // The caret may date from a longer text that the caller has since replaced; unclamped,
        // Insert and Remove could throw.
        caret = Math.Clamp(caret, 0, text.Length);
        var submitted = false;
        foreach (var key in keys)
        {
            switch (key)
            {
                // With the caret at 0 the guard fails and no other case matches, so the key does
                // nothing.
                case GuiKey.Backspace when caret > 0:
                    text = text.Remove(caret - 1, 1);
                    caret--;
                    break;
                case GuiKey.Delete when caret < text.Length:
                    text = text.Remove(caret, 1);
                    break;
                case GuiKey.Left:
                    caret = Math.Max(0, caret - 1);
                    break;
                case GuiKey.Right:
                    caret = Math.Min(text.Length, caret + 1);
                    break;
                case GuiKey.Home:
                    caret = 0;
                    break;
                case GuiKey.End:
                    caret = text.Length;
                    break;
                // Has to come before the unguarded Enter case, which takes the single-line ones.
                // The line break counts towards maxLength, and a negative maxLength means no
                // limit.
                case GuiKey.Enter when multiline:
                    if (maxLength < 0 || text.Length < maxLength)
                    {
                        text = text.Insert(caret, "\n");
                        caret++;
                    }
                    break;
                case GuiKey.Enter:
                    submitted = true;
                    break;
            }
        }
        foreach (var ch in typed)
        {
            // Line breaks come from the Enter key alone, so a typed control character is dropped.
            // A refused character is skipped and the next one is still tried.
            if (char.IsControl(ch) || (accept is not null && !accept(ch)))
                continue;
            // Once full, no later character can fit either. A text that arrives longer than the
            // limit is not cut; it just cannot grow.
            if (maxLength >= 0 && text.Length >= maxLength)
                break;
            text = text.Insert(caret, ch.ToString());
            caret++;
        }
        return new Result(text, caret, submitted);
    }
}
