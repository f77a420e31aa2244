/*
 * Checks how AsynPhalanx lays out, reuses, removes and aligns its grid cells. The constructor
 * makes a UI root, a grid object and a template child, and the tests call Build with row count,
 * column count and data, then inspect items. A further Build works on the cells left by the one
 * before, so many tests build twice and compare. The runtime moves only through Frames, which
 * staged building and the destruction of cells depend on.
 */
using System.Numerics;
using Core.Common;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Script;

/// <summary>Grids of cells on a headless runtime stepping a tenth of a second per frame.</summary>
public sealed class AsynPhalanxTests : IDisposable
{
    readonly TestRuntime _rt = new(frameTime: 0.1);
    readonly AsynPhalanx _grid;

    public AsynPhalanxTests()
    {
        var root = UIRoot.Create();
        var go = new SceneObject("Grid");
        go.transform.SetParent(root.transform, false);
        go.AddComponent<UIPanel>();
        var template = new SceneObject("Cell");
        template.transform.SetParent(go.transform, false);
        // An uneven start place, so that the positions expected below show the template's offset
        // as well as the spacing.
        template.transform.localPosition = new Vector3(10, -20, 0);
        template.AddComponent<UISprite>();
        _grid = go.AddComponent<AsynPhalanx>();
        _grid.template = template;
        _grid.spacing = new Vector2(100, 50);
        _rt.Frames(1);
    }

    public void Dispose() => _rt.Dispose();

    static string[] Data(int n) => Enumerable.Range(0, n).Select(i => "d" + i).ToArray();

    void Build(int rows, int columns, int n) => _grid.Build<AsynPhalanxItem, object>(rows, columns, Data(n));

    /// <summary>
    /// Reads the data from the item component on the cell, so it shows what the cell was really
    /// given.
    /// </summary>
    object? DataOf(int i) => _grid.items[i].GetComponent<AsynPhalanxItem>()!.data;

    [Fact]
    public void A_row_first_grid_with_five_cells_refreshes_them_and_builds_the_rest_from_the_next_place()
    {
        Build(4, 4, 5);
        // Five cells fill row 0 and the first place of row 1, so the next build has to go on at
        // row 1, column 1.
        var first = _grid.items;
        Build(4, 4, 12);
        var items = _grid.items;
        Assert.Equal(12, items.Length);
        // The first five are the same objects as before: they are kept and given new data, not
        // rebuilt.
        Assert.Equal(first, items[..5]);
        Assert.Equal(Data(12), Enumerable.Range(0, 12).Select(DataOf));
        var built = items[5..].Select(c => c.name).ToArray();
        Assert.Equal(new[] { "Cell_1_1", "Cell_1_2", "Cell_1_3", "Cell_2_0", "Cell_2_1", "Cell_2_2", "Cell_2_3" }, built);
        // Column 1 of row 1: the template's place plus one spacing right and one down.
        Assert.Equal(new Vector3(110, -70, 0), items[5].transform.localPosition);
        // Row 2, column 3: 10 + 3 * 100 = 310 across and -20 - 2 * 50 = -120 down.
        Assert.Equal(new Vector3(310, -120, 0), items[11].transform.localPosition);
        Assert.All(items, c => Assert.True(c.activeSelf));
        // The template only serves as a pattern and must not show as an extra cell.
        Assert.False(_grid.template!.activeSelf);
    }

    [Fact]
    public void Cells_are_added_as_toolkit_children_with_no_rotation_scale_one_and_the_grid_layer_on_the_whole_tree()
    {
        var template = _grid.template!;
        // Rotation, scale and the icon's layer are all set to values the cells must not take over
        // from the template.
        template.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
        template.transform.localScale = new Vector3(2, 2, 2);
        var icon = new SceneObject("Icon") { layer = 3 };
        icon.transform.SetParent(template.transform, false);
        _grid.sceneObject.layer = 5;
        Build(2, 2, 2);
        Assert.All(_grid.items, c =>
        {
            Assert.Equal(Quaternion.Identity, c.transform.localRotation);
            Assert.Equal(Vector3.One, c.transform.localScale);
            // Passing true includes inactive children, so the nested icon is checked along with
            // the cell.
            Assert.All(c.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.sceneObject.layer));
        });
    }

    [Fact]
    public void A_grid_without_a_template_refreshes_its_cells_only_when_there_are_enough_of_them()
    {
        _grid.Build<AsynPhalanxItem, object>(4, 4, new object[] { "a", "b", "c" });
        _grid.template = null;
        // Four data need a fourth cell, which cannot be made without a template, so the whole call
        // leaves the three cells as they were.
        _grid.Build<AsynPhalanxItem, object>(4, 4, new object[] { "x", "y", "z", "w" });
        Assert.Equal(new object?[] { "a", "b", "c" }, Enumerable.Range(0, 3).Select(DataOf));
        // Two data fit the existing cells, so these are refreshed and the third is dropped.
        _grid.Build<AsynPhalanxItem, object>(4, 4, new object[] { "p", "q" });
        Assert.Equal(new object?[] { "p", "q" }, Enumerable.Range(0, 2).Select(DataOf));
        Assert.Equal(2, _grid.items.Length);
    }

    [Fact]
    public void A_column_first_grid_fills_a_column_before_the_next()
    {
        _grid.isRowFirst = false;
        Build(3, 2, 5);
        // Names are row then column. With three rows, index 3 is the first to go to column 1, at
        // row 0.
        Assert.Equal(new[] { "Cell_0_0", "Cell_1_0", "Cell_2_0", "Cell_0_1", "Cell_1_1" }, _grid.items.Select(c => c.name));
    }

    [Fact]
    public void Fewer_data_destroy_the_surplus_cells_from_the_end()
    {
        Build(4, 4, 6);
        var before = _grid.items;
        Build(4, 4, 2);
        // The items array shrinks within Build itself, while the objects are checked as destroyed
        // only after a frame has run.
        Assert.Equal(before[..2], _grid.items);
        _rt.Frames(1);
        Assert.All(before[2..], c => Assert.True(c.IsDestroyed));
        Assert.Equal(new object[] { "d0", "d1" }, new[] { DataOf(0), DataOf(1) });
    }

    [Fact]
    public void A_staged_build_makes_two_cells_a_step_with_a_pause_between_steps_and_a_new_build_stops_it()
    {
        _grid.asynCount = 2;
        _grid.asynTime = 0.25f;
        Build(4, 4, 6);
        // The first count is taken before any frame, since the first step happens inside Build.
        var counts = new List<int> { _grid.items.Length };
        for (int i = 0; i < 9; i++)
        {
            _rt.Frames(1);
            counts.Add(_grid.items.Length);
        }
        // Two at once, then two after each pause of a quarter second (three frames of 0.1 s).
        Assert.Equal(2, counts[0]);
        Assert.Equal(4, counts.First(c => c > 2));
        Assert.Equal(6, counts[^1]);
        // Only even totals occur, so a step is never seen half done.
        Assert.Equal(new[] { 2, 4, 6 }, counts.Distinct());

        // Six cells are refreshed and the first step adds two, giving 8; the other eight are still
        // pending when the next build comes.
        Build(4, 4, 16);
        int afterRestart = _grid.items.Length;
        Build(4, 4, 6);
        // Ten frames are a full second, enough for several pauses, so leftover steps of the
        // stopped build would show as extra cells.
        _rt.Frames(10);
        Assert.Equal(8, afterRestart);
        Assert.Equal(6, _grid.items.Length);
    }

    [Fact]
    public void Alignment_starts_from_the_first_place_so_a_second_call_changes_nothing()
    {
        _grid.transform.localPosition = new Vector3(0, 0, 0);
        Build(4, 4, 3);
        _grid.AlignMiddle();
        var once = _grid.transform.localPosition;
        _grid.AlignMiddle();
        Assert.Equal(once, _grid.transform.localPosition);
        // Three cells in one row span (3 - 1) * 100 = 200, and half of that is the shift to the
        // left.
        Assert.Equal(new Vector3(-100, 0, 0), once);
        // Rows count as many as the cells up to the grid's rows: three here.
        _grid.AlignBottom();
        // (3 - 1) * 50 = 100 down. X is 0 again because each alignment starts from the first place
        // and not from the last result.
        Assert.Equal(new Vector3(0, -100, 0), _grid.transform.localPosition);
        _grid.AlignRight();
        // The full width of 200 this time, with the y shift of the previous call gone.
        Assert.Equal(new Vector3(-200, 0, 0), _grid.transform.localPosition);
        _grid.AlignHomePosition();
        Assert.Equal(Vector3.Zero, _grid.transform.localPosition);
    }
}
