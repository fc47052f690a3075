/*
 * Select activates the page and the mark at one clamped index, so both arrays must share an order.
 */
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Tabs: one page and its mark show, the others hide.</summary>
public sealed class TabGroup : Component
{
    public SceneObject[] Pages = [];
    public SceneObject[] Marks = [];
    public int Current { get; private set; }

    public void Select(int index)
    {
        // Clamp throws when max is below min; the inner Max makes an empty Pages give 0.
        Current = Math.Clamp(index, 0, Math.Max(0, Pages.Length - 1));
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == Current);
        for (int i = 0; i < Marks.Length; i++) Marks[i].SetActive(i == Current);
    }
}
