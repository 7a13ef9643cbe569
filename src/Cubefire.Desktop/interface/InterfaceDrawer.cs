/*
 * Replays the frame's draw commands through Raylib in list order, so later ones cover earlier
 * ones. Each command first sets the clip it needs, then goes by its kind to a plain rectangle,
 * DrawTexture, DrawShaped, DrawRadial or DrawText. Textures come from the TextureCache and fonts
 * from the FontSet. The open scissor is carried from one command to the next and closed at the end
 * of the public Draw.
 */
using Cubefire.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cubefire.Desktop.Interface;

/// <summary>Draws the interface's recorded commands: retained controls (canvas by canvas), then the immediate-mode pass.</summary>
internal sealed class InterfaceDrawer(FontSet fonts, TextureCache textures)
{
    /// <summary>
    /// The clip Raylib has open now, or null for none. Changing Raylib's scissor outside SetScissor
    /// would put this out of step with it.
    /// </summary>
    private Rect? _scissor;

    public void Draw(World world)
    {
        _scissor = null;
        if (world.FindService<UiSystem>() is { } ui)
            foreach (var command in ui.DrawList.Commands)
                Draw(command);
        foreach (var command in GuiContext.Of(world).DrawList.InDrawOrder())
            Draw(command);
        SetScissor(null);
    }

    private void SetScissor(Rect? clip)
    {
        // Beginning or ending a scissor makes Raylib flush its batch, so neighbours with the same
        // clip leave it alone.
        if (clip == _scissor)
            return;
        if (_scissor is not null)
            Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
    }

    private void Draw(DrawCommand c)
    {
        // Text passes with an empty rectangle, since the layout places its runs; other kinds need
        // a width, which DrawRadial also divides by.
        if (c.Color.a <= 0.001f || c.Rect.width <= 0 && c.Kind != DrawKind.Text)
            return;
        var clip = c.Clip;
        if (c.Kind == DrawKind.Text && c.Style.Clipping == TextClipping.Clip)
            clip = clip is { } outer ? outer.Intersect(c.Rect) : c.Rect;
        SetScissor(clip);
        var tint = RaylibRenderer.ToRl(c.Color);
        switch (c.Kind)
        {
            case DrawKind.Rect:
                // Raylib puts the origin point at the given x and y, so the pivot offset goes into
                // both. With x 100, width 40 and pivot 0.5 it gets x 120 and origin 20: unturned,
                // the left edge is still at 100.
                if (c.Rotation != 0)
                    Raylib.DrawRectanglePro(new Rectangle(c.Rect.x + c.Rect.width * c.Pivot.X, c.Rect.y + c.Rect.height * c.Pivot.Y, c.Rect.width, c.Rect.height),
                        new Vector2(c.Rect.width * c.Pivot.X, c.Rect.height * c.Pivot.Y), c.Rotation, tint);
                else
                    Raylib.DrawRectangleRec(new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height), tint);
                break;
            // Has to stand before the plain texture case, which would match these commands too.
            case DrawKind.Texture when c.Texture is not null && (c.Shape != DrawShape.Rectangle || c.UvRotation != 0):
                DrawShaped(c, tint);
                break;
            case DrawKind.Texture when c.Texture is not null:
                DrawTexture(c, tint);
                break;
            case DrawKind.RadialFill when c.Texture is not null:
                DrawRadial(c, tint);
                break;
            case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                DrawText(c);
                break;
        }
    }

    private void DrawTexture(DrawCommand c, RlColor tint)
    {
        var tex = textures.Get(c.Texture);
        var w = c.Texture!.width;
        var h = c.Texture.height;
        // Uv is in fractions of the texture and Raylib wants pixels: x 0.25 and width 0.5 of a
        // 64-pixel texture give 16 and 32.
        var source = new Rectangle(c.Uv.x * w, c.Uv.y * h, c.Uv.width * w, c.Uv.height * h);
        var origin = new Vector2(c.Rect.width * c.Pivot.X, c.Rect.height * c.Pivot.Y);
        var dest = new Rectangle(c.Rect.x + origin.X, c.Rect.y + origin.Y, c.Rect.width, c.Rect.height);
        if (c.Border != Vector4.Zero)
        {
            var info = new NPatchInfo
            {
                Source = source,
                Left = (int)c.Border.X,
                Top = (int)c.Border.Y,
                Right = (int)c.Border.Z,
                Bottom = (int)c.Border.W,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex, info, dest, origin, c.Rotation, tint);
        }
        else
        {
            Raylib.DrawTexturePro(tex, source, dest, origin, c.Rotation, tint);
        }
    }

    /// <summary>A texture cut to an ellipse or with its picture turned (the minimap): a fan of triangles, each corner sampled where the command says.</summary>
    private void DrawShaped(DrawCommand c, RlColor tint)
    {
        var tex = textures.Get(c.Texture);
        var r = c.Rect;
        var centre = r.center;
        var half = new Vector2(r.width / 2, r.height / 2);
        var steps = c.Shape == DrawShape.Ellipse ? 64 : 4;
        // Gives a rim point in units of half the rectangle, from -1 to 1, used both for UvAt and
        // for the place on screen. Centre (50, 50), half (20, 10) and corner (1, -1) give (70,
        // 40). At i = steps it is back at the start, which closes the fan.
        Vector2 Rim(int i)
        {
            if (c.Shape != DrawShape.Ellipse)
                return (i % 4) switch { 0 => new Vector2(-1, -1), 1 => new Vector2(1, -1), 2 => new Vector2(1, 1), _ => new Vector2(-1, 1) };
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / steps);
            return new Vector2(cos, sin);
        }
        // Texture after Begin: a change of mode opens a new draw with the default texture and would drop it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < steps; i++)
        {
            // Screen y runs down, so going this way round the rim the triangles face the viewer.
            foreach (var n in (ReadOnlySpan<Vector2>)[Vector2.Zero, Rim(i + 1), Rim(i)])
            {
                var uv = c.UvAt(n);
                var p = centre + n * half;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Clockwise from the top, as a fan of textured triangles.</summary>
    private void DrawRadial(DrawCommand c, RlColor tint)
    {
        var fill = Mathx.Clamp01(c.Fill);
        if (fill <= 0)
            return;
        var tex = textures.Get(c.Texture);
        var r = c.Rect;
        var centre = r.center;
        const int steps = 48;
        // The slices go with the fill: 0.25 takes 12 and 0.3 takes 15. They divide it evenly, so
        // the last one ends at the fill itself.
        var count = Math.Max(1, (int)MathF.Ceiling(steps * fill));
        // Maps a share of the turn to the rectangle's edge: 0 is the top middle, 0.25 the right
        // middle. k stretches the direction until its longer part is 1, so 0.125, about (0.71,
        // -0.71), lands on the top right corner.
        Vector2 Edge(float t)
        {
            var angle = t * MathF.Tau;
            var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            var k = 1f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            return centre + dir * k * new Vector2(r.width / 2, r.height / 2);
        }
        // Samples by place in the rectangle, so the picture stays still while the fill grows over
        // it.
        Vector2 Uv(Vector2 p) => new(c.Uv.x + (p.X - r.x) / r.width * c.Uv.width, c.Uv.y + (p.Y - r.y) / r.height * c.Uv.height);
        // Texture after Begin: a change of mode opens a new draw with the default texture and would drop it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < count; i++)
        {
            var a = Edge(fill * i / count);
            var b = Edge(fill * (i + 1) / count);
            foreach (var p in (ReadOnlySpan<Vector2>)[centre, b, a])
            {
                var uv = Uv(p);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Words keep their trailing space in a layout; the same words come back every frame.
    private readonly Dictionary<string, string> _trimmed = [];

    private string Trimmed(string word)
    {
        if (word.Length == 0 || !char.IsWhiteSpace(word[^1]))
            return word;
        if (!_trimmed.TryGetValue(word, out var trimmed))
        {
            // Text that keeps changing would grow the cache without end; emptying it costs only
            // some trimming again.
            if (_trimmed.Count >= 4096)
                _trimmed.Clear();
            _trimmed[word] = trimmed = word.TrimEnd();
        }
        return trimmed;
    }

    private void DrawText(DrawCommand c)
    {
        var runs = TextLayout.Placed(c.Text!, c.Rect, c.Style, c.Color);
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var text = Trimmed(run.Text);
            if (text.Length == 0)
                continue;
            var (font, size, fakeBold) = fonts.Get(run.Size, run.Bold, c.Style.Font);
            var spacing = FontSet.Spacing(font, size);
            var color = RaylibRenderer.ToRl(run.Color);
            // A soft shadow keeps text readable over a bright sky.
            var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
            // Centres the glyphs in their line: at size 16 the line height is 20, so they move
            // down 2. Rounding keeps the shift in whole pixels.
            var position = run.Position + new Vector2(0, MathF.Round((fonts.LineHeight(run.Size) - size) / 2));
            if (size >= 12)
                Raylib.DrawTextEx(font, text, position + new Vector2(1, 1), size, spacing, shadow);
            Raylib.DrawTextEx(font, text, position, size, spacing, color);
            // Thickens the strokes where no bold face could be had; FontSet.Width adds the same
            // pixel.
            if (fakeBold)
                Raylib.DrawTextEx(font, text, position + new Vector2(1, 0), size, spacing, color);
        }
    }
}
