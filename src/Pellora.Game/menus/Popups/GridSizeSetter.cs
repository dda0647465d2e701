using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Sizes a grid's cells from its own width: a fixed number of columns of 1 : 1.3 cards.</summary>
public class GridSizeSetter : Component
{
    public float spacingValue = 30f;
    public float colsNumber = 2f;

    protected override void OnStart()
    {
        if (GameObject.GetComponent<GridLayoutGroup>() is not { } grid || spacingValue == 0f || colsNumber <= 0f)
        {
            return;
        }

        var width = Rect.Size.X;
        var spacing = width / spacingValue;
        var cellWidth = (width - (spacing * (colsNumber - 1f))) / colsNumber;
        grid.Spacing = new Vector2(spacing, spacing);
        grid.CellSize = new Vector2(cellWidth, cellWidth * 1.3f);
    }
}
