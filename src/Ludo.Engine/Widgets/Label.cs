using Ludo.Engine.Rendering;

namespace Ludo.Engine.Widgets;

public enum TextAlignment { Left, Center, Right }

/// <summary>Text. Upper-case display shows the text in capitals without changing it.</summary>
public sealed class Label : Widget
{
    public string Text = "";
    public int FontSize = 24;
    public bool UpperCase;
    public bool Bold;
    public TextAlignment Alignment = TextAlignment.Center;
    /// <summary>Text wider than <see cref="Widget.Width"/> is scaled down to fit.</summary>
    public bool ShrinkToFit = true;
    public Color? Outline;

    public string DisplayText => UpperCase ? Text.ToUpperInvariant() : Text;

    internal override void Emit(List<DrawItem> into, in DrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        into.Add(DrawItem.For(this, ctx) with
        {
            Kind = DrawKind.Text, Text = DisplayText, FontSize = FontSize, Alignment = Alignment,
            ShrinkToFit = ShrinkToFit, Outline = Outline, Bold = Bold,
        });
    }
}
