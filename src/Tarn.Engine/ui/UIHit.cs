namespace Tarn.Engine;

/// <summary>
/// An element the pointer can land on, in draw order: its object, its rectangle on screen, the
/// rectangle it is clipped to (a scroll view's), the control it belongs to and its canvas's scale.
/// </summary>
public readonly record struct UIHit(SceneObject Object, UIRect Rect, UIRect Clip, Selectable? Control, float Scale);
