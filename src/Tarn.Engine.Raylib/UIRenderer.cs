using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>Draws every active canvas over the scene: its images and texts in hierarchy order, canvases by sort order.</summary>
internal sealed class UIRenderer
{
    private readonly FontLibrary _fonts;
    private readonly List<Canvas> _canvases = [];
    private readonly List<SceneObject> _walk = [];

    public UIRenderer(FontLibrary fonts) => _fonts = fonts;

    public void Draw(List<SceneObject> active, int screenWidth, int screenHeight)
    {
        _canvases.Clear();
        foreach (var o in active)
        {
            // Nested canvases draw as part of their outer one.
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas &&
                (o.Parent is null || o.Parent.GetComponentInParent<Canvas>() is null))
            {
                _canvases.Add(canvas);
            }
        }

        if (_canvases.Count > 1)
        {
            _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        }

        foreach (var canvas in _canvases)
        {
            DrawCanvas(canvas, screenWidth, screenHeight);
        }
    }

    private void DrawCanvas(Canvas canvas, int screenWidth, int screenHeight)
    {
        var scale = canvas.ScaleFactor(screenWidth, screenHeight);
        _walk.Clear();
        _walk.Add(canvas.Owner);
        while (_walk.Count > 0)
        {
            var o = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                continue;
            }

            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not UIGraphic { IsActiveAndEnabled: true } graphic)
                {
                    continue;
                }

                var rect = UILayout.ScreenRect(o, screenWidth, screenHeight);
                switch (graphic)
                {
                    case UIImage image:
                        DrawImage(image, rect, scale);
                        break;
                    case UIText text:
                        DrawText(text, rect, scale);
                        break;
                }
            }

            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                _walk.Add(children[i]);
            }
        }
    }

    private static void DrawImage(UIImage image, UIRect rect, float scale)
    {
        var part = image.FilledPart(rect);
        if (part.Width <= 0 || part.Height <= 0 || image.Color.A <= 0)
        {
            return;
        }

        var color = RaylibConvert.Color(image.Color);
        var area = new Rectangle(part.X, part.Y, part.Width, part.Height);
        var radius = image.CornerRadius * scale;
        if (radius <= 0.5f)
        {
            DrawRectangleRec(area, color);
            return;
        }

        var roundness = Math.Clamp(2f * radius / Math.Min(part.Width, part.Height), 0f, 1f);
        DrawRectangleRounded(area, roundness, 12, color);
    }

    private void DrawText(UIText text, UIRect rect, float scale)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A <= 0)
        {
            return;
        }

        var size = text.FontSize * scale;
        var spacing = text.LetterSpacing * scale;
        var font = _fonts.Get(text.Bold, size);
        var lines = text.Text.Contains('\n', StringComparison.Ordinal) ? text.Text.Split('\n') : null;
        var lineCount = lines?.Length ?? 1;
        var blockHeight = size * lineCount;
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) / 2f),
            _ => rect.Bottom - blockHeight,
        };

        for (var i = 0; i < lineCount; i++)
        {
            var line = lines is null ? text.Text : lines[i];
            var width = MeasureTextEx(font, line, size, spacing).X;
            var left = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) / 2f),
                _ => rect.Right - width,
            };

            var position = new Vector2(MathF.Round(left), MathF.Round(top + (i * size)));
            if (text.ShadowColor.A > 0)
            {
                DrawTextEx(font, line, position + (text.ShadowOffset * scale), size, spacing, RaylibConvert.Color(text.ShadowColor));
            }

            DrawTextEx(font, line, position, size, spacing, RaylibConvert.Color(text.Color));
        }
    }
}
