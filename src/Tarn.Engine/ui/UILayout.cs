namespace Tarn.Engine;

/// <summary>Resolves UI elements to screen pixels through their chain of rect transforms up to the canvas.</summary>
public static class UILayout
{
    /// <summary>The canvas an object's UI belongs to: the nearest one on it or above it.</summary>
    public static Canvas? CanvasOf(SceneObject obj) => obj.GetComponentInParent<Canvas>();

    /// <summary>
    /// The object's rectangle in screen pixels for a window of this size. An object without a rect
    /// transform fills its parent; an object outside any canvas fills the screen.
    /// </summary>
    public static UIRect ScreenRect(SceneObject obj, float screenWidth, float screenHeight)
    {
        var canvas = CanvasOf(obj);
        if (canvas is null)
        {
            return new UIRect(0, 0, screenWidth, screenHeight);
        }

        var scale = canvas.ScaleFactor(screenWidth, screenHeight);
        return ReferenceRect(obj, canvas, canvas.ReferenceRect(screenWidth, screenHeight)).Scaled(scale);
    }

    private static UIRect ReferenceRect(SceneObject obj, Canvas canvas, UIRect canvasRect)
    {
        if (obj == canvas.Owner)
        {
            return canvasRect;
        }

        var parentRect = obj.Parent is null ? canvasRect : ReferenceRect(obj.Parent, canvas, canvasRect);
        var rect = obj.GetComponent<RectTransform>();
        return rect is null ? parentRect : rect.Place(parentRect);
    }
}
