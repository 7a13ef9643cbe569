/*
 * Works out where immediate-mode controls go and passes each rectangle to the matching GUI call.
 * The state is a stack of groups held by the current GuiContext: GetRect sizes a control from its
 * options and style, then Take places it at the top group's cursor and moves the cursor on.
 * BeginVertical and BeginHorizontal push a child at the parent's cursor without moving it; the
 * matching End pops the child and charges its measured size to the parent, so the calls must nest.
 * A scroll view takes its space up front and stores its content height for the next frame.
 */
namespace Cubefire.Platform.Gui;

/// <summary>A size hint for an automatically placed control.</summary>
public sealed class GUILayoutOption
{
    internal enum Kind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }

    internal GUILayoutOption(Kind kind, float value)
    {
        What = kind;
        Value = value;
    }

    internal Kind What { get; }

    internal float Value { get; }
}

/// <summary>
/// Immediate-mode controls placed one after another instead of at given rectangles: down a vertical group,
/// across a horizontal one, inside an area, a window or a scroll view. Placement is worked out as the controls
/// are drawn (one pass), so sizes come from the options, the style's fixed sizes, or the content; a flexible
/// space is a gap of no size, and a scroll view's content height is the one measured in the previous frame.
/// </summary>
public static class GUILayout
{
    private const float Spacing = 4f;

    internal sealed class Group
    {
        public Rect Area;
        public bool Horizontal;
        /// <summary>
        /// Offset of the next control from Area's origin; after a control it already includes the
        /// trailing Spacing.
        /// </summary>
        public Vector2 Cursor;
        public float Cross;
        /// <summary>
        /// Negative marks an ordinary group, so an id of 0 still counts as a scroll view in
        /// EndScrollView.
        /// </summary>
        public int ScrollId = -1;
    }

    internal sealed class State
    {
        public readonly Stack<Group> Groups = new();
        public readonly Dictionary<int, float> ScrollHeights = [];
    }

    private static GuiContext Ctx => GuiContext.Current;

    private static State Layout => Ctx.Layout;

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    /// <summary>
    /// Stored as 1 or 0, with an absent option as a third case: GetRect stretches a control in a
    /// horizontal group only on 1, and shrinks it in a vertical group only on 0.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>
    /// The first match wins, so order decides between duplicate options; HorizontalSlider and
    /// SelectionGrid rely on this.
    /// </summary>
    private static float? Get(GUILayoutOption[] options, GUILayoutOption.Kind kind)
    {
        foreach (var o in options)
            if (o.What == kind)
                return o.Value;
        return null;
    }

    /// <summary>
    /// The group on top of the stack. With an empty stack it first pushes a vertical root covering
    /// the whole context, so controls outside any group still get a place.
    /// </summary>
    private static Group Current
    {
        get
        {
            var layout = Layout;
            if (layout.Groups.Count == 0)
                layout.Groups.Push(new Group { Area = new Rect(0, 0, Ctx.Width, Ctx.Height) });
            return layout.Groups.Peek();
        }
    }

    /// <summary>The next rectangle of the current group for content of this style.</summary>
    public static Rect GetRect(GUIContent content, GUIStyle style, params GUILayoutOption[] options)
    {
        var g = Current;
        var natural = style.CalcSize(content);
        float width, height;
        if (g.Horizontal)
        {
            // Measured from the cursor: in an area 200 wide with the cursor at 84, an expanding
            // control gets 116.
            var remaining = g.Area.xMax - (g.Area.x + g.Cursor.X);
            width = Get(options, GUILayoutOption.Kind.Width) ?? (style.fixedWidth > 0 ? style.fixedWidth
                : Get(options, GUILayoutOption.Kind.ExpandWidth) == 1 ? remaining : natural.X);
            height = Get(options, GUILayoutOption.Kind.Height) ?? natural.Y;
        }
        else
        {
            var full = g.Area.width;
            width = Get(options, GUILayoutOption.Kind.Width) ?? (style.fixedWidth > 0 ? style.fixedWidth
                : Get(options, GUILayoutOption.Kind.ExpandWidth) == 0 ? MathF.Min(natural.X, full) : full);
            // Measured only after the width is settled, because wrapped text gets taller as the
            // width shrinks.
            height = Get(options, GUILayoutOption.Kind.Height) ?? (style.fixedHeight > 0 ? style.fixedHeight : style.CalcHeight(content, width));
        }
        // Minimums come last and so override even an explicit size: Width(50) with MinWidth(80)
        // gives 80.
        width = MathF.Max(width, Get(options, GUILayoutOption.Kind.MinWidth) ?? 0);
        height = MathF.Max(height, Get(options, GUILayoutOption.Kind.MinHeight) ?? 0);
        return Take(g, width, height);
    }

    /// <summary>
    /// Returns the rectangle at the cursor, then advances along the group's direction by the size
    /// plus Spacing. Controls 20 and 30 high in a vertical group land at offsets 0 and 24 and leave
    /// the cursor at 58.
    /// </summary>
    private static Rect Take(Group g, float width, float height)
    {
        var rect = new Rect(g.Area.x + g.Cursor.X, g.Area.y + g.Cursor.Y, width, height);
        if (g.Horizontal)
        {
            g.Cursor.X += width + Spacing;
            g.Cross = MathF.Max(g.Cross, height);
        }
        else
        {
            g.Cursor.Y += height + Spacing;
            g.Cross = MathF.Max(g.Cross, width);
        }
        return rect;
    }

    public static void Label(string text, params GUILayoutOption[] options) => Label(text, GUI.skin.label, options);
    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options) => GUI.Label(GetRect(text, style, options), text, style);
    public static void Label(Texture2D image, params GUILayoutOption[] options) => GUI.Label(GetRect(new GUIContent(null, image), GUI.skin.label, options), image);
    public static void Box(string text, params GUILayoutOption[] options) => GUI.Box(GetRect(text, GUI.skin.box, options), text);
    public static void Box(string text, GUIStyle style, params GUILayoutOption[] options) => GUI.Box(GetRect(text, style, options), text, style);
    public static bool Button(string text, params GUILayoutOption[] options) => GUI.Button(GetRect(text, GUI.skin.button, options), text);
    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options) => GUI.Button(GetRect(text, style, options), text, style);
    public static bool RepeatButton(string text, params GUILayoutOption[] options) => GUI.RepeatButton(GetRect(text, GUI.skin.button, options), text);
    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => GUI.Toggle(GetRect(text, GUI.skin.toggle, options), value, text);
    /// <summary>
    /// Empty text is measured as one space, so the size comes from a non-empty line; GUI.TextField
    /// still receives the real text.
    /// </summary>
    public static string TextField(string text, params GUILayoutOption[] options) => GUI.TextField(GetRect(text.Length == 0 ? " " : text, GUI.skin.textField, options), text);
    public static string TextField(string text, int maxLength, params GUILayoutOption[] options) => GUI.TextField(GetRect(text.Length == 0 ? " " : text, GUI.skin.textField, options), text, maxLength);
    public static string PasswordField(string password, char maskChar, params GUILayoutOption[] options) => GUI.PasswordField(GetRect(" ", GUI.skin.textField, options), password, maskChar);

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GUILayoutOption[] options)
    {
        var style = GUI.skin.horizontalSlider;
        // Added after the caller's options, so a caller's own MinHeight is found first. With the
        // default skin's track of 10 and thumb of 18, the row becomes 18 high and the thumb fits.
        var rect = GetRect(GUIContent.none, style, [.. options, MinHeight(MathF.Max(style.fixedHeight, GUI.skin.horizontalSliderThumb.fixedHeight))]);
        return GUI.HorizontalSlider(rect, value, leftValue, rightValue);
    }

    public static int SelectionGrid(int selected, string[] texts, int xCount, params GUILayoutOption[] options)
    {
        // Rounds up to whole rows, treating an xCount below 1 as 1: 7 texts in 3 columns give (7 +
        // 2) / 3 = 3 rows.
        var rows = (texts.Length + Math.Max(1, xCount) - 1) / Math.Max(1, xCount);
        var cell = GUI.skin.button.CalcSize("Xg");
        // Height goes first so that it wins over a Height from the caller; 3 rows need three cell
        // heights plus two gaps of 2.
        var rect = GetRect(GUIContent.none, GUI.skin.button, [Height(rows * cell.Y + (rows - 1) * 2), .. options]);
        return GUI.SelectionGrid(rect, selected, texts, xCount);
    }

    public static int Toolbar(int selected, string[] texts, params GUILayoutOption[] options) =>
        SelectionGrid(selected, texts, texts.Length, options);

    public static void Space(float pixels)
    {
        var g = Current;
        if (g.Horizontal)
            g.Cursor.X += pixels;
        else
            g.Cursor.Y += pixels;
    }

    /// <summary>A gap that would take up the spare room; in this one-pass layout it takes none.</summary>
    public static void FlexibleSpace() { }

    /// <summary>Places the following controls inside this rectangle, from its top-left.</summary>
    public static void BeginArea(Rect screenRect)
    {
        Ctx.PushGroup(screenRect, clip: true);
        Layout.Groups.Push(new Group { Area = new Rect(0, 0, screenRect.width, screenRect.height) });
    }

    public static void EndArea()
    {
        if (Layout.Groups.Count > 0)
            Layout.Groups.Pop();
        Ctx.PopGroup();
    }

    public static void BeginVertical(params GUILayoutOption[] options) => Begin(false, null, options);
    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => Begin(false, style, options);
    public static void BeginHorizontal(params GUILayoutOption[] options) => Begin(true, null, options);
    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => Begin(true, style, options);

    private static void Begin(bool horizontal, GUIStyle? style, GUILayoutOption[] options)
    {
        var parent = Current;
        var x = parent.Area.x + parent.Cursor.X;
        var y = parent.Area.y + parent.Cursor.Y;
        var width = Get(options, GUILayoutOption.Kind.Width) ?? (parent.Horizontal ? parent.Area.xMax - x : parent.Area.width);
        var height = Get(options, GUILayoutOption.Kind.Height) ?? (parent.Horizontal ? 0 : parent.Area.yMax - y);
        var area = new Rect(x, y, width, height);
        if (style is not null)
        {
            // The background has to be drawn before the children, when only an explicit Height
            // tells how tall it is; without one no box is drawn.
            if (Get(options, GUILayoutOption.Kind.Height) is not null)
                GUI.Box(area, "", style);
            area = style.padding.Remove(area);
        }
        Layout.Groups.Push(new Group { Area = area, Horizontal = horizontal });
    }

    public static void EndVertical() => End();

    public static void EndHorizontal() => End();

    /// <summary>
    /// Closes whichever group is on top, whatever its direction. With fewer than two groups there
    /// is no parent to charge, so nothing is popped.
    /// </summary>
    private static void End()
    {
        var layout = Layout;
        if (layout.Groups.Count < 2)
            return;
        var child = layout.Groups.Pop();
        var parent = layout.Groups.Peek();
        // What the group used: along its own direction the cursor, across it the biggest control.
        var usedW = child.Horizontal ? MathF.Max(0, child.Cursor.X - Spacing) : child.Cross;
        // Drops the Spacing after the last control: a cursor at 58 gives 54. An empty group would
        // give -4, hence the floor of 0.
        var usedH = child.Horizontal ? child.Cross : MathF.Max(0, child.Cursor.Y - Spacing);
        Take(parent, parent.Horizontal ? usedW : child.Area.width, usedH);
    }

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options)
    {
        var parent = Current;
        var x = parent.Area.x + parent.Cursor.X;
        var y = parent.Area.y + parent.Cursor.Y;
        var width = Get(options, GUILayoutOption.Kind.Width) ?? (parent.Horizontal ? parent.Area.xMax - x : parent.Area.width);
        var height = Get(options, GUILayoutOption.Kind.Height) ?? MathF.Max(40, parent.Area.yMax - y);
        var rect = Take(parent, width, height);
        var id = Ctx.NextId;
        // Falls back to the view's own height while this id has not been measured; a stored height
        // is found again only if the control gets the same id in the next frame.
        var contentHeight = Layout.ScrollHeights.TryGetValue(id, out var h) ? h : height;
        scrollPosition = GUI.BeginScrollView(rect, scrollPosition, new Rect(0, 0, width - 10, MathF.Max(contentHeight, 1)));
        // A practically endless height, so the view does not limit its content; a quarter of the
        // maximum leaves room to add offsets without reaching infinity.
        Layout.Groups.Push(new Group { Area = new Rect(0, 0, width - 12, float.MaxValue / 4), ScrollId = id });
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        var layout = Layout;
        if (layout.Groups.Count > 0 && layout.Groups.Peek().ScrollId >= 0)
        {
            var g = layout.Groups.Pop();
            layout.ScrollHeights[g.ScrollId] = MathF.Max(0, g.Cursor.Y - Spacing);
        }
        GUI.EndScrollView();
    }

    /// <summary>A window whose contents are laid out automatically inside its padding.</summary>
    public static Rect Window(int id, Rect screenRect, GUI.WindowFunction func, string text)
    {
        var style = GUI.skin.window;
        return GUI.Window(id, screenRect, windowId =>
        {
            var layout = Layout;
            layout.Groups.Push(new Group { Area = style.padding.Remove(new Rect(0, 0, screenRect.width, screenRect.height)) });
            try
            {
                func(windowId);
            }
            finally
            {
                // Runs even when func throws, so the window's group is not left behind for later
                // controls. One entry is popped, so func must close the groups it opens.
                layout.Groups.Pop();
            }
        }, text);
    }
}
