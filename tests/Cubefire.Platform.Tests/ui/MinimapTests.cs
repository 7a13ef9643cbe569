/*
 * Checks the minimap in two halves: the picture painted from the static boxes of a world, and the
 * view that draws this picture with markers and outlines on the screen. The first half builds a
 * MinimapImage directly and reads single texels. The second uses MapFixture, which sets up a
 * canvas, a player and a camera, steps a frame for each reading and looks at the draw commands by
 * control name. World z grows to the north while picture and screen y grow downwards, so north
 * shows as negative y.
 */
namespace Cubefire.Platform.Tests.ui;

public class MinimapTests
{
    private static readonly Color s_grass = new(0.2f, 0.7f, 0.2f);
    private static readonly Color s_tower = new(0.9f, 0.1f, 0.1f);

    /// <summary>
    /// Takes corners, as they are easier to read in a test, and turns them into centre and full
    /// size: x 10..12 becomes position 11 and size 2.
    /// </summary>
    private static BoxRenderer Box(Vector3 min, Vector3 max, Color color, bool isStatic = true)
    {
        var obj = new SceneObject("Block");
        obj.transform.position = (min + max) / 2;
        var box = obj.AddComponent<BoxRenderer>();
        box.size = max - min;
        box.sharedMaterial = new Material(color, null, "block");
        box.isStatic = isStatic;
        return box;
    }

    /// <summary>A 40 x 40 ground with a 2 x 2 tower six high at x 10..12, z 30..32 (the north-west).</summary>
    private static void Ground()
    {
        Box(Vector3.Zero, new Vector3(40, 1, 40), s_grass);
        Box(new Vector3(10, 0, 30), new Vector3(12, 6, 32), s_tower);
    }

    /// <summary>
    /// Reads the one texel under a world point without blending. The point must lie inside the
    /// picture, as a coordinate of 1 would index past the last texel.
    /// </summary>
    private static Color At(MinimapImage image, Vector3 world)
    {
        var uv = image.UvOf(world);
        return image.texture.GetPixel((int)(uv.X * image.texture.width), (int)(uv.Y * image.texture.height));
    }

    [Fact]
    public void The_picture_shows_the_highest_static_surface_lit_by_height_with_dark_wall_tops_and_an_empty_rim()
    {
        using var ui = new UiWorld();
        Ground();
        // Moving things are not part of the map.
        Box(new Vector3(30, 0, 5), new Vector3(34, 9, 9), Color.blue, isStatic: false);
        var image = MinimapImage.Build(RenderRegistry.Of(ui.World).StaticRenderers, new Rect(0, 0, 40, 40), texelsPerUnit: 2);

        // 40 units at 2 texels each are 80, plus one empty texel on each side for the rim.
        Assert.Equal(82, image.texture.width);
        var grass = At(image, new Vector3(25, 0, 20));
        var tower = At(image, new Vector3(11, 0, 31));
        // Only 0.2 units inside the tower's west edge, so this texel borders on the lower ground,
        // while x 11 is the middle of the roof.
        var wallTop = At(image, new Vector3(10.2f, 0, 31));
        Assert.True(grass.g > grass.r && tower.r > tower.g, $"grass {grass}, tower {tower}");
        // North is the top row: the tower in the north-west sits in the upper left of the picture.
        var uv = image.UvOf(new Vector3(11, 0, 31));
        Assert.True(uv.X < 0.5f && uv.Y < 0.5f, $"tower at {uv}");
        Assert.True(tower.r > wallTop.r * 1.5f, $"the tower's edge is darkened: {tower} against {wallTop}");
        // This point lies under the moving blue box; the same blue as open grass means the box was
        // left out.
        Assert.Equal(At(image, new Vector3(32, 0, 7)).b, grass.b, 3);
        // A corner and a texel of the last column, both part of the rim that surrounds the painted
        // area.
        Assert.Equal(MinimapImage.Empty.ToRgba32(), image.texture.GetPixel(0, 0).ToRgba32());
        Assert.Equal(MinimapImage.Empty.ToRgba32(), image.texture.GetPixel(image.texture.width - 1, 40).ToRgba32());
    }

    [Fact]
    public void A_large_map_is_painted_at_fewer_texels_so_the_picture_stays_within_its_size()
    {
        using var ui = new UiWorld();
        Box(Vector3.Zero, new Vector3(3000, 1, 1000), s_grass);
        var image = MinimapImage.Build(RenderRegistry.Of(ui.World).StaticRenderers, maxSize: 512);
        Assert.Equal(512, image.texture.width);
        // The long side takes the full 512 texels and the short one a third of it, about 171, with
        // some room for the rim.
        Assert.InRange(image.texture.height, 170, 174);
        // Compared to one decimal place, so 0.7 * 0.62 = 0.434 has to match only as 0.4.
        Assert.Equal(s_grass.g * 0.62f, At(image, new Vector3(1500, 0, 500)).g, 1);
    }

    /// <summary>A 200-pixel round map at (100, 320) to (300, 520) on the screen, 50 units to its rim (2 pixels a unit).</summary>
    private sealed class MapFixture : IDisposable
    {
        public readonly UiWorld Ui = new();
        public readonly MinimapView View;
        public readonly SceneObject Player;
        public readonly Transform Eye;

        public MapFixture(MinimapShape shape = MinimapShape.Circle)
        {
            // The ground has to be there before the first frame is drawn, since the view paints
            // its picture from the static boxes.
            Ground();
            var canvas = Platform.UI.Ui.CreateCanvas("HUD");
            // One canvas unit stays one pixel, which the pixel positions expected in the tests
            // rely on.
            canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
            var element = Platform.UI.Ui.CreateElement("Minimap", canvas.transform);
            // Placed from the bottom left with y upwards: 200 to 400 from the bottom of a
            // 720-pixel screen is 320 to 520 from the top.
            element.Place(Vector2.Zero, new Vector2(100, 200), new Vector2(200, 200));
            View = element.sceneObject.AddComponent<MinimapView>();
            View.range = 50;
            View.shape = shape;
            Player = Marker("Player", MinimapKind.Player, new Vector3(20, 1, 20));
            Eye = new SceneObject("Eye") { tag = Camera.MainCameraTag }.transform;
            Eye.sceneObject.AddComponent<Camera>();
            // As a child at the player's own position the camera takes the player's heading, so
            // tests turn the view by turning the player.
            Eye.SetParent(Player.transform, false);
        }

        /// <summary>
        /// In screen pixels with y down, the middle of the rectangle given above.
        /// </summary>
        public Vector2 Centre => new(200, 420);

        public static SceneObject Marker(string name, MinimapKind kind, Vector3 at)
        {
            var obj = new SceneObject(name);
            obj.transform.position = at;
            obj.AddComponent<MinimapMarker>().kind = kind;
            return obj;
        }

        /// <summary>
        /// Steps one frame first, so a change made just before is visible. Icons and Picture go
        /// through here too, and each use of them advances the world.
        /// </summary>
        public IReadOnlyList<DrawCommand> Draw()
        {
            Ui.Step();
            return [.. Ui.Ui.DrawList.Commands.Where(c => c.Control.StartsWith("Minimap", StringComparison.Ordinal))];
        }

        /// <summary>
        /// The bare name is the map picture; markers and outlines carry a suffix after "Minimap".
        /// </summary>
        public DrawCommand Picture => Draw().Single(c => c.Control == "Minimap");

        /// <summary>Where each marker of a kind was drawn, from the map's centre.</summary>
        public List<Vector2> Icons(MinimapKind kind) =>
            [.. Draw().Where(c => c.Control == "Minimap" + kind).Select(c => c.Rect.center - Centre)];

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Distances double, at 2 pixels a unit. Facing east (90), an object 10 units east is straight
    /// ahead and shows at (0, -20), while one 10 units north is to the left and shows at (-20, 0).
    /// </summary>
    [Theory]
    // heading of the view, where the other marker is from the player, where it shows from the centre (pixels, y down)
    [InlineData(0f, 10f, 0f, 20f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, -20f)]
    [InlineData(90f, 10f, 0f, 0f, -20f)]
    [InlineData(90f, 0f, 10f, -20f, 0f)]
    [InlineData(180f, 0f, 10f, 0f, 20f)]
    [InlineData(-90f, 0f, -10f, -20f, 0f)]
    public void A_marker_shows_where_it_stands_as_seen_facing_the_heading_and_over_its_own_ground(float heading, float dx, float dz, float x, float y)
    {
        using var map = new MapFixture();
        map.Player.transform.rotation = Rotation.Euler(0, heading, 0);
        MapFixture.Marker("Car", MinimapKind.Vehicle, map.Player.transform.position + new Vector3(dx, 0, dz));

        var icon = Assert.Single(map.Icons(MinimapKind.Vehicle));
        Assert.Equal(x, icon.X, 2);
        Assert.Equal(y, icon.Y, 2);
        Assert.Equal(Vector2.Zero, Assert.Single(map.Icons(MinimapKind.Player)));

        // The picture is sampled so the ground under an icon is the ground under its object.
        var picture = map.Picture;
        var image = map.View.image!;
        // UvAt takes offsets in halves of the rectangle, so the pixel offset is divided by 100,
        // half the map's width.
        var sampled = picture.UvAt(icon / 100f);
        var expected = image.UvOf(map.Player.transform.position + new Vector3(dx, 0, dz));
        Assert.Equal(expected.X, sampled.X, 3);
        Assert.Equal(expected.Y, sampled.Y, 3);
        Assert.Equal(DrawShape.Ellipse, picture.Shape);
    }

    [Fact]
    public void North_up_is_a_stored_setting_the_map_follows_at_once()
    {
        using var map = new MapFixture();
        map.Player.transform.rotation = Rotation.Euler(0, 90, 0);
        var arrow = () => map.Draw().Single(c => c.Control == "MinimapPlayer");
        MapFixture.Marker("Flag", MinimapKind.Finish, new Vector3(20, 1, 30));
        // The player faces east, so a flag 10 units north appears to the left, and the arrow keeps
        // pointing up because the map turns under it.
        Assert.Equal(new Vector2(-20, 0), map.Icons(MinimapKind.Finish)[0]);
        Assert.Equal(0f, arrow().Rotation, 2);

        // A static switch that goes into the settings of the current world; the view picks it up
        // on the next frame drawn.
        MinimapView.NorthUp = true;

        Assert.Equal(1, map.Ui.World.Settings.GetInt(MinimapView.NorthUpKey));
        Assert.Equal(new Vector2(0, -20), map.Icons(MinimapKind.Finish)[0]);
        Assert.Equal(0f, map.Picture.UvRotation);
        // With north up the player's arrow turns instead of the map.
        Assert.Equal(90f, arrow().Rotation, 2);
    }

    [Fact]
    public void Markers_go_with_their_objects_and_beyond_the_rim_are_pinned_or_hidden_by_kind()
    {
        using var map = new MapFixture();
        // 200 units north is four times the range, so each marker placed here is well beyond the
        // rim.
        var far = new Vector3(20, 1, 20 + 200);
        var target = MapFixture.Marker("Target", MinimapKind.Target, far);
        MapFixture.Marker("Coin", MinimapKind.Coin, far);
        var pinnedCoin = MapFixture.Marker("Coin", MinimapKind.Coin, far);
        // Overrides the kind's default for this one marker; the other coin keeps the default and
        // is hidden.
        pinnedCoin.GetComponent<MinimapMarker>()!.pinAtEdge = true;
        var enemy = MapFixture.Marker("Enemy", MinimapKind.Enemy, new Vector3(25, 1, 20));

        // Pinned just inside the rim, on the line towards the object.
        var pinned = Assert.Single(map.Icons(MinimapKind.Target));
        Assert.Equal(0f, pinned.X, 2);
        // Pulled in by half the icon's size so the whole icon fits inside the 100-pixel radius;
        // negative because north is up.
        Assert.Equal(-(100 - map.View.Style(MinimapKind.Target).size / 2), pinned.Y, 2);
        // Two coins stand at the same far point, and Single shows that just the pinned one is
        // drawn.
        Assert.Equal(-(100 - map.View.Style(MinimapKind.Coin).size / 2), Assert.Single(map.Icons(MinimapKind.Coin)).Y, 2);
        Assert.Single(map.Icons(MinimapKind.Enemy));

        // Three ways to lose an icon: its kind is switched off in the view, its object is
        // inactive, or its object is destroyed. The player's icon must survive them all.
        map.View.Style(MinimapKind.Enemy).shown = false;
        target.SetActive(false);
        SceneObject.Destroy(pinnedCoin);
        map.Ui.Step();
        Assert.Empty(map.Icons(MinimapKind.Target));
        Assert.Empty(map.Icons(MinimapKind.Coin));
        Assert.Empty(map.Icons(MinimapKind.Enemy));
        Assert.Single(map.Icons(MinimapKind.Player));

        // Hiding by SetActive can be undone: the marker registers again with its object.
        target.SetActive(true);
        Assert.Single(map.Icons(MinimapKind.Target));
        Assert.NotNull(enemy);
    }

    [Fact]
    public void A_square_map_pins_to_its_square_rim_and_draws_uncut()
    {
        using var map = new MapFixture(MinimapShape.Square);
        // Out along the diagonal: a round map would pin it at 92 from the centre, a square one at its corner.
        MapFixture.Marker("Target", MinimapKind.Target, new Vector3(20 + 100, 1, 20 + 100));
        var pinned = Assert.Single(map.Icons(MinimapKind.Target));
        // Both axes reach 92, which is half the side (100) less 8 pixels for the icon. On a circle
        // the distance along the diagonal would be 92 instead.
        Assert.Equal(92f, pinned.X, 2);
        Assert.Equal(-92f, pinned.Y, 2);
        Assert.Equal(DrawShape.Rectangle, map.Picture.Shape);
    }

    [Fact]
    public void An_area_larger_than_the_map_is_outlined_only_where_it_crosses_the_map()
    {
        using var map = new MapFixture();
        // The west edge of a perimeter runs 30 west of the player, the others are far beyond the rim.
        var area = MapFixture.Marker("PERIMETER", MinimapKind.Boundary, new Vector3(20 + 470, 1, 20));
        // The area is centred on its marker: x 490 less half of 1000 puts the west edge at -10,
        // which is 30 units or 60 pixels west of the player at 20.
        area.GetComponent<MinimapMarker>()!.outline = new Vector2(1000, 1000);

        var lines = map.Draw().Where(c => c.Control == "MinimapOutline").ToList();
        var line = Assert.Single(lines);
        // Vertical on screen (turned a quarter), 60 pixels west of the centre, cut to the circle.
        Assert.Equal(90f, MathF.Abs(line.Rotation), 1);
        Assert.Equal(-60f, line.Rect.center.X - map.Centre.X, 1);
        // The chord of a circle of radius 99, one pixel inside the rim, at 60 from its centre: 2 *
        // sqrt(6201), about 157.5 pixels.
        Assert.Equal(2 * MathF.Sqrt(99 * 99 - 60 * 60), line.Rect.width, 1);
    }

    /// <summary>
    /// The map reaches 10 from its centre. At height 9 the square keeps the line to its full width,
    /// at height 11 both shapes lose it, and a segment that starts at (12, 12) and leads away is
    /// dropped as well.
    /// </summary>
    [Theory]
    // a, b, circle?, kept, cut a, cut b
    [InlineData(-5f, 0f, 5f, 0f, true, true, -5f, 0f, 5f, 0f)]
    [InlineData(-20f, 0f, 20f, 0f, true, true, -10f, 0f, 10f, 0f)]
    [InlineData(0f, 0f, 0f, 30f, true, true, 0f, 0f, 0f, 10f)]
    [InlineData(-20f, 11f, 20f, 11f, true, false, 0f, 0f, 0f, 0f)]
    [InlineData(-20f, 9f, 20f, 9f, false, true, -10f, 9f, 10f, 9f)]
    [InlineData(-20f, 11f, 20f, 11f, false, false, 0f, 0f, 0f, 0f)]
    [InlineData(12f, 12f, 30f, 30f, false, false, 0f, 0f, 0f, 0f)]
    public void Segments_are_cut_to_the_map(float ax, float ay, float bx, float by, bool circle, bool kept, float cax, float cay, float cbx, float cby)
    {
        var (a, b) = (new Vector2(ax, ay), new Vector2(bx, by));
        // Clip moves the two ends in place and tells whether anything is left; the ends are
        // checked only for segments that are kept.
        Assert.Equal(kept, MinimapView.Clip(ref a, ref b, 10, circle));
        if (!kept)
            return;
        Assert.Equal([cax, cay, cbx, cby], new[] { a.X, a.Y, b.X, b.Y }.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void The_picture_is_painted_once_and_again_only_a_while_after_the_static_map_changes()
    {
        using var map = new MapFixture();
        var first = map.Picture.Texture;
        // Texture identity stands for repainting: a repaint makes a new texture, so the same one
        // means nothing was painted again.
        map.Ui.Step(30);
        Assert.Same(first, map.Picture.Texture);

        // A static box changes the map, but 60 frames later the old picture is still shown; within
        // 300 more it has been replaced.
        Box(new Vector3(0, 0, 0), new Vector3(2, 9, 2), Color.blue);
        map.Ui.Step(60);
        Assert.Same(first, map.Picture.Texture);
        map.Ui.Step(300);
        Assert.NotSame(first, map.Picture.Texture);
    }
}
