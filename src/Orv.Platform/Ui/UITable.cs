using System.Numerics;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// Places its children in <see cref="columns"/> columns (0: one column) by the size of their widgets,
/// with <see cref="padding"/> around each; each row is as tall as its tallest child. Rows go down
/// (or up) from the table's origin.
/// </summary>
public sealed class UITable : UILayout
{
    public enum Direction { Down, Up }

    public int columns { get; set; }
    public Direction direction { get; set; } = Direction.Down;
    public Vector2 padding { get; set; }

    protected override void Place(List<Transform> children)
    {
        int cols = columns > 0 ? columns : 1;
        // Each child's widget rectangle relative to the child itself.
        var rects = children.Select(c => UIBounds.Of(c, c) ?? default).ToArray();
        var colWidth = new float[cols];
        for (int i = 0; i < children.Count; i++) colWidth[i % cols] = Math.Max(colWidth[i % cols], rects[i].width);
        float y = 0;
        for (int row = 0; row * cols < children.Count; row++)
        {
            float rowHeight = 0, x = 0;
            for (int col = 0; col < cols && row * cols + col < children.Count; col++)
            {
                int i = row * cols + col;
                var r = rects[i];
                var t = children[i];
                // Top-left of the child's widgets at the cell's top-left (bottom-left when growing upwards).
                float px = x + padding.X - r.x;
                float py = direction == Direction.Down ? y - padding.Y - r.yMax : y + padding.Y - r.y;
                t.localPosition = new Vector3(px, py, t.localPosition.Z);
                x += colWidth[col] + 2 * padding.X;
                rowHeight = Math.Max(rowHeight, r.height + 2 * padding.Y);
            }
            y += direction == Direction.Down ? -rowHeight : rowHeight;
        }
    }
}
