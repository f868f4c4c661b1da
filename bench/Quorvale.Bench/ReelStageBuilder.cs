/*
 * Sets up a reel scene in code and returns the roll component that drives it. Build makes a
 * canvas, hangs the column windows and their cells under it, and only then initialises the roll
 * over those windows. ColumnOrigin gives the same layout in top-left screen coordinates, and
 * Symbol paints a texture that can serve as the cell picture.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Bench;

/// <summary>Five masked reel columns of three visible and two buffer cells on a 1280x720 canvas, spinning or at rest.</summary>
internal static class ReelStageBuilder
{
    public const int Columns = 5;
    public const int CellsPerColumn = 5;
    public const float CellSize = 140;

    /// <summary>Where column <paramref name="c"/>'s window sits on the screen (top-left origin, as raw drawing uses).</summary>
    public static Vector2 ColumnOrigin(int c) => new(640 - Columns * 150 / 2f + c * 150, 360 - 1.5f * CellSize);

    public static ViewportRoll Build(World world, Texture symbol, bool spinning = true)
    {
        var canvasObject = new SceneObject(world, "Canvas");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        var sprite = new Sprite(symbol, new Rect(0, 0, symbol.Width, symbol.Height));
        var roll = canvasObject.AddComponent<ViewportRoll>();
        roll.viewportList = new List<UiRect>();
        for (var c = 0; c < Columns; c++)
        {
            var column = UiObjects.CreateRect("Column" + c, canvasObject.Transform);
            var origin = ColumnOrigin(c);
            column.Anchor = new Vector2(0, 1);
            column.Pivot = new Vector2(0, 0);
            column.SizeDelta = new Vector2(CellSize, 3 * CellSize);
            // The anchor is the canvas's top left and the pivot the column's bottom left, so y is
            // negated and lowered by the window's height. Column 0 has origin (265, 150) and lands
            // at (265, -570).
            column.AnchoredPosition = new Vector2(origin.X, -origin.Y - 3 * CellSize);
            column.SceneObject.AddComponent<RectMask>();
            for (var k = 0; k < CellsPerColumn; k++)
            {
                var cell = UiObjects.CreateRect("Cell" + k, column.Transform);
                cell.Anchor = new Vector2(0.5f, 0);
                cell.Pivot = new Vector2(0.5f, 0);
                cell.SizeDelta = new Vector2(CellSize, CellSize);
                cell.SceneObject.AddComponent<Image>().Sprite = sprite;
            }

            roll.viewportList!.Add(column);
        }

        // Init comes after the window list and the page height are set, and Run only after Init;
        // with spinning false no column is started.
        roll.pageHeight = CellSize;
        roll.Init(ViewportRollDirection.DOWN);
        for (var c = 0; c < Columns && spinning; c++)
        {
            roll.Run(c, 0.08f);
        }

        return roll;
    }

    /// <summary>A plain picture for the cells: a light square with a darker border.</summary>
    public static Texture Symbol()
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance to the nearest side, so the border is 6 pixels wide: in a middle row x
                // = 5 and x = 122 belong to it, x = 6 and x = 121 do not.
                var edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y)) < 6;
                var i = (y * size + x) * 4;
                pixels[i] = (byte)(edge ? 120 : 240);
                pixels[i + 1] = (byte)(edge ? 40 : 200);
                pixels[i + 2] = (byte)(edge ? 40 : 80);
                pixels[i + 3] = 255;
            }
        }

        return new Texture(size, size, pixels);
    }
}
