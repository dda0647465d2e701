using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>
/// Finds the graphic a canvas point hits, topmost first: the persistent objects are drawn over the
/// scene, later siblings over earlier ones and children over their parent. Inactive objects,
/// disabled graphics, subtrees whose fade group lets taps through and points outside a mask are skipped.
/// </summary>
public static class HitTester
{
    /// <summary>The topmost graphic under the point, or null.</summary>
    public static Graphic? HitTest(GameEngine engine, Vector2 point) =>
        HitTest(engine.PersistentRoot, point) ?? HitTest(engine.Scenes.Current.Root, point);

    private static Graphic? HitTest(GameObject node, Vector2 point)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        var components = node.ComponentList;
        var hasGraphic = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case FadeGroup { Enabled: true, BlocksRaycasts: false }:
                    return null;
                case RectMask { Enabled: true } when !node.Rect.ContainsCanvasPoint(point):
                    return null;
                case Graphic:
                    hasGraphic = true;
                    break;
            }
        }

        var children = node.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], point);
            if (hit is not null)
            {
                return hit;
            }
        }

        if (!hasGraphic)
        {
            return null;
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled &&
                node.Rect.ContainsCanvasPoint(point))
            {
                return graphic;
            }
        }

        return null;
    }
}
