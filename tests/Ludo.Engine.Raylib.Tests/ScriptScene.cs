/*
 * Builds a column of white labels under one root object, one label for each entry of Rows, placed
 * by RowCentre, which a reader of the screenshot can call again to find the same label.
 */
using Ludo.Engine.Widgets;
namespace Ludo.Engine.Raylib.Tests;

/// <summary>One white label per writing system, one under the other, and one with a character no font has.</summary>
public static class ScriptScene
{
    public const string Name = "ScriptScene";

    public static readonly (string script, string text)[] Rows =
    [
        ("Latin", "Ab"),
        ("Cyrillic", "Жюль"),
        ("Greek", "Ωμέγα"),
        ("Arabic", "مريم"),
        ("Devanagari", "देविका"),
        ("CJK", "李小龍"),
        ("Missing", "\U0010FFFD"),
    ];

    public const float RowHeight = 90, LabelWidth = 300, LabelHeight = 70;

    /// <summary>
    /// Y points up, so row 0 sits at 270 and row 6 at 270 - 6 * 90 = -270; labels 70 high leave a
    /// gap of 20 between rows.
    /// </summary>
    public static Vec2 RowCentre(int i) => new(0, 270 - i * RowHeight);

    public static void Build(GameEngine e)
    {
        var root = new SceneObject("Root");
        for (int i = 0; i < Rows.Length; i++)
        {
            var o = new SceneObject(Rows[i].script, root) { LocalPosition = new Vec3(RowCentre(i).X, RowCentre(i).Y) };
            var l = o.AddComponent<Label>();
            l.Width = LabelWidth; l.Height = LabelHeight; l.Text = Rows[i].text; l.FontSize = 48; l.Color = Color.White;
        }
    }
}
