/*
 * Starts the window program on the script scene at 1280 x 720 and looks for light pixels where its
 * label rows should be. The fixture holds one WindowRun, so all rows are judged on the same
 * screenshot. Ink turns a row number into a pixel rectangle and measures what is lit there, and
 * the tests put limits on that box.
 */
using Ludo.Testing;
using static Ludo.Engine.Raylib.Tests.ScriptScene;

namespace Ludo.Engine.Raylib.Tests;

public sealed class ScriptWindow() : IDisposable
{
    public WindowRun Run { get; } = new(1280, 720, "--scene", ScriptScene.Name);
    public void Dispose() { }
}

/// <summary>Names in the scripts the system's fonts cover are drawn; a character no font has shows as a box.</summary>
public sealed class ScriptTextTests(ScriptWindow window) : IClassFixture<ScriptWindow>
{
    private readonly WindowRun _w = window.Run;

    /// <summary>The bounding box of the light pixels of a row's label, in its own pixels; null when nothing is drawn.</summary>
    private (int x0, int y0, int x1, int y1)? Ink(int row)
    {
        var c = RowCentre(row);
        // Design coordinates start at the window's centre with Y up, pixels at the top left with Y
        // down, hence +640 and 360 minus Y. Half the label size moves from its centre to its
        // corner.
        int left = (int)(c.X + 640 - LabelWidth / 2), top = (int)(360 - c.Y - LabelHeight / 2);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < LabelHeight; y++)
            for (int x = 0; x < LabelWidth; x++)
                if (_w.Shot[left + x, top + y].r > 140)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        // No light pixel leaves maxX at -1, which tells an empty row from ink at column 0.
        return maxX < 0 ? null : (minX, minY, maxX, maxY);
    }

    [WindowTheory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void Each_script_is_drawn(int row)
    {
        var ink = Ink(row);
        Assert.True(ink is { } box && box.x1 - box.x0 > 40 && box.y1 - box.y0 > 15, $"{Rows[row].script} \"{Rows[row].text}\": ink {ink}");
    }

    [WindowFact]
    public void A_character_no_font_has_is_a_hollow_box()
    {
        int row = Array.FindIndex(Rows, r => r.script == "Missing");
        var ink = Ink(row);
        Assert.True(ink is { } b && b.x1 - b.x0 > 12 && b.y1 - b.y0 > b.x1 - b.x0, $"box ink {ink}");
        var (x0, y0, x1, y1) = ink!.Value;
        var c = RowCentre(row);
        int left = (int)(c.X + 640 - LabelWidth / 2), top = (int)(360 - c.Y - LabelHeight / 2);
        // The centre of the ink box must be dark, which tells an outline from a filled block.
        Assert.True(_w.Shot[left + (x0 + x1) / 2, top + (y0 + y1) / 2].r < 100, "the box is hollow");
    }
}
