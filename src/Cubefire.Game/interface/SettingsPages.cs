/*
 * Builds the settings screen into an area the caller gives and keeps its controls in step with the
 * values behind them. Build lays out pages through row helpers, which take a function that reads a
 * value and an action that writes it, then hands the pages to a SettingsTabs that shows one at a
 * time. Sensitivity, quality and keyboard layout go another way: their controls carry a
 * SettingsModifier, which passes the change to the current Settings. Changes made elsewhere come
 * back by polling, as SliderFollows moves sliders and TeamColoured recolours texts at each Update.
 */
using System.Globalization;
using Cubefire.Game.Players;

namespace Cubefire.Game.Interface;

/// <summary>
/// The settings as the lobby and the match show them: a row of tabs (game, display, sound, controls, and in the
/// lobby the touch layout), each a page of labelled rows: a slider with its value, or a choice stepped with arrows.
/// Every change applies at once and is stored.
/// </summary>
public static class SettingsPages
{
    /// <summary>
    /// Rows are placed by index times RowH, so row 3 starts 174 below the top of its page; a change
    /// here moves the rows on all the pages together.
    /// </summary>
    private const float RowH = 58, TabH = 42;

    public const string FullScreenHintName = "FullScreenHint";

    /// <summary>Builds the tabs and their pages into a <paramref name="w"/> by <paramref name="h"/> area; the touch page only when given.</summary>
    public static void Build(Component parent, float x, float y, float w, float h, Action<RectTransform>? touchPage,
        out Text quality, out Slider sensitivity)
    {
        var area = Look.Group(parent, "SettingsTabs", x, y, w, h);
        var pageTop = TabH + 22;
        var pages = new List<(string Name, RectTransform Page)>();
        // The order of the calls is the order of the tabs. The "Page" ending matters too:
        // SettingsTabs.Show(string) finds a page by that object name.
        RectTransform NewPage(string name)
        {
            var page = Look.Group(area, name + "Page", 0, pageTop, w, h - pageTop);
            pages.Add((name, page));
            return page;
        }
        // Two equal columns with a gap of 24: a width of 1000 gives 488 each, and the right one
        // starts at 512. The pages add the same 24 for their right column, so the two figures must
        // change together.
        var column = (w - 24) / 2f;
        var game = NewPage("Game");
        sensitivity = BuildGame(game, column);
        var display = NewPage("Display");
        quality = BuildDisplay(display, column);
        BuildSound(NewPage("Sound"), column);
        BuildControls(NewPage("Controls"), column);
        if (touchPage is not null)
            touchPage(NewPage("Touch"));

        var tabs = area.sceneObject.AddComponent<SettingsTabs>();
        // 200 is kept free at the right for the full screen button (180 wide), and each tab gives
        // up 8 for its gap. Five pages in a width of 900 get 700 / 5 - 8 = 132 each; in 1000 they
        // would get 152 and are held to 150.
        var tabW = MathF.Min(150, (w - 200) / pages.Count - 8);
        for (var i = 0; i < pages.Count; i++)
        {
            // The click runs long after the loop, and a for loop's variable is shared by its
            // lambdas: with i itself every tab would ask for pages.Count, which Show clamps to the
            // last page.
            var index = i;
            var button = Look.Button(area, pages[i].Name, i * (tabW + 8), 0, tabW, TabH, () => tabs.Show(index));
            button.name = "Tab " + pages[i].Name;
            tabs.Add(button, pages[i].Page.sceneObject);
        }
        Look.At(Ui.CreateImage(area.transform, new Color(1, 1, 1, 0.12f), null, "TabLine"), 0, TabH + 8, w, 2);
        // The quick way to full screen, with its key, beside the tabs.
        var fullScreen = Look.Button(area, "Full screen", w - 180, 0, 180, TabH, () => Screen.fullScreen = !Screen.fullScreen);
        fullScreen.name = FullScreenHintName;
        KeyHintText.Keep(fullScreen.GetComponentInChildren<Text>()!, () => $"Full screen ({Input.KeyName("FullScreen")})");
        // Only after the loop: Show needs at least one tab added, and until it runs no page has
        // been hidden, so they would lie over each other.
        tabs.Show(0);
    }

    // ---- the pages ----

    private static Slider BuildGame(RectTransform page, float column)
    {
        // No write action here, because the SettingsModifier added below listens to the slider and
        // passes its value to Settings.UpdateSensitivity, which clamps, applies and stores it. A
        // writer as well would apply each change twice.
        var sensitivity = SliderRow(page, 0, 0, column, "Look sensitivity", Settings.MinSensitivity, Settings.MaxSensitivity,
            () => Settings.instance?.Sensitivity ?? 1f, null, v => v.ToString("0.0", CultureInfo.InvariantCulture));
        sensitivity.sceneObject.AddComponent<SettingsModifier>().type = SettingsModifierType.SetSensitivity;
        SliderRow(page, 0, 1, column, "Field of view", DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView,
            () => PlayerOptions.FieldOfView, PlayerOptions.SetFieldOfView, v => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + "°", whole: true);
        Toggle(page, 0, 2, column, "Invert mouse", () => PlayerOptions.InvertMouse, PlayerOptions.SetInvertMouse);
        Choice(page, 0, 3, column, "HUD size", PlayerOptions.HudScales, () => PlayerOptions.HudScale, PlayerOptions.SetHudScale, PlayerOptions.Percent);

        var right = column + 24;
        Toggle(page, right, 0, column, "Team colours", () => PlayerOptions.ColourBlind, PlayerOptions.SetColourBlind, "Colour-blind", "Standard");
        // Both teams' colours as they are now, so the choice shows what it does.
        var swatch = Look.Group(page, "TeamSwatch", right + column * 0.42f, RowH - 8, column * 0.58f, 30);
        // Each name takes 0.29 of the column, half of the 0.58 that a row's control spans.
        TeamColoured.Keep(Look.Label(swatch, TeamNames.Team1, Look.Small, 0, 0, column * 0.29f, 30, TextAnchor.MiddleCenter, bold: true), 0);
        TeamColoured.Keep(Look.Label(swatch, TeamNames.Team2, Look.Small, column * 0.29f, 0, column * 0.29f, 30, TextAnchor.MiddleCenter, bold: true), 1);
        // Row 1.6 rather than 2: the swatch ends at 80, this strip runs from about 96 to 148, and
        // row 3 starts at 174.
        Label(page, right, 1.6f, column, "Minimap");
        MinimapNorthUpButton.Build(page, right + column * 0.42f, 1.6f * RowH + 8, column * 0.58f, 40);
        Toggle(page, right, 3, column, "Kill cam", () => KillCam.Enabled, KillCam.SetEnabled);
        return sensitivity;
    }

    /// <summary>
    /// The returned text starts empty and nothing here fills it: Settings.ApplyFeedback writes the
    /// level's name into the quality text of the lobby's or the match's interface.
    /// </summary>
    private static Text BuildDisplay(RectTransform page, float column)
    {
        // The resolutions are passed as a function, so each press of an arrow steps through the
        // list as it is then, not as it was when the page was built.
        Choice(page, 0, 0, column, "Resolution", () => PlayerOptions.Resolutions, () => PlayerOptions.CurrentResolution,
            PlayerOptions.SetResolution, r => r.ToString());
        Choice(page, 0, 1, column, "Window", Enum.GetValues<WindowMode>(), () => PlayerOptions.WindowMode, PlayerOptions.SetWindowMode, PlayerOptions.WindowModeName);
        Toggle(page, 0, 2, column, "Vertical sync", () => PlayerOptions.VSync, PlayerOptions.SetVSync);
        Choice(page, 0, 3, column, "Frame rate limit", PlayerOptions.FrameCaps, () => PlayerOptions.FrameCap, PlayerOptions.SetFrameCap, PlayerOptions.FrameCapName);

        var right = column + 24;
        Label(page, right, 0, column, "Graphics quality");
        var (cx, cw) = ControlSpan(right, column);
        // The arrow has no click action of its own; its SettingsModifier takes the click and has
        // Settings step the level, store it and refresh the text.
        Look.Button(page, "<", cx, 9, 44, 40).sceneObject.AddComponent<SettingsModifier>().type = SettingsModifierType.PrevQual;
        var quality = Look.Label(page, "", Look.Body, cx + 48, 9, cw - 96, 40, TextAnchor.MiddleCenter, bold: true);
        Look.Button(page, ">", cx + cw - 44, 9, 44, 40).sceneObject.AddComponent<SettingsModifier>().type = SettingsModifierType.NextQual;
        // At 90 high from 64 down, the note fills rows 1 and 2 of this column, so the next control
        // goes in row 3.
        Look.Label(page, "Borderless covers the screen at the desktop's own resolution; full screen switches the display to the one chosen. " +
            "Without vertical sync the frame rate limit holds the pace.", Look.Small, right, RowH + 6, column, 90, TextAnchor.UpperLeft, Look.Muted);
        Toggle(page, right, 3, column, "Lobby banner", () => Rewards.AdRewards.BannersWanted, Rewards.AdScreens.SetBannersWanted, "Shown", "Hidden");
        // The maps that suit rain bring a rain manager; the switch reaches it at once, in a match too.
        Toggle(page, right, 4, column, "Rain", () => StoredSettings.GetString(Rewards.SceneKeys.Rain) == Rewards.SceneKeys.RainOn, Rewards.RainOn.Apply);
        return quality;
    }

    private static void BuildSound(RectTransform page, float column)
    {
        (string Label, AudioChannel? Channel)[] rows = [("Master volume", null), ("Music", AudioChannel.Music), ("Effects", AudioChannel.Effects), ("Voices", AudioChannel.Voice)];
        for (var i = 0; i < rows.Length; i++)
        {
            // Copied for the lambdas, which run after the loop has ended: rows[i] would then read
            // index 4 of four rows and throw. A null channel stands for the master volume.
            var channel = rows[i].Channel;
            SliderRow(page, 0, i, column, rows[i].Label, 0f, 1f, () => PlayerOptions.Volume(channel), v => PlayerOptions.SetVolume(channel, v), PlayerOptions.Percent);
        }
        var right = column + 24;
        var note = Look.Label(page, "", Look.Small, right, 10, column, 120, TextAnchor.UpperLeft, Look.Muted, name: "SoundNote");
        // The device is asked for inside the function, not once at building, so the first
        // paragraph depends on the state at the time the text is made.
        KeyHintText.Keep(note, () => (AudioMixer.Of(World.Current).DeviceDriven ? "" : "No sound device was found: the game plays silent, and these volumes apply once one is there.\n\n") +
            "Music is the match's tunes: a wave starting, a win, a loss, a new rank. Voices are the creatures of the co-op waves.");
    }

    private static void BuildControls(RectTransform page, float column)
    {
        Label(page, 0, 0, column, "Keyboard layout");
        var (cx, cw) = ControlSpan(0, column);
        // The two buttons share the control's span, each 4 short of half, which leaves a gap of 8
        // between them.
        Look.Button(page, "W A S D", cx, 9, cw / 2 - 4, 40).sceneObject.AddComponent<SettingsModifier>().type = SettingsModifierType.SetStyleWASD;
        Look.Button(page, "Z Q S D", cx + cw / 2 + 4, 9, cw / 2 - 4, 40).sceneObject.AddComponent<SettingsModifier>().type = SettingsModifierType.SetStyleZQSD;
        SliderRow(page, 0, 1, column, "Pad look speed", GamepadFeel.MinLookSpeed, GamepadFeel.MaxLookSpeed, () => PlayerOptions.PadFeel.lookSpeed,
            PlayerOptions.SetPadLookSpeed, v => v.ToString("0.0", CultureInfo.InvariantCulture));
        SliderRow(page, 0, 2, column, "Stick dead zone", GamepadFeel.MinDeadZone, GamepadFeel.MaxDeadZone, () => PlayerOptions.PadFeel.moveDeadZone,
            PlayerOptions.SetPadDeadZone, PlayerOptions.Percent);
        var controls = page.sceneObject.AddComponent<ControlsWindow>();
        Look.Button(page, "Key and pad bindings", 0, 3 * RowH + 12, column, 44, controls.Toggle, primary: true).name = "Bindings";

        var right = column + 24;
        var pad = Look.Label(page, "", Look.Body, right, 0, column, RowH, bold: true, name: "PadState");
        KeyHintText.Keep(pad, () => InputSystem.Of(World.Current).padConnected ? "Gamepad connected" : "No gamepad connected");
        var layout = Look.Label(page, "", Look.Small, right, RowH - 4, column, 230, TextAnchor.UpperLeft, Look.Muted, name: "PadLayout");
        KeyHintText.Keep(layout, () => PadLines(InputSystem.Of(World.Current).Bindings));
    }

    /// <summary>What the pad does, as bound now: the sticks, then each action with a pad button.</summary>
    public static string PadLines(InputBindings bindings)
    {
        // The first button bound to the action, by its spoken name; an action with none shows
        // InputBindings.NoKey instead of failing on an empty list.
        string P(string action) => bindings.GetPadButtons(action) is [var b, ..] ? KeyNames.Spoken(b) : InputBindings.NoKey;
        return "Left stick: move (and drive)   Right stick: look\n" +
            $"{P("Fire1")}: fire   {P("Fire2")}: aim   {P("Jump")}: jump   {P("Crouch")}: crouch\n" +
            $"{P("Reload")}: reload   {P("Use")}: use / board   {P("PreviousWeapon")} / {P("NextWeapon")}: weapons\n" +
            $"{P("Cancel")}: pause   {P("Scores")}: scoreboard   {P("Run")}: run\n" +
            $"Helicopter: {P("HeliUp")} climb, {P("HeliDown")} descend, {P("HeliTurnLeft")} / {P("HeliTurnRight")} turn\n" +
            "In menus: D-pad or left stick to move, A to press, B to go back.";
    }

    // ---- rows ----

    private static (float X, float W) ControlSpan(float x, float column) => (x + column * 0.42f, column * 0.58f);

    /// <summary>
    /// The row may be a fraction, for a control that sits between two whole rows. The text takes
    /// 0.4 of the column and the control starts at 0.42, so a longer label has no more room.
    /// </summary>
    private static void Label(RectTransform page, float x, float row, float column, string text)
    {
        // A faint strip behind each row, so the label and its control read as one line.
        var strip = Look.Box(page, text + " row", x - 8, row * RowH + 3, column + 16, RowH - 6, new Color(1f, 1f, 1f, 0.04f));
        // The strip lies behind the row's controls and is only decoration, so it must not take
        // part in pointer hits.
        strip.raycastTarget = false;
        Look.Label(page, text, Look.Body, x, row * RowH, column * 0.4f, RowH, bold: true);
    }

    /// <summary>
    /// One slider row. The listener is added after the starting value and the rounding are set, so
    /// building the row writes nothing back; a null write leaves the storing to the caller.
    /// </summary>
    private static Slider SliderRow(RectTransform page, float x, int row, float column, string label, float min, float max,
        Func<float> read, Action<float>? write, Func<float, string> shown, bool whole = false)
    {
        Label(page, x, row, column, label);
        var (cx, cw) = ControlSpan(x, column);
        var slider = Look.At(Ui.CreateSlider(page.transform, min, max, read(), label), cx, row * RowH + 15, cw - 72, 28);
        slider.wholeNumbers = whole;
        if (write is not null)
            slider.onValueChanged.AddListener(write);
        // Brings the slider back to the stored value when something else changes it, or when the
        // writer keeps a different value from the one dragged to.
        slider.sceneObject.AddComponent<SliderFollows>().read = read;
        var value = Look.Label(page, "", Look.Body, cx + cw - 64, row * RowH, 64, RowH, TextAnchor.MiddleRight, name: label + " value");
        // Shows the slider's own value, not the stored one, so the figure follows the handle
        // during a drag.
        KeyHintText.Keep(value, () => shown(slider.value));
        return slider;
    }

    /// <summary>
    /// For options that do not change: wraps the fixed list in a function and passes it on.
    /// </summary>
    private static void Choice<T>(RectTransform page, float x, int row, float column, string label, IReadOnlyList<T> options,
        Func<T> read, Action<T> write, Func<T, string> shown) => Choice(page, x, row, column, label, () => options, read, write, shown);

    /// <summary>A choice stepped with arrows; the arrows stop at the ends, and a value that is none of the options steps to the nearest.</summary>
    private static void Choice<T>(RectTransform page, float x, int row, float column, string label, Func<IReadOnlyList<T>> options,
        Func<T> read, Action<T> write, Func<T, string> shown)
    {
        Label(page, x, row, column, label);
        var (cx, cw) = ControlSpan(x, column);
        void Step(int by)
        {
            var list = options();
            if (list.Count == 0)
                return;
            // A value not in the list gives -1: up then goes to the first option and down to the
            // last. With 30, 60 and 120 and a current value of 75, ">" writes 30 and "<" writes
            // 120.
            var at = IndexOf(list, read());
            var next = Math.Clamp(at < 0 ? (by > 0 ? 0 : list.Count - 1) : at + by, 0, list.Count - 1);
            // At either end the clamp gives back the same index, so pressing on does not apply and
            // store the same value again.
            if (next != at)
                write(list[next]);
        }
        Look.Button(page, "<", cx, row * RowH + 9, 44, 40, () => Step(-1)).name = label + " <";
        var value = Look.Label(page, "", Look.Body, cx + 48, row * RowH, cw - 96, RowH, TextAnchor.MiddleCenter, bold: true, name: label + " value");
        KeyHintText.Keep(value, () => shown(read()));
        Look.Button(page, ">", cx + cw - 44, row * RowH + 9, 44, 40, () => Step(+1)).name = label + " >";
    }

    /// <summary>
    /// The first equal entry, or -1 when there is none. Equality is the type's own, with no
    /// tolerance, so a fractional value must match its option exactly.
    /// </summary>
    private static int IndexOf<T>(IReadOnlyList<T> list, T value)
    {
        for (var i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], value))
                return i;
        return -1;
    }

    /// <summary>
    /// A choice between false and true in that order, so the left arrow turns it off and the right
    /// one on. It does not flip: "&gt;" on a setting already on does nothing.
    /// </summary>
    private static void Toggle(RectTransform page, float x, int row, float column, string label, Func<bool> read, Action<bool> write,
        string on = "On", string off = "Off") =>
        Choice(page, x, row, column, label, [false, true], read, write, v => v ? on : off);
}

/// <summary>The tab buttons of the settings and the page each shows; the chosen tab is lit.</summary>
public sealed class SettingsTabs : Component
{
    /// <summary>
    /// A tab's place in this list is the index Show takes, so tabs must be added in the order they
    /// stand on screen.
    /// </summary>
    private readonly List<(Button Tab, SceneObject Page)> _tabs = [];

    public int Current { get; private set; }

    public void Add(Button tab, SceneObject page) => _tabs.Add((tab, page));

    /// <summary>
    /// Shows one page, hides the others and lights its tab. An index out of range goes to the
    /// nearest end, but with no tabs added Math.Clamp throws, as its upper limit would be -1.
    /// </summary>
    public void Show(int index)
    {
        Current = Math.Clamp(index, 0, _tabs.Count - 1);
        for (var i = 0; i < _tabs.Count; i++)
        {
            _tabs[i].Page.SetActive(i == Current);
            if (_tabs[i].Tab.GetComponent<Image>() is { } image)
                image.color = i == Current ? Look.ButtonSelected : Look.ButtonNormal;
        }
    }

    /// <summary>The tab with that label, for scripts and tests.</summary>
    public bool Show(string name)
    {
        // Matched against the page's object name, capitals included: "Sound" finds "SoundPage". An
        // unknown name, or "Touch" where no touch page was built, returns false and leaves the
        // current tab.
        var index = _tabs.FindIndex(t => t.Page.name == name + "Page");
        if (index >= 0)
            Show(index);
        return index >= 0;
    }
}

/// <summary>Keeps a settings slider where its value is, when it changes elsewhere (another screen, a reset).</summary>
public sealed class SliderFollows : Component
{
    public Func<float>? read;

    protected override void Update()
    {
        // While the pointer holds the slider the player's hand decides; following the stored value
        // then could pull the handle away.
        if (read is null || GetComponent<Slider>() is not { } slider || slider.isPointerDown)
            return;
        var value = read();
        // Set without notifying, or the slider's listener would write back and store a value that
        // was only read. The small tolerance keeps rounding differences from moving the handle at
        // each Update.
        if (MathF.Abs(slider.value - value) > 1e-4f)
            slider.SetValueWithoutNotify(value);
    }
}

/// <summary>A text in its team's colour as chosen now: a switch to the colour-blind colours shows at once.</summary>
public sealed class TeamColoured : Component
{
    /// <summary>
    /// 0 takes team 1's colour; any other value takes team 2's.
    /// </summary>
    public int team;

    /// <summary>Keeps <paramref name="text"/> in the colour of team 1 (0) or team 2 (1).</summary>
    public static Text Keep(Text text, int team)
    {
        text.sceneObject.AddComponent<TeamColoured>().team = team;
        // Coloured at once as well, so the text need not wait for the first Update to look right.
        text.color = team == 0 ? TeamNames.Team1Color : TeamNames.Team2Color;
        return text;
    }

    /// <summary>
    /// The colour is set again at each Update, so a colour given to this text by other code does
    /// not last.
    /// </summary>
    protected override void Update()
    {
        if (GetComponent<Text>() is { } text)
            text.color = team == 0 ? TeamNames.Team1Color : TeamNames.Team2Color;
    }
}
