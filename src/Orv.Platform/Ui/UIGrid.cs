using System.Numerics;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// Places its children in cells of <see cref="cellWidth"/> × <see cref="cellHeight"/>: along x
/// (horizontal) or down y (vertical), starting a new line after <see cref="maxPerLine"/> cells (0:
/// one line). The first cell sits at the grid's origin; rows go downwards.
/// </summary>
public sealed class UIGrid : UILayout
{
    public enum Arrangement { Horizontal, Vertical }

    public Arrangement arrangement { get; set; } = Arrangement.Horizontal;
    public float cellWidth { get; set; } = 200f;
    public float cellHeight { get; set; } = 200f;
    public int maxPerLine { get; set; }

    protected override void Place(List<Transform> children)
    {
        int x = 0, y = 0;
        foreach (var t in children)
        {
            var z = t.localPosition.Z;
            t.localPosition = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * x, 0f - cellHeight * y, z)
                : new Vector3(cellWidth * y, 0f - cellHeight * x, z);
            if (++x >= maxPerLine && maxPerLine > 0) { x = 0; y++; }
        }
    }
}
