namespace Ludo.Engine.Widgets;

public enum InputValidation { None, Integer, Alphanumeric, Name }

/// <summary>
/// A one-line text field: a tap focuses it, typing edits it at the caret (Backspace, Delete,
/// the arrows, Home and End; held editing keys repeat), Enter submits it.
/// </summary>
public sealed class TextField : Component, IClickHandler
{
    public Label? Label;
    public string DefaultText = "";
    public int MaxLength;
    public InputValidation Validation = InputValidation.None;
    public ClickHandlers OnSubmit = new();
    public ClickHandlers OnChangeHandlers = new();
    [NotCopied] private string _value = "";
    [NotCopied] private int _caret;

    public string Value
    {
        get => _value;
        set => SetValue(value, int.MaxValue);
    }

    /// <summary>Where typing goes, as an index into <see cref="Value"/>; a new value puts it at the end.</summary>
    public int Caret => _caret;

    private void SetValue(string? value, int caret)
    {
        var v = Filter(value ?? "");
        _caret = Snap(v, Math.Clamp(caret, 0, v.Length));
        if (v == _value) { Refresh(); return; }
        _value = v;
        Refresh();
        OnChangeHandlers.Run(Engine, this);
    }

    /// <summary>A caret never sits between the halves of a surrogate pair.</summary>
    private static int Snap(string s, int i) => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    private static int Before(string s, int i) => i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : Math.Max(i - 1, 0);

    private static int After(string s, int i) => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : Math.Min(i + 1, s.Length);

    public bool IsFocused => Engine.Ui.Focused == this;

    protected internal override void Start() => Refresh();

    public void OnClick()
    {
        if (IsActiveAndEnabled) Engine.Ui.Focus(this);
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) Engine.Ui.Focus(null);
    }

    /// <summary>What the keyboard did to the field in one frame.</summary>
    internal readonly record struct Edit(string Typed, bool Backspace, bool Delete, bool Left, bool Right, bool Home, bool End, bool Submit)
    {
        public bool Any => Typed.Length > 0 || Backspace || Delete || Left || Right || Home || End || Submit;
    }

    internal void Apply(in Edit e)
    {
        var v = _value;
        int c = Math.Clamp(_caret, 0, v.Length);
        if (e.Backspace && c > 0) { int b = Before(v, c); v = v[..b] + v[c..]; c = b; }
        if (e.Delete && c < v.Length) v = v[..c] + v[After(v, c)..];
        if (e.Left) c = Before(v, c);
        if (e.Right) c = After(v, c);
        if (e.Home) c = 0;
        if (e.End) c = v.Length;
        if (e.Typed.Length > 0)
        {
            // What the filter keeps of the typed text decides how far the caret moves.
            var kept = Filter(e.Typed);
            if (MaxLength > 0) kept = kept[..Snap(kept, Math.Min(kept.Length, Math.Max(MaxLength - v.Length, 0)))];
            v = v[..c] + kept + v[c..];
            c += kept.Length;
        }
        SetValue(v, c);
        if (e.Submit) { OnSubmit.Run(Engine, this); Engine.Ui.Focus(null); }
    }

    private string Filter(string s)
    {
        var chars = s.Where(c => !char.IsControl(c) && Validation switch
        {
            InputValidation.Integer => char.IsAsciiDigit(c),
            InputValidation.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputValidation.Name => char.IsLetterOrDigit(c) || c == ' ' || c == '_' || c == '-' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark,
            _ => true,
        });
        var r = new string(chars.ToArray());
        return MaxLength > 0 && r.Length > MaxLength ? r[..Snap(r, MaxLength)] : r;
    }

    /// <summary>How many characters the field shows at most (0 = all); a longer value shows a window with "…".</summary>
    public int ShownChars;

    internal void Refresh()
    {
        if (Label == null) return;
        if (!IsFocused) { Label.Text = _value.Length == 0 ? DefaultText : Window(_value, _value.Length, false); return; }
        int c = Math.Clamp(_caret, 0, _value.Length);
        Label.Text = Window(_value[..c] + "|" + _value[c..], c, true);
    }

    /// <summary>The part of the text that fits, around the caret (the end when unfocused), cut with an ellipsis.</summary>
    private string Window(string text, int caret, bool withCaret)
    {
        if (ShownChars <= 0 || text.Length <= ShownChars) return text;
        int room = ShownChars - 1;
        int end = Math.Min(text.Length, Math.Max(room, caret + (withCaret ? 1 : 0) + room / 3));
        int start = Math.Max(0, end - room);
        if (start > 0 && char.IsLowSurrogate(text[start])) start++;
        if (end < text.Length && end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
        return (start > 0 ? "…" : "") + text[start..end] + (end < text.Length ? "…" : "");
    }
}
