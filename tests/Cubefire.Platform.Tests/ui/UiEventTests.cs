/*
 * Drives the UI through simulated mouse, keyboard and gamepad input and checks which control
 * reacts. Input is queued on ui.Input or the scripted pad and takes effect when the world steps,
 * so tests step between actions that belong to different frames, and once after building so that
 * the layout is known. The screen is 1280 by 720 with y down, which puts its centre at (640, 360),
 * while offsets given to controls have y up. Callbacks append to lists, so the order of events is
 * checked along with their number.
 */
namespace Cubefire.Platform.Tests.ui;

public class UiEventTests
{
    [Fact]
    public void A_click_reaches_only_the_topmost_button()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("Menu");
        var clicks = new List<string>();
        var below = Ui.CreateButton(canvas.transform, "below", () => clicks.Add("below"));
        var above = Ui.CreateButton(canvas.transform, "above", () => clicks.Add("above"));
        // Below spans x 540 to 740 and above 590 to 790. The click at 580 meets just the first;
        // the one at 700 meets both and goes to the later sibling.
        below.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50));
        above.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(200, 50));
        // A canvas made earlier but sorted higher covers both where it lies.
        var popup = Ui.CreateCanvas("Popup", 2);
        // First in the sibling order, so if its click is taken, the sorting order and not the
        // position in the hierarchy decided.
        popup.transform.SetAsFirstSibling();
        var cover = Ui.CreateButton(popup.transform, "popup", () => clicks.Add("popup"));
        cover.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(60, 50));
        ui.Step();

        ui.Click(new Vector2(640 - 60, 360));
        ui.Click(new Vector2(640 + 60, 360));
        ui.Click(new Vector2(640 - 150, 360));
        // Far below the controls: a click that hits nothing must leave no entry in the list.
        ui.Click(new Vector2(640, 600));

        Assert.Equal(["below", "above", "popup"], clicks);
    }

    [Fact]
    public void Disabled_buttons_and_non_blocking_groups_behave_as_shown()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("Menu");
        var clicks = new List<string>();
        var locked = Ui.CreateButton(canvas.transform, "locked", () => clicks.Add("locked"));
        locked.interactable = false;
        var under = Ui.CreateButton(canvas.transform, "under", () => clicks.Add("under"));
        under.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 100);
        var glass = Ui.CreateImage(canvas.transform, new Color(0, 0, 0, 0.3f));
        // Lies over the "under" button and comes later in the canvas, so it would take the click
        // if it blocked.
        glass.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 100));
        // The group lets the pointer through, so the image stays visible and the button behind it
        // gets the click.
        glass.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        ui.Step();

        ui.Click(locked);
        ui.Click(under);

        Assert.Equal(["under"], clicks);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("Menu");
        var row = Ui.CreateImage(canvas.transform, Color.white).sceneObject.AddComponent<HoverRecorder>();
        ui.Step();
        ui.Input.MovePointer(new Vector2(640, 360));
        // Enter and exit are worked out while stepping; moving twice without a step between would
        // skip the visit to the row.
        ui.Step();
        ui.Input.MovePointer(new Vector2(10, 10));
        ui.Step();
        Assert.Equal(["enter", "exit"], row.Events);
    }

    /// <summary>
    /// Notes the two events in the order they arrive, so a repeated or reversed event would show.
    /// </summary>
    public sealed class HoverRecorder : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Events { get; } = [];
        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");
        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");
    }

    [Fact]
    public void The_focused_field_takes_the_keys_and_submits_on_enter()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("Login");
        var name = Ui.CreateInputField(canvas.transform, "Username");
        var password = Ui.CreateInputField(canvas.transform, "Password", password: true);
        // Moved down, as both fields are created at the same place and a click would otherwise
        // meet the upper one.
        password.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -60);
        name.characterLimit = 6;
        var submitted = new List<string>();
        var ended = new List<string>();
        name.onSubmit.AddListener(submitted.Add);
        name.onEndEdit.AddListener(ended.Add);
        ui.Step();

        ui.Click(name);
        Assert.True(name.isFocused);
        // The limit of 6 cuts this to "Player", and the Backspace then leaves "Playe".
        ui.Input.TypeText("Player123");
        ui.Step();
        ui.Input.PressKey(GuiKey.Backspace);
        ui.Step();
        Assert.Equal("Playe", name.text);
        Assert.Equal("", password.text);

        // Focus moves with the click, and the field left behind reports the end of its editing
        // with its final text.
        ui.Click(password);
        Assert.False(name.isFocused);
        Assert.Equal(["Playe"], ended);
        ui.Input.TypeText("secret");
        ui.Step();
        Assert.Equal("secret", password.text);
        // The shown text is masked with one star per character, while the field's own text stays
        // readable to code.
        Assert.Equal("******", password.textComponent!.text);
        Assert.Equal("Playe", name.text);

        ui.Click(name);
        ui.Input.PressKey(GuiKey.Enter);
        ui.Step();
        Assert.Equal(["Playe"], submitted);
        Assert.False(name.isFocused);
    }

    [Fact]
    public void Shift_selects_and_typing_replaces_the_selection()
    {
        using var ui = new UiWorld();
        var field = Ui.CreateInputField(Ui.CreateCanvas("c").transform);
        field.text = "Room 42";
        ui.Step();
        ui.Click(field);
        // Shift stays down until it is released below, so both Left presses extend the selection
        // from the end of the text over "42".
        ui.Input.PressKey(GuiKey.LeftShift);
        ui.Input.PressKey(GuiKey.Left);
        ui.Input.PressKey(GuiKey.Left);
        ui.Step();
        Assert.Equal("42", field.selectedText);
        ui.Input.ReleaseKey(GuiKey.LeftShift);
        // Released Shift first, so the key is plain typing; it replaces the selected "42" and
        // leaves "Room 7".
        ui.Input.TypeText("7");
        ui.Step();
        Assert.Equal("Room 7", field.text);
    }

    /// <summary>
    /// In the last row the range is 0 to 5, so 0.62 along is 3.1, which rounds to 3, or 0.6 of the
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0.75f, false, 0.75f)]
    [InlineData(0.0f, false, 0f)]
    [InlineData(0.62f, true, 0.6f)]
    public void A_slider_follows_a_drag(float along, bool wholeNumbers, float expected)
    {
        using var ui = new UiWorld();
        var slider = Ui.CreateSlider(Ui.CreateCanvas("c").transform, 0, wholeNumbers ? 5 : 1, 0.5f);
        slider.wholeNumbers = wholeNumbers;
        // 416 wide gives the handle exactly 400 pixels of travel once 8 are taken off at each end.
        slider.GetComponent<RectTransform>()!.sizeDelta = new Vector2(416, 24);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        ui.Step();
        // The handle slides over the slider less 8 pixels at each end.
        var start = ui.PointerAt(slider.GetComponent<RectTransform>()!, 0.5f);
        ui.Input.MovePointer(start);
        ui.Step();
        ui.Input.PressButton(0);
        ui.Step();
        // Left edge (640 - 208), the 8 pixels at the end, then the share of the travel: 0.75 gives
        // x 740.
        var x = 640 - 208 + 8 + 400 * along;
        ui.Input.MovePointer(new Vector2(x, start.Y));
        ui.Step();
        ui.Input.ReleaseButton(0);
        ui.Step();

        var scale = wholeNumbers ? 5 : 1;
        Assert.Equal(expected * scale, slider.value, 0.01f);
        // A drag may report several values on its way; the last one reported has to be the final
        // one.
        Assert.Equal(slider.value, seen[^1]);
    }

    /// <summary>
    /// Clicking the toggle that is off switches the other one off; clicking the one that is on
    /// changes nothing, as the group would be left with none.
    /// </summary>
    [Fact]
    public void A_toggle_group_keeps_one_on()
    {
        using var ui = new UiWorld();
        var canvas = Ui.CreateCanvas("c");
        var group = canvas.sceneObject.AddComponent<ToggleGroup>();
        var a = Ui.CreateToggle(canvas.transform, "TDM", true);
        var b = Ui.CreateToggle(canvas.transform, "DM");
        b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -40);
        a.group = group;
        b.group = group;
        ui.Step();
        ui.Click(b);
        Assert.Equal((false, true), (a.isOn, b.isOn));
        ui.Click(b);
        Assert.True(b.isOn);
    }

    [Fact]
    public void A_dropdown_opens_its_list_and_takes_the_choice()
    {
        using var ui = new UiWorld();
        var dropdown = Ui.CreateDropdown(Ui.CreateCanvas("c").transform, ["Harbour", "Desert", "Snow"]);
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        ui.Step();
        ui.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        // A frame for the list that has just opened to be laid out before an option in it is
        // clicked.
        ui.Step();
        // Options hang below the dropdown, 30 units each after 4 units of padding.
        var top = ui.PointerAt(dropdown.GetComponent<RectTransform>()!, 0.5f, 0f);
        // The third option runs from 64 to 94 below the dropdown's lower edge, so 79 is its middle
        // and the choice is index 2.
        ui.Click(top + new Vector2(0, 4 + 30 * 2 + 15));
        ui.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("Snow", dropdown.captionText!.text);
    }

    [Fact]
    public void The_wheel_scrolls_a_list_within_its_content()
    {
        using var ui = new UiWorld();
        var scroll = Ui.CreateScrollList(Ui.CreateCanvas("c").transform, spacing: 0);
        scroll.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300, 208);
        // Ten rows of 40 with no spacing make the content 400 high, twice the 200 that show at a
        // time.
        for (var i = 0; i < 10; i++)
            Ui.CreateText(scroll.content!.transform, $"row {i}").gameObjectHeight(40);
        ui.Step();
        Assert.Equal(400, scroll.content!.rect.height);

        ui.Input.MovePointer(new Vector2(640, 360));
        ui.Step();
        ui.Input.AddScroll(-3);
        ui.Step();
        // Three notches down move the content by 90, so 30 a notch.
        Assert.Equal(90, scroll.content.anchoredPosition.Y);
        ui.Input.AddScroll(-100);
        ui.Step();
        // A hundred notches would be far too much; the offset stops at 400 - 200, where the
        // normalized position is 0, the bottom.
        Assert.Equal(200, scroll.content.anchoredPosition.Y);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 0.001f);
    }
}

internal static class LayoutTestExtensions
{
    /// <summary>
    /// Gives the text a fixed row height through a LayoutElement, so the list's total does not
    /// depend on font measurements.
    /// </summary>
    public static void gameObjectHeight(this Text text, float height) =>
        text.sceneObject.AddComponent<LayoutElement>().preferredHeight = height;
}

/// <summary>
/// Moves the focus with a gamepad alone, over controls laid out so that the nearest one is not
/// always the right one.
/// </summary>
public class PadNavigationTests
{
    /// <summary>
    /// Places a button by its offset from the canvas centre, y up, and has it record its own name
    /// when pressed.
    /// </summary>
    private static Button At(Canvas canvas, string name, Vector2 offset, List<string> clicks)
    {
        var button = Ui.CreateButton(canvas.transform, name, () => clicks.Add(name), name);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), offset, new Vector2(160, 40));
        return button;
    }

    [Fact]
    public void The_pad_steps_to_the_control_in_line_A_presses_it_and_a_dialog_keeps_the_focus_to_itself()
    {
        using var ui = new UiWorld();
        var input = InputSystem.Of(ui.World);
        var pad = new ScriptedGamepad();
        // The scripted pad takes the place of the world's pad, so presses come from the test
        // alone.
        input.Pad = pad;
        var canvas = Ui.CreateCanvas("Menu");
        var clicks = new List<string>();
        // Two columns; the right one starts lower, so "down" from the top left must stay in its column.
        var topLeft = At(canvas, "top left", new Vector2(-200, 100), clicks);
        var bottomLeft = At(canvas, "bottom left", new Vector2(-200, -60), clicks);
        var right = At(canvas, "right", new Vector2(200, 40), clicks);
        var slider = Ui.CreateSlider(canvas.transform, 0, 1, 0.5f, "volume");
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, -60), new Vector2(160, 24));
        ui.Step();
        // Runs three frames for each tap, so the press is over and the focus settled before the
        // next line looks.
        void Press(KeyCode button)
        {
            pad.Tap(button, 2);
            ui.Step(3);
        }
        SceneObject? Focus() => UiSystem.Of(ui.World).Events.padFocus?.sceneObject;

        // With no focus yet, the first press just sets it on the top left button and does not move
        // on from there.
        Press(KeyCode.PadDown);
        Assert.Same(topLeft.sceneObject, Focus());
        // The right button is only 60 lower and the bottom left one 160, but staying in line
        // counts for more than the shorter drop.
        Press(KeyCode.PadDown);
        Assert.Same(bottomLeft.sceneObject, Focus());
        Press(KeyCode.PadRight);
        Assert.Same(slider.sceneObject, Focus());
        // On a slider left and right move its handle.
        Press(KeyCode.PadLeft);
        // One press moves the slider by a twentieth of its range, from 0.5 to 0.45, and the focus
        // stays on it; up then leaves it.
        Assert.Equal(0.45f, slider.value, 3);
        Press(KeyCode.PadUp);
        Assert.Same(right.sceneObject, Focus());
        Press(KeyCode.PadA);
        Assert.Equal(["right"], clicks);
        // The frame round the focus is drawn while the pad is in use.
        Assert.Contains(UiSystem.Of(ui.World).DrawList.Commands, c => c.Control == "PadFocus");

        // A dialog's shade over the menu: only its own button can be reached.
        var dialog = Ui.CreateCanvas("Dialog", 5);
        var shade = Ui.CreateImage(dialog.transform, new Color(0, 0, 0, 0.6f));
        // Stretched over the whole canvas and sorted above the menu, the shade covers each of the
        // menu's controls.
        shade.rectTransform.Stretch();
        var ok = Ui.CreateButton(dialog.transform, "ok", () => clicks.Add("ok"), "ok");
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(160, 40));
        ui.Step();
        // The focus was on the right button, now covered, so the press brings it to the dialog's
        // button though that does not lie to the left.
        Press(KeyCode.PadLeft);
        Assert.Same(ok.sceneObject, Focus());
        // The slider lies above, but under the shade; A still presses "ok", so the focus did not
        // leave the dialog.
        Press(KeyCode.PadUp);
        Press(KeyCode.PadA);
        Assert.Equal(["right", "ok"], clicks);
    }
}
