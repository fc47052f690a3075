/*
 * Arranges an object's children in a grid by setting their local positions, at Start and on each
 * Reposition call. Children are filtered, optionally sorted, then placed by index.
 */
namespace Ludo.Engine.Widgets;

public enum GridArrangement { Horizontal, Vertical }

/// <summary>Lays out its active children in cells, left to right and top to bottom, on request.</summary>
public sealed class Grid : Component
{
    public GridArrangement Arrangement = GridArrangement.Horizontal;
    public float CellWidth = 100;
    public float CellHeight = 100;
    /// <summary>Cells per line; 0 = one line.</summary>
    public int MaxPerLine;
    public bool HideInactive = true;
    public bool SortByName;
    public bool Centered;

    protected internal override void Start() => Reposition();

    /// <summary>Places the children again (call after adding or removing some).</summary>
    public void Reposition()
    {
        var items = Owner.Children.Where(c => !c.IsDestroyed && (!HideInactive || c.ActiveSelf)).ToList();
        // Ordinal order puts "10" before "2", and equal names may change places because List.Sort
        // is not stable.
        if (SortByName) items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        int n = items.Count;
        // At least 1, so an empty grid does not divide by zero below.
        int perLine = MaxPerLine > 0 ? MaxPerLine : Math.Max(n, 1);
        // Rounds up: 5 items at 3 per line give 7 / 3 = 2 lines.
        int lines = (n + perLine - 1) / perLine;
        for (int i = 0; i < n; i++)
        {
            int a = i % perLine, b = i / perLine;
            float x, y;
            if (Arrangement == GridArrangement.Horizontal) { x = a * CellWidth; y = -b * CellHeight; }
            else { x = b * CellWidth; y = -a * CellHeight; }
            if (Centered)
            {
                int cols = Arrangement == GridArrangement.Horizontal ? Math.Min(n, perLine) : lines;
                int rows = Arrangement == GridArrangement.Horizontal ? lines : Math.Min(n, perLine);
                // With 3 columns of 100, x moves from 0, 100, 200 to -100, 0, 100; a short last
                // line gets the same shift.
                x -= (cols - 1) * CellWidth / 2;
                y += (rows - 1) * CellHeight / 2;
            }
            items[i].LocalPosition = new Vec3(x, y, items[i].LocalPosition.Z);
        }
    }
}
