using System.Globalization;
using System.Numerics;
using System.Text;

namespace CashCircuit.Engine.UI;

/// <summary>Which characters a text field accepts from typing and pasting.</summary>
public enum UiContentType { Standard, IntegerNumber, DecimalNumber, EmailAddress, Alphanumeric }

/// <summary>
/// A one-line text field. A click focuses it and places the caret; typing inserts at the caret
/// (replacing a selection), filtered by <see cref="ContentType"/> and cut at <see cref="CharacterLimit"/>;
/// editing, the limit and the caret work on whole characters (a letter with its accents, a
/// character outside the basic plane), so no text is ever left holding half of one.
/// Keys: Backspace, Delete, Left, Right, Home, End (with Shift to select), Ctrl+A, Ctrl+C/X/V,
/// Enter to finish, Tab to the next field. A password field shows one '*' per character and never
/// copies its text out. OnValueChanged follows every change; OnEndEdit fires when editing ends
/// (Enter, Tab, a click elsewhere, or the field going away).
/// </summary>
public sealed class UiInputField : UiSelectable, IUiFocusable, IUiDragHandler
{
    string _text = "";
    int _caret, _anchor;

    public string Placeholder = "";
    public bool IsPassword;
    public char PasswordChar = '*';
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit;
    public UiContentType ContentType = UiContentType.Standard;
    public List<Action<string>> OnValueChanged = new();
    public List<Action<string>> OnEndEdit = new();
    /// <summary>Runs on Enter, before OnEndEdit.</summary>
    public List<Action<string>> OnSubmit = new();

    public float FontSize = UiTheme.Default.FontSize;
    public Color TextColor = UiTheme.Default.TextColor;
    public Color PlaceholderColor = UiTheme.Default.PlaceholderColor;
    public Color SelectionColor = UiTheme.Default.SelectionColor;
    public Color CaretColor = UiTheme.Default.TextColor;
    /// <summary>Inner margin in reference pixels.</summary>
    public float Padding = 10;
    /// <summary>Seconds the caret stays on (and off) while blinking.</summary>
    public float CaretBlinkHalfPeriod = 0.53f;

    public bool IsFocused { get; private set; }

    /// <summary>The text; setting it (cut to the limit) raises OnValueChanged when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>What the field shows: the text, or a mask for passwords.</summary>
    public string DisplayText => IsPassword ? new string(PasswordChar, _text.Length) : _text;

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..WholeCharactersWithin(value, CharacterLimit)];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        if (!IsFocused) _caret = _anchor = _text.Length;
        if (notify && !IsDestroyed) InvokeAll(OnValueChanged, _text);
    }

    /// <summary>Places the caret (and the selection's other end when <paramref name="anchor"/> is given).</summary>
    public void Select(int caret, int? anchor = null)
    {
        _caret = Math.Clamp(caret, 0, _text.Length);
        _anchor = Math.Clamp(anchor ?? caret, 0, _text.Length);
        RestartBlink();
    }

    public void SelectAll() => Select(_text.Length, 0);

    // ---------- editing ----------

    /// <summary>Types text at the caret as the keyboard would: filtered, limited, replacing the selection.</summary>
    public void Insert(string typed)
    {
        int start = SelectionStart, end = SelectionEnd;
        var before = _text[..start];
        var after = _text[end..];
        int room = CharacterLimit > 0 ? CharacterLimit - before.Length - after.Length : int.MaxValue;
        var accepted = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(typed);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (accepted.Length + element.Length > room) break;
            bool all = true;
            foreach (var ch in element) all &= Accepts(ch, before + accepted, after);
            if (all) accepted.Append(element);
        }
        if (accepted.Length == 0 && start == end) return;
        _caret = _anchor = start + accepted.Length;
        Replace(before + accepted + after);
    }

    void Replace(string text)
    {
        RestartBlink();
        if (text == _text) return;
        _text = text;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        InvokeAll(OnValueChanged, _text);
    }

    /// <summary>Whether a character may go between <paramref name="before"/> and <paramref name="after"/>.</summary>
    bool Accepts(char c, string before, string after)
    {
        if (char.IsControl(c)) return false;
        switch (ContentType)
        {
            case UiContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !after.Contains('-'));
            case UiContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return before.Length == 0 && !after.Contains('-');
                return c == '.' && !before.Contains('.') && !after.Contains('.') && !(before.Length == 0 && after.StartsWith('-'));
            case UiContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return true;
                if (c == '@') return !before.Contains('@') && !after.Contains('@');
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c);
            case UiContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    void DeleteSelection()
    {
        int s = SelectionStart, e = SelectionEnd;
        _caret = _anchor = s;
        Replace(_text[..s] + _text[e..]);
    }

    /// <summary>The length of the longest start of <paramref name="s"/> of whole characters within <paramref name="limit"/> UTF-16 units.</summary>
    static int WholeCharactersWithin(string s, int limit)
    {
        int end = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(s))
        {
            if (start > limit) break;
            end = start;
        }
        return s.Length <= limit ? s.Length : end;
    }

    /// <summary>The start of the character before index <paramref name="i"/>.</summary>
    int PreviousBoundary(int i)
    {
        int prev = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(_text))
        {
            if (start >= i) break;
            prev = start;
        }
        return prev;
    }

    /// <summary>The end of the character at index <paramref name="i"/>.</summary>
    int NextBoundary(int i)
    {
        foreach (var start in StringInfo.ParseCombiningCharacters(_text))
            if (start > i) return start;
        return _text.Length;
    }

    void Backspace(bool word)
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret == 0) return;
        int from = word ? WordStart(_caret) : PreviousBoundary(_caret);
        var t = _text[..from] + _text[_caret..];
        _caret = _anchor = from;
        Replace(t);
    }

    void DeleteForward(bool word)
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret >= _text.Length) return;
        int to = word ? WordEnd(_caret) : NextBoundary(_caret);
        Replace(_text[.._caret] + _text[to..]);
    }

    void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        RestartBlink();
    }

    // Word jumps see a password as one word, so they reveal nothing about its spaces.
    int WordStart(int i)
    {
        if (IsPassword) return 0;
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return i;
    }

    int WordEnd(int i)
    {
        if (IsPassword) return _text.Length;
        while (i < _text.Length && _text[i] == ' ') i++;
        while (i < _text.Length && _text[i] != ' ') i++;
        return i;
    }

    // ---------- keyboard ----------

    static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right };
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    Key _repeatKey;
    double _nextRepeat;

    public void HandleKeys(InputState input)
    {
        if (!IsFocused) return;
        bool ctrl = input.AnyHeld(Key.LeftControl, Key.RightControl);
        bool shift = input.AnyHeld(Key.LeftShift, Key.RightShift);
        double now = Clock.RealTime;

        if (ctrl && input.WasPressed(Key.A)) SelectAll();
        if (ctrl && (input.WasPressed(Key.C) || input.WasPressed(Key.X)) && HasSelection && !IsPassword)
        {
            Clipboard.SetText(SelectedText);
            if (input.WasPressed(Key.X)) DeleteSelection();
        }
        if (ctrl && input.WasPressed(Key.V) && Clipboard.GetText() is { Length: > 0 } pasted) Insert(pasted);

        foreach (var k in Repeating)
            if (input.WasPressed(k)) { Act(k, ctrl, shift); _repeatKey = k; _nextRepeat = now + RepeatDelay; }
        if (_repeatKey != Key.None)
        {
            if (!input.IsHeld(_repeatKey)) _repeatKey = Key.None;
            else if (now >= _nextRepeat) { Act(_repeatKey, ctrl, shift); _nextRepeat = now + RepeatInterval; }
        }
        if (input.WasPressed(Key.Home)) MoveCaret(0, shift);
        if (input.WasPressed(Key.End)) MoveCaret(_text.Length, shift);

        // Letters typed with Ctrl held are shortcuts, not text.
        var typed = input.TypedText;
        if (typed.Length > 0 && !ctrl) Insert(typed);

        if (input.WasPressed(Key.Enter))
        {
            InvokeAll(OnSubmit, _text);
            UiEventSystem.Install(World).Focus(null);
        }
    }

    void Act(Key k, bool ctrl, bool shift)
    {
        switch (k)
        {
            case Key.Backspace: Backspace(ctrl); break;
            case Key.Delete: DeleteForward(ctrl); break;
            case Key.Left:
                if (HasSelection && !shift) MoveCaret(SelectionStart, false);
                else MoveCaret(ctrl ? WordStart(_caret) : PreviousBoundary(_caret), shift);
                break;
            case Key.Right:
                if (HasSelection && !shift) MoveCaret(SelectionEnd, false);
                else MoveCaret(ctrl ? WordEnd(_caret) : NextBoundary(_caret), shift);
                break;
        }
    }

    IClipboard Clipboard => World.Services.TryGet<IClipboard>() ?? LocalClipboard.For(World);

    // ---------- focus and pointer ----------

    public void OnFocus(bool byKeyboard)
    {
        IsFocused = true;
        _repeatKey = Key.None;
        if (byKeyboard) SelectAll();
        RestartBlink();
    }

    public void OnBlur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        _scroll = 0;
        InvokeAll(OnEndEdit, _text);
    }

    protected internal override void OnPointerDown(UiPointer p)
    {
        bool shift = World.Input.AnyHeld(Key.LeftShift, Key.RightShift);
        MoveCaret(IndexAt(p.Position.X), extend: shift);
    }

    public bool DragsAtOnce => true;
    public void BeginDrag(UiPointer p) { }
    public void Drag(UiPointer p) { if (IsFocused) MoveCaret(IndexAt(p.Position.X), extend: true); }
    public void EndDrag(UiPointer p) { }

    /// <summary>The caret index nearest to a screen x, from the last draw (the end before the first draw).</summary>
    public int IndexAt(float screenX)
    {
        if (_edges == null || _edges.Length != _text.Length + 1) return _text.Length;
        float x = screenX - _originX;
        int best = 0;
        for (int i = 1; i < _edges.Length; i++)
            if (MathF.Abs(_edges[i] - x) < MathF.Abs(_edges[best] - x)) best = i;
        // Never inside a character: snap to the start of the one the point fell in.
        return best < _text.Length && best > 0 && NextBoundary(PreviousBoundary(best)) != best ? PreviousBoundary(best) : best;
    }

    // ---------- drawing ----------

    float[]? _edges;          // x of every caret position from the text start, from the last draw
    float _originX, _scroll;  // screen x of the text start; how far long text is shifted left
    (string shown, float size, IUiPainter? painter) _edgesKey;
    double _blinkStart;

    void RestartBlink() => _blinkStart = TryRealTime();
    double TryRealTime() => IsDestroyed ? 0 : Clock.RealTime;

    protected internal override void Draw(in UiPaint paint)
    {
        base.Draw(paint);
        var p = paint.Painter;
        float pad = Padding * paint.PixelScale;
        var area = UiRects.Inset(paint.Rect, pad, 0, pad, 0);
        float fs = MathF.Max(1, FontSize * paint.PixelScale);
        float y = area.Y + (area.Height - fs) / 2;
        var shown = DisplayText;

        if (_edgesKey != (shown, fs, p) || _edges == null)
        {
            _edges = new float[shown.Length + 1];
            for (int i = 1; i <= shown.Length; i++) _edges[i] = p.MeasureText(shown[..i], fs).X;
            _edgesKey = (shown, fs, p);
        }
        float total = _edges[^1];
        if (total <= area.Width) _scroll = 0;
        else if (IsFocused)
        {
            float cx = _edges[Math.Min(_caret, _edges.Length - 1)];
            if (cx - _scroll > area.Width) _scroll = cx - area.Width;
            if (cx - _scroll < 0) _scroll = cx;
            _scroll = Math.Clamp(_scroll, 0, total - area.Width);
        }
        _originX = area.X - _scroll;

        paint.PushClip(area);
        try
        {
            if (shown.Length == 0)
            {
                if (Placeholder.Length > 0) p.DrawText(Placeholder, new Vector2(area.X, y), fs, paint.Fade(PlaceholderColor));
            }
            else
            {
                if (IsFocused && HasSelection)
                {
                    float x0 = _originX + _edges[SelectionStart], x1 = _originX + _edges[SelectionEnd];
                    p.FillRect(new RectF(x0, y, x1 - x0, fs), paint.Fade(SelectionColor));
                }
                p.DrawText(shown, new Vector2(_originX, y), fs, paint.Fade(TextColor));
            }
            if (IsFocused && CaretVisible(paint.Time))
            {
                float cx = _originX + _edges[Math.Min(_caret, _edges.Length - 1)];
                p.DrawLine(new Vector2(cx, y), new Vector2(cx, y + fs), MathF.Max(1, 2 * paint.PixelScale), paint.Fade(CaretColor));
            }
        }
        finally { p.PopClip(); }
    }

    /// <summary>The caret is drawn during the first half of each blink period after the last edit or move.</summary>
    public bool CaretVisible(double realTime)
    {
        double period = Math.Max(0.01, CaretBlinkHalfPeriod);
        return ((realTime - _blinkStart) % (2 * period) + 2 * period) % (2 * period) < period;
    }

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        OnValueChanged = new List<Action<string>>(OnValueChanged);
        OnEndEdit = new List<Action<string>>(OnEndEdit);
        OnSubmit = new List<Action<string>>(OnSubmit);
        IsFocused = false;
        _edges = null;
    }
}

/// <summary>Copy and paste for text fields; the window registers the system clipboard as a service.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside the game for when the host registered none.</summary>
internal sealed class LocalClipboard : IClipboard
{
    string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;

    public static LocalClipboard For(World world)
    {
        var c = world.Services.TryGet<LocalClipboard>();
        if (c == null) { c = new LocalClipboard(); world.Services.Add(c); }
        return c;
    }
}
