/*
 * Checks where layout puts elements by comparing their world corners with rectangles worked out by
 * hand. Most of the tests call LayoutAll directly, which lays out without running a frame; those
 * about destroyed rows and moved transforms step the world, because they depend on what later
 * frames do. Canvases are set to constant pixel size where the expected numbers are plain pixels,
 * while the scaling test keeps the default mode.
 */
namespace Cubefire.Platform.Tests.ui;

public class UiLayoutTests
{
    /// <summary>An element's rectangle in screen pixels, y up: (left, bottom, width, height).</summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        // Corner 0 is the bottom left and corner 2 the top right, so their difference is the size.
        // This holds only for elements that are not rotated.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// One row of the anchor theory: the five inputs that place an element and the screen rectangle
    /// they must give.
    /// </summary>
    public sealed record AnchorCase(string Name, Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, Vector2 Size, Rect Expected)
    {
        /// <summary>
        /// The test runner shows this text for the argument, so each case is listed under its short
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Size is added to the span between the anchors, and Position moves the pivot from the anchor
    /// point. With margins, the width is 1280 - 40 = 1240 and the left edge 20. In the top-right
    /// case the pivot sits at (1270, 700), so a 100 x 50 element starts at (1170, 650).
    /// </summary>
    public static TheoryData<AnchorCase> AnchorCases => new()
    {
        new("centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(150, 30), new Rect(565, 345, 150, 30)),
        new("top-right corner, inset", new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new Rect(1170, 650, 100, 50)),
        new("bottom strip stretched", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 50), new Rect(0, 0, 1280, 50)),
        new("stretched with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new Rect(20, 10, 1240, 700)),
        new("pivot at left edge", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(16, 0), new(200, 40), new Rect(16, 340, 200, 40)),
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_size_place_the_element(AnchorCase c)
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("c");
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        var rt = Ui.CreateElement("e", canvas.transform);
        rt.anchorMin = c.Min;
        rt.anchorMax = c.Max;
        rt.pivot = c.Pivot;
        rt.anchoredPosition = c.Position;
        rt.sizeDelta = c.Size;
        ui.Ui.LayoutAll();
        Assert.Equal(c.Expected, ScreenRect(rt));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1280, 1440, 1.41421f)]
    public void The_canvas_scales_a_design_to_the_screen(int w, int h, float scale)
    {
        using var ui = new UiWorld(w, h);
        var canvas = Ui.CreateCanvas("c");
        var rt = Ui.CreateElement("e", canvas.transform);
        rt.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 40));
        ui.Ui.LayoutAll();
        // The three cases fit the geometric mean of the width and height ratios to 1280 x 720. For
        // 1280 x 1440 these are 1 and 2, giving the square root of 2.
        Assert.Equal(scale, canvas.scaleFactor, 0.001f);
        var r = ScreenRect(rt);
        Assert.Equal(10 * scale, r.x, 0.01f);
        Assert.Equal(100 * scale, r.width, 0.01f);
    }

    [Fact]
    public void Rows_instantiated_under_a_list_stack_down_and_the_content_grows()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("c");
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        var list = Ui.CreateScrollList(canvas.transform, spacing: 5);
        list.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(308, 300));
        // The template's function builds a row with no parent; Instantiate then places each new
        // row under the list's content.
        var row = new Template("MatchSpot", () =>
        {
            var image = Ui.CreateImage(null, Color.white, null, "MatchSpot");
            image.sceneObject.AddComponent<LayoutElement>().preferredHeight = 30;
            Ui.CreateText(image.transform, "", 14, TextAnchor.MiddleLeft, null, "MatchName").rectTransform.Stretch();
            return image.sceneObject;
        });
        // ToList makes the rows once. Left as a lazy query, each later use of the sequence would
        // instantiate four more.
        var rows = Enumerable.Range(0, 4).Select(i =>
        {
            var made = EngineObject.Instantiate(row, list.content!.transform);
            made.GetComponentInChildren<Text>()!.text = $"Room {i}";
            return made.GetComponent<RectTransform>()!;
        }).ToList();
        ui.Ui.LayoutAll();

        // Viewport inset 4 on each side: rows are 300 wide, 30 high, 5 apart, from the viewport's top.
        var tops = rows.Select(r => ScreenRect(r)).Select(r => r.yMax).ToList();
        // The list hangs from the top left, so its viewport starts at 720 - 4 = 716, and each row
        // begins 30 + 5 = 35 lower than the one before.
        Assert.Equal([716, 681, 646, 611], tops);
        Assert.All(rows, r => Assert.Equal(300, ScreenRect(r).width));
        Assert.Equal(4 * 30 + 3 * 5, list.content!.rect.height);

        // Destroyed at the end of the frame; the next frame's layout closes the gap.
        EngineObject.Destroy(rows[0].sceneObject);
        ui.Step(2);
        // The second row has moved up to the top that the first row held.
        Assert.Equal(716, ScreenRect(rows[1]).yMax);
    }

    [Fact]
    public void A_horizontal_group_sizes_children_and_aligns_them()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("c");
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        var bar = Ui.CreateElement("bar", canvas.transform);
        bar.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(500, 40));
        var group = bar.sceneObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.padding = new RectOffset(5, 5, 5, 5);
        // Without forced expansion the cells keep their preferred widths, which leaves spare room
        // for the alignment to act on.
        group.childForceExpandWidth = false;
        group.childAlignment = TextAnchor.MiddleRight;
        var sizes = new[] { 100f, 150f };
        var cells = sizes.Select(w =>
        {
            var e = Ui.CreateElement("cell", bar.transform);
            e.sceneObject.AddComponent<LayoutElement>().preferredWidth = w;
            return e;
        }).ToList();
        ui.Ui.LayoutAll();

        // Padding puts the right limit at 495, so the second cell starts at 495 - 150 = 345 and
        // the first at 345 - 10 - 100 = 235. The height is 40 less 5 at top and bottom.
        Assert.Equal(new Rect(235, 5, 100, 30), ScreenRect(cells[0]));
        Assert.Equal(new Rect(345, 5, 150, 30), ScreenRect(cells[1]));
    }

    [Fact]
    public void A_grid_fills_rows_of_the_fixed_column_count()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("c");
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        var area = Ui.CreateElement("weapons", canvas.transform);
        area.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 400));
        var grid = area.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(64, 64);
        grid.spacing = new Vector2(8, 8);
        // Five cells would fit in one row, as 5 * 64 + 4 * 8 = 352 is under 400, so only the
        // constraint breaks the row after three.
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(_ => Ui.CreateElement("icon", area.transform)).ToList();
        ui.Ui.LayoutAll();

        Assert.Equal(new Rect(0, 656, 64, 64), ScreenRect(cells[0]));
        Assert.Equal(new Rect(144, 656, 64, 64), ScreenRect(cells[2]));
        // The fifth cell is in the second row and second column. One column or row is 64 + 8 = 72,
        // so it lies at x 72 and y 656 - 72 = 584.
        Assert.Equal(new Rect(72, 584, 64, 64), ScreenRect(cells[4]));
    }

    [Fact]
    public void Moving_the_transform_moves_the_element_for_good()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("c");
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        var marker = Ui.CreateElement("marker", canvas.transform);
        marker.sizeDelta = new Vector2(20, 20);
        ui.Step();
        // A screen marker is placed at a screen point through its transform.
        marker.transform.position = new Vector3(100, 200, 0);
        // Two more frames give layout the chance to put the marker back, which it must not do.
        ui.Step(2);
        Assert.Equal(new Vector3(100, 200, 0), marker.transform.position);
        // The new position is carried into anchoredPosition, measured from the centre anchor:
        // (-540, -160).
        Assert.Equal(new Vector2(100 - 640, 200 - 360), marker.anchoredPosition);
    }
}
