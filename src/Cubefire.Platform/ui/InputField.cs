/*
 * Edits a string at a caret while the control is selected, and mirrors it into a text component
 * and a placeholder. Selection by the event system leads to OnSelect, which takes focus;
 * OnUpdateSelected then applies each frame's keys and typed characters, and OnDeselect ends the
 * edit. Text set from code goes through SetText instead, and both routes finish in Refresh and
 * onValueChanged. The caret and anchor are shared by the editing, clicking and drawing code, and
 * must stay within the text's length.
 */
namespace Cubefire.Platform.UI;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
}

public enum InputLineType
{
    SingleLine,
    MultiLineNewline,
}

/// <summary>
/// A text the player types into. Clicking it takes the keyboard (and clicking elsewhere gives it back); while
/// focused it edits at the caret, Shift with the arrows selects, Ctrl+A selects all, and Enter submits a
/// single-line field. In password mode it shows one mask character per letter.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    private string _text = "";
    /// <summary>
    /// Counts the characters before the caret, from 0 to _text.Length; this is the end of the
    /// selection that moves.
    /// </summary>
    private int _caret;
    /// <summary>
    /// The fixed end of the selection, which may lie on either side of the caret; equal to _caret
    /// when nothing is selected.
    /// </summary>
    private int _anchor;

    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public InputContentType contentType { get; set; }

    public InputLineType lineType { get; set; }

    /// <summary>Most characters; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public char asteriskChar { get; set; } = '*';

    public bool readOnly { get; set; }

    public Color caretColor { get; set; } = new(1f, 1f, 1f, 0.9f);

    public Color selectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.45f);

    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Editing ended: submitted, cancelled, or the field lost the keyboard.</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    public UiEvent<string> onSubmit { get; } = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int caretPosition
    {
        get => _caret;
        // Moving both ends together drops any selection, unlike the two selection properties
        // below, which move one end each.
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionFocusPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// Works in both directions: anchor 5 and caret 2 give the 3 characters from index 2.
    /// </summary>
    public string selectedText => _text.Substring(Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        // An equal text raises no event, so a listener that writes the same value back does not
        // call itself again.
        if (value == _text)
            return;
        _text = value;
        // A shorter text could leave either end past its length, and selectedText would then
        // throw.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify)
            onValueChanged.Invoke(_text);
    }

    /// <summary>What the text component shows: the text, or its mask in password mode.</summary>
    public string DisplayText => contentType is InputContentType.Password or InputContentType.Pin ? new string(asteriskChar, _text.Length) : _text;

    protected internal override void Start() => Refresh();

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.text = DisplayText;
            // Typed markup must appear as plain characters, which also keeps the caret
            // measurements in step with what is drawn.
            textComponent.supportRichText = false;
        }
        if (placeholder is not null)
            placeholder.sceneObject.SetActive(_text.Length == 0);
    }

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        // Acts only if this field holds the selection, so it cannot take it from another control.
        // Clearing it leads to OnDeselect, where onEndEdit is raised.
        if (EventSystem.current is { } events && ReferenceEquals(events.currentSelectedGameObject, sceneObject))
            events.SetSelectedGameObject(null);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        // A disabled field can be selected but does not gain focus, so later key handling and
        // onEndEdit skip it.
        if (!IsInteractable())
            return;
        isFocused = true;
        InputSystem.Of(World.Current).ClaimKeyboard();
        _caret = _anchor = _text.Length;
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (!isFocused)
            return;
        // Cleared before the event, so listeners already see the field as unfocused.
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // The press selects the field before the click arrives, so OnSelect has already put the
        // caret at the end and this moves it to the clicked place.
        if (!isFocused || textComponent is null)
            return;
        // Put the caret at the character nearest the click.
        var local = textComponent.rectTransform.ScreenToLocal(eventData.position);
        var x = local.X - textComponent.rectTransform.rect.xMin;
        // The mask has one character per character of _text, so an index found in the shown string
        // is valid in both.
        var shown = DisplayText;
        // Stays at the end when the click is to the right of the whole text.
        var best = shown.Length;
        // Takes the first prefix at least as wide as x: with widths 0, 10, 20 and 30, x = 14 gives
        // 2, and x at or below 0 gives 0.
        for (var i = 0; i <= shown.Length; i++)
            if (TextLayout.Metrics.Width(shown[..i], textComponent.fontSize, false) >= x)
            {
                best = i;
                break;
            }
        caretPosition = best;
    }

    /// <summary>
    /// Judges one typed character against the current text and caret; text set from code does not
    /// pass through here. A minus is taken only at position 0 and only once, a decimal point only
    /// once.
    /// </summary>
    private bool Accepts(char c) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')),
        InputContentType.DecimalNumber => char.IsDigit(c) || (c == '.' && !_text.Contains('.')) || (c == '-' && _caret == 0 && !_text.Contains('-')),
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        InputContentType.Pin => char.IsDigit(c),
        InputContentType.Name => char.IsLetter(c) || c is ' ' or '\'' or '-',
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };

    public void OnUpdateSelected(PointerKeyboardState keys)
    {
        if (!isFocused)
            return;
        // Claimed again on each update, and before the read-only test, so a focused read-only
        // field holds the keyboard too.
        InputSystem.Of(World.Current).ClaimKeyboard();
        if (readOnly || !IsInteractable())
            return;
        var shift = keys.GetKey(GuiKey.LeftShift);
        var ctrl = keys.GetKey(GuiKey.LeftControl);
        var before = _text;
        foreach (var key in keys.KeyPresses)
        {
            switch (key)
            {
                case GuiKey.Escape:
                    // Escape leaves the field but keeps the edited text; nothing is restored.
                    DeactivateInputField();
                    return;
                case GuiKey.Enter when lineType == InputLineType.SingleLine:
                    var submitted = _text;
                    // Runs before the field is deselected, so if a listener clears the text,
                    // onEndEdit receives the cleared text.
                    onSubmit.Invoke(submitted);
                    DeactivateInputField();
                    return;
                case GuiKey.A when ctrl:
                    _anchor = 0;
                    _caret = _text.Length;
                    break;
                case GuiKey.Left:
                    _caret = Math.Max(0, _caret - 1);
                    // Without Shift the anchor follows the caret and the selection collapses; with
                    // Shift it stays behind and the selection grows or shrinks.
                    if (!shift) _anchor = _caret;
                    break;
                case GuiKey.Right:
                    _caret = Math.Min(_text.Length, _caret + 1);
                    if (!shift) _anchor = _caret;
                    break;
                case GuiKey.Home:
                    _caret = 0;
                    if (!shift) _anchor = _caret;
                    break;
                case GuiKey.End:
                    _caret = _text.Length;
                    if (!shift) _anchor = _caret;
                    break;
                case GuiKey.Backspace:
                    // A selection is removed as a whole; otherwise the character before the caret
                    // goes: "abc" with the caret at 2 becomes "ac" with the caret at 1.
                    if (_anchor != _caret) DeleteSelection();
                    else if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret = _anchor = _caret - 1; }
                    break;
                case GuiKey.Delete:
                    // The caret needs no change here, as the following text slides back to it.
                    if (_anchor != _caret) DeleteSelection();
                    else if (_caret < _text.Length) _text = _text.Remove(_caret, 1);
                    break;
                // Only multi-line fields get here, because the guarded Enter case above returns
                // for single-line ones.
                case GuiKey.Enter:
                    Insert("\n");
                    break;
            }
        }
        // With Ctrl held typed characters are ignored, so Ctrl+A cannot replace the selection with
        // a letter. Control characters are dropped too, since Enter and Backspace are handled as
        // keys above.
        if (!ctrl)
            foreach (var c in keys.Typed)
                if (!char.IsControl(c) && Accepts(c))
                    Insert(c.ToString());
        // Several characters typed in one frame raise a single event with the final text.
        if (_text != before)
        {
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    private void DeleteSelection()
    {
        var start = Math.Min(_anchor, _caret);
        _text = _text.Remove(start, Math.Abs(_caret - _anchor));
        _caret = _anchor = start;
    }

    private void Insert(string s)
    {
        // The selection goes first so that its room counts: with a limit of 4, "abcd" with "bc"
        // selected still accepts a character.
        if (_anchor != _caret)
            DeleteSelection();
        if (characterLimit > 0 && _text.Length + s.Length > characterLimit)
            return;
        _text = _text.Insert(_caret, s);
        _caret = _anchor = _caret + s.Length;
    }

    /// <summary>Caret and selection over the text component, in screen pixels from the top-left.</summary>
    internal IEnumerable<DrawCommand> Decorations(UiPlacement textPlacement, float now)
    {
        if (!isFocused || textComponent is null)
            yield break;
        // Must be the same size calculation as in Text.Populate, or the caret would drift away
        // from the drawn letters.
        var size = Math.Max(1, HudScale.Font(textComponent.fontSize, textPlacement.Scale));
        var shown = DisplayText;
        var line = TextLayout.Metrics.LineHeight(size);
        var r = textPlacement.ScreenRect;
        // Dividing by 3 turns the alignment into a row: 0 is top, 1 middle, anything else bottom;
        // a value of 4 gives the middle.
        var row = (int)textComponent.alignment / 3;
        var top = row == 0 ? r.y : row == 1 ? r.y + (r.height - line) / 2 : r.yMax - line;
        float X(int i) => r.x + TextLayout.Metrics.Width(shown[..Math.Min(i, shown.Length)], size, false);
        if (_anchor != _caret)
        {
            var a = X(Math.Min(_anchor, _caret));
            var b = X(Math.Max(_anchor, _caret));
            yield return new DrawCommand { Kind = DrawKind.Rect, Control = "Selection", Rect = new Rect(a, top, b - a, line), Color = selectionColor, Clip = textPlacement.Clip };
        }
        // Blinks by halves of a unit of now: 0.3 gives 0 and shows the caret, 0.7 gives 1 and
        // hides it. Its width scales but stays at least one pixel.
        if ((int)(now * 2) % 2 == 0)
            yield return new DrawCommand { Kind = DrawKind.Rect, Control = "Caret", Rect = new Rect(X(_caret), top, MathF.Max(1, 2 * textPlacement.Scale), line), Color = caretColor, Clip = textPlacement.Clip };
    }
}
