/*
 * Builds small canvases in a headless UiWorld, steps one frame and inspects the draw list that the
 * frame leaves behind. The first test checks the order, rectangles and clipping of the commands.
 * The second checks that a switched-off or fully faded subtree shows nothing and cannot be hit.
 */
namespace Cubefire.Platform.Tests.ui;

public class UiDrawTests
{
    [Fact]
    public void Canvases_draw_in_sorting_order_children_over_parents_and_masks_clip()
    {
        using var ui = new UiWorld();
        // Made first but sorted higher, so creation order alone would draw it too early.
        var top = Ui.CreateCanvas("Popup", 5);
        var bottom = Ui.CreateCanvas("HUD", 0);
        foreach (var c in new[] { top, bottom })
            c.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        Ui.CreateText(top.transform, "popup").rectTransform.Stretch();
        var panel = Ui.CreateImage(bottom.transform, Color.black, null, "Panel");
        panel.rectTransform.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(200, 100));
        panel.sceneObject.AddComponent<RectMask2D>();
        var bar = Ui.CreateImage(panel.transform, Color.green, null, "Bar");
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        bar.rectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(400, 20));
        ui.Step();

        var commands = ui.Ui.DrawList.Commands;
        var order = commands.Select(c => c.Text ?? (c.Color == Color.black ? "panel" : "bar")).ToList();
        Assert.Equal(["panel", "bar", "popup"], order);
        // Screen rectangles are from the top-left: the panel's bottom edge is 10 pixels above the screen's.
        var panelCommand = commands[0];
        // The panel reaches from 10 to 110 above the bottom edge, so its top lies 720 - 110 = 610
        // down.
        Assert.Equal(new Rect(10, 720 - 110, 200, 100), panelCommand.Rect);
        var barCommand = commands[1];
        // The fill shortens the rectangle itself: 0.25 of 400 is 100 wide. The mask only sets
        // Clip.
        Assert.Equal(new Rect(10, 720 - 30, 100, 20), barCommand.Rect);
        Assert.Equal(panelCommand.Rect, barCommand.Clip);
    }

    [Fact]
    public void An_inactive_or_faded_subtree_is_not_drawn_and_not_hit()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("c");
        var hidden = Ui.CreateButton(canvas.transform, "hidden");
        hidden.sceneObject.SetActive(false);
        var faded = Ui.CreateButton(canvas.transform, "faded");
        faded.sceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        ui.Step();
        Assert.DoesNotContain(ui.Ui.DrawList.Commands, c => c.Text == "hidden");
        // Faded elements may still emit commands, as long as their alpha is zero.
        Assert.All(ui.Ui.DrawList.Commands, c => Assert.Equal(0f, c.Color.a));
        Assert.Null(ui.Ui.Events.Raycast(new Vector2(640, 360), 720));
    }
}
