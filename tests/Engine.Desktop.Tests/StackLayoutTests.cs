/*
 * Checks the height StackLayout gives its own object and the rectangles it gives its children, in
 * grid mode and in the mode that keeps child heights. Both tests build a canvas with one stack
 * under it, add children through the local Child helper, run a frame, call Layout and then read
 * the rectangles. The stack is anchored to the full width of the canvas, which is 750 units here,
 * so the expected x positions and widths follow from that number. Y grows upwards, so later rows
 * have smaller values.
 */
using System.Numerics;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>Stack layouts: grids of cells and columns of children at their own heights, skipping hidden children.</summary>
public sealed class StackLayoutTests
{
    /// <summary>
    /// The width of 10 is only a starting value: the stack replaces it with the cell width or the
    /// padded column width. In the grid test the height is replaced too, while the column test
    /// relies on it being kept.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, float height = 50, bool active = true)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        c.Rect.SizeDelta = new Vector2(10, height);
        c.SetActive(active);
        return c;
    }

    /// <summary>
    /// The last case has no visible children: no rows and no gaps leave just the top padding, a
    /// height of 5.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5)]
    [InlineData(2, 5, 3)]
    [InlineData(3, 4, 2)]
    [InlineData(2, 0, 0)]
    public void A_grid_places_cells_row_by_row_centred_and_fits_its_height(int columns, int children, int rows)
    {
        OwnGame.Run(game =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var list = new SceneObject("List");
            list.Transform.SetParent(canvas.Transform, false);
            list.Rect.AnchorMin = new Vector2(0, 1);
            list.Rect.AnchorMax = new Vector2(1, 1);
            list.Rect.Pivot = new Vector2(0.5f, 1);
            list.Rect.SizeDelta = new Vector2(0, 10);
            var stack = list.AddBehaviour<StackLayout>();
            stack.Columns = columns;
            stack.CellSize = new Vector2(200, 100);
            stack.Spacing = new Vector2(10, 20);
            stack.PaddingTop = 5;
            var items = Enumerable.Range(0, children).Select(i => Child(list, "Item" + i)).ToList();
            // A hidden child must take no cell. If it counted, the one-column case would grow to
            // six rows and the case without children to one.
            Child(list, "Hidden", active: false);
            game.Step();
            UiSystem.Of(game).Layout();
            // Gaps lie between rows only, hence rows - 1, held at zero for an empty grid. Five
            // children in two columns make three rows: 5 + 300 + 40 = 345.
            float expected = 5 + rows * 100 + Math.Max(0, rows - 1) * 20;
            Assert.Equal(expected, list.Rect.SizeDelta.Y, 2);
            float gridWidth = columns * 200 + (columns - 1) * 10;
            for (int i = 0; i < children; i++)
            {
                var r = items[i].Rect.CanvasRect;
                // The whole grid is centred, not each row. Two columns are 410 wide, so they start
                // at x 170 and 380, and a last row with a single cell still starts at 170.
                Assert.Equal((750 - gridWidth) / 2 + (i % columns) * 210, r.X, 2);
                Assert.Equal(list.Rect.CanvasRect.YMax - 5 - (i / columns) * 120, r.YMax, 2);
                Assert.Equal(new Vector2(200, 100), r.Size);
            }
        });
    }

    [Fact]
    public void A_column_keeps_child_heights_skips_hidden_children_and_follows_their_changes()
    {
        OwnGame.Run(game =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var column = new SceneObject("Column");
            column.Transform.SetParent(canvas.Transform, false);
            column.Rect.AnchorMin = new Vector2(0, 1);
            column.Rect.AnchorMax = new Vector2(1, 1);
            column.Rect.Pivot = new Vector2(0.5f, 1);
            column.Rect.SizeDelta = Vector2.Zero;
            var stack = column.AddBehaviour<StackLayout>();
            stack.KeepChildHeights = true;
            stack.Spacing = new Vector2(0, 16);
            stack.PaddingSide = 32;
            var a = Child(column, "A", 40);
            var hidden = Child(column, "B", 96, active: false);
            var c = Child(column, "C", 60);
            game.Step();
            UiSystem.Of(game).Layout();
            Assert.Equal(40 + 16 + 60, column.Rect.SizeDelta.Y, 2);
            // The column is stretched over 750 units and loses 32 at each side, which leaves 686.
            // The child's own width of 10 plays no part.
            Assert.Equal(new Rect(32, c.Rect.CanvasRect.Y, 686, 60), c.Rect.CanvasRect);
            // C's top edge sits one gap below A's bottom edge, so hidden B leaves neither its
            // height nor a second gap.
            Assert.Equal(a.Rect.CanvasRect.Y - 16, c.Rect.CanvasRect.YMax, 2);
            hidden.SetActive(true);
            game.Step();
            UiSystem.Of(game).Layout();
            // Showing B adds its 96 and one more gap of 16, taking the height from 116 to 228 with
            // no call on the stack itself.
            Assert.Equal(40 + 16 + 96 + 16 + 60, column.Rect.SizeDelta.Y, 2);
        });
    }
}
