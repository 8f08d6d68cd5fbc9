using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.UI;

/// <summary>A world with a canvas the size of its 1920x1080 screen (one screen pixel per reference pixel) and a scripted pointer.</summary>
public abstract class UITest : WorldTest
{
    protected UITest()
    {
        World.Input.Source = Source;
        CanvasObject = World.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    protected TestInputSource Source { get; } = new();

    protected SceneObject CanvasObject { get; }

    protected Canvas Canvas { get; }

    /// <summary>An element hanging from the parent's top-left corner.</summary>
    protected T Element<T>(string name, float x, float y, float width, float height, SceneObject? parent = null)
        where T : Component, new()
    {
        var obj = World.CreateObject(name, parent ?? CanvasObject);
        obj.AddComponent<RectTransform>().AnchorAt(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return obj.AddComponent<T>();
    }

    /// <summary>Presses and releases the left button at a point, a frame each.</summary>
    protected void Click(float x, float y)
    {
        Source.MoveMouse(x, y);
        Step();
        Source.MouseDown();
        Step();
        Source.MouseUp();
        Step();
    }

    /// <summary>Presses a key (with modifiers held) for a frame, then lets go for a frame.</summary>
    protected void Key(KeyCode key, params KeyCode[] modifiers)
    {
        Source.Press(modifiers);
        Source.Press(key);
        Step();
        Source.Release(key);
        Source.Release(modifiers);
        Step();
    }

    /// <summary>A plain element (a panel) hanging from the parent's top-left corner.</summary>
    protected SceneObject Panel(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var obj = World.CreateObject(name, parent ?? CanvasObject);
        obj.AddComponent<RectTransform>().AnchorAt(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return obj;
    }

    protected void Type(string text)
    {
        Source.Type(text);
        Step();
    }
}
