/*
 * Draws the UI in one pass: Draw gathers the enabled outermost canvases, sorts them and sends each
 * through the recursive Walk, which settles an object's rect and opacity, draws its components and
 * then its children. Layout runs in canvas units, and a rect is scaled to screen pixels only for
 * drawing and clipping. Controls are handed to UIStyle, pictures come from the TextureCache, and
 * open drop-downs are queued during the walk and drawn after it. The lists are scratch space
 * reused from call to call, so a Draw must finish before the next begins.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Draws every active canvas over the scene, canvases by sort order and each in hierarchy order:
/// a control's look (from the style) under its object's images and texts, then its children.
/// Canvas groups fade what is below them, scroll views clip their content, world anchors off screen
/// hide theirs, and open drop-down lists go on top of their canvas.
/// </summary>
internal sealed class UIRenderer
{
    private readonly FontLibrary _fonts;
    private readonly UIStyle _style;
    private readonly List<Canvas> _canvases = [];
    private readonly List<TextRun> _runs = [];
    /// <summary>
    /// Text cut wherever the style or the line changes. Width is in screen pixels, kept so the
    /// drawing loop need not measure again.
    /// </summary>
    private readonly List<(int Line, string Text, Raylib_cs.Color Color, bool Bold, float Width)> _pieces = [];
    /// <summary>
    /// One entry per line of the current text, empty lines included, so the count gives the block's
    /// height.
    /// </summary>
    private readonly List<float> _lineWidths = [];
    private readonly List<(Dropdown Dropdown, UIRect Rect, float Alpha)> _popups = [];
    private readonly TextureCache _textures = new();

    public UIRenderer(FontLibrary fonts)
    {
        _fonts = fonts;
        _style = new UIStyle(fonts);
    }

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

        var screen = new UIRect(0, 0, screenWidth, screenHeight);
        foreach (var canvas in _canvases)
        {
            var scale = canvas.ScaleFactor(screenWidth, screenHeight);
            // The popups below read this palette too, so they must be drawn before the next canvas
            // replaces it.
            _style.Colors = canvas.World.UI.ControlColors;
            _popups.Clear();
            Walk(canvas.Owner, canvas.ReferenceRect(screenWidth, screenHeight), scale, 1f, screen, canvas.Owner);
            // Each scissor begun in the walk has ended by now, so a list opened inside a scroll
            // view is not cut off by that view.
            foreach (var (dropdown, rect, alpha) in _popups)
            {
                _style.DropdownList(dropdown, rect, scale, alpha);
            }
        }

        // The cache measures idle time in these calls, so this runs once per Draw, after the last
        // picture has been fetched.
        _textures.EndFrame();
    }

    /// <summary>
    /// Rects are in canvas units while the clip is in screen pixels. Alpha is the product of the
    /// groups above, passed by value so that a fade reaches descendants but not siblings.
    /// </summary>
    private void Walk(SceneObject obj, UIRect parentRect, float scale, float alpha, UIRect clip, SceneObject canvasObject)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var rect = parentRect;
        ScrollView? scroll = null;
        var components = obj.Components;
        // This first pass only settles placement and opacity, so a group or transform listed after
        // an image still applies to it. Nothing is drawn before the early returns, and no scissor
        // is left open by them.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // The canvas's own object keeps the reference rect it was given.
                case RectTransform t when obj != canvasObject:
                    rect = t.Place(parentRect);
                    break;
                case WorldAnchor { IsActiveAndEnabled: true, IsOnScreen: false }:
                    return;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    // A group of 0.5 inside another of 0.5 gives 0.25; if it ignores its parents
                    // it gives 0.5.
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
            }
        }

        if (alpha <= 0.001f)
        {
            return;
        }

        var screen = rect.Scaled(scale);
        var childAlpha = alpha;
        // Drawing follows the component list, so a later component covers an earlier one.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ScrollView { IsActiveAndEnabled: true } view:
                    scroll = view;
                    break;
                case Selectable { IsActiveAndEnabled: true } control:
                    _style.Background(control, screen, scale, alpha);

                    // A disabled control's labels fade with it.
                    childAlpha = control.State == SelectionState.Disabled ? alpha * 0.45f : alpha;
                    if (control is Dropdown { IsExpanded: true } open)
                    {
                        _popups.Add((open, screen, alpha));
                    }

                    break;
                case UIImage { IsActiveAndEnabled: true } image:
                    DrawImage(image, screen, scale, alpha);
                    break;
                case UIText { IsActiveAndEnabled: true } text:
                    DrawText(text, screen, scale, alpha);
                    break;
            }
        }

        var childClip = clip;
        if (scroll is not null)
        {
            // Intersecting with the inherited clip keeps a nested scroll view from drawing outside
            // its outer one.
            childClip = Intersect(clip, screen);
            BeginScissorMode((int)childClip.X, (int)childClip.Y, (int)MathF.Ceiling(childClip.Width), (int)MathF.Ceiling(childClip.Height));
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], rect, scale, childAlpha, childClip, canvasObject);
        }

        if (scroll is not null)
        {
            EndScissorMode();
            // Raylib holds a single scissor rectangle, so ending the inner one also drops the
            // outer one. It is set again here, unless the outer clip is the whole window and needs
            // no scissor.
            if (clip.Width < float.MaxValue / 8f && clip != new UIRect(0, 0, GetScreenWidth(), GetScreenHeight()))
            {
                BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }

            // Drawn after the children so that the bar lies over the content.
            _style.ScrollBar(scroll, screen, scale, alpha);
        }
    }

    private static UIRect Intersect(UIRect a, UIRect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        // Spans 0 to 100 and 80 to 160 meet in 80 to 100, a width of 20. Rects that do not meet
        // give a size of zero, never a negative one.
        return new UIRect(x, y, Math.Max(0f, Math.Min(a.Right, b.Right) - x), Math.Max(0f, Math.Min(a.Bottom, b.Bottom) - y));
    }

    private void DrawImage(UIImage image, UIRect rect, float scale, float alpha)
    {
        if (image.Texture is { } picture)
        {
            // Fetching on every draw matters: it uploads changed texels and marks the texture as
            // used, which keeps it from being unloaded.
            var gpu = _textures.Get(picture);
            var tint = RaylibConvert.Color(image.Color with { A = image.Color.A * alpha });
            DrawTexturePro(gpu, new Rectangle(0f, 0f, picture.Width, picture.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, tint);
            return;
        }

        var part = image.FilledPart(rect);
        UIStyle.Fill(part, image.CornerRadius * scale, image.Color, alpha);
    }

    private void DrawText(UIText text, UIRect rect, float scale, float alpha)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A * alpha <= 0f)
        {
            return;
        }

        var size = text.FontSize * scale;
        var spacing = text.LetterSpacing * scale;
        var color = text.Color with { A = text.Color.A * alpha };
        if (text.RichText)
        {
            RichText.Parse(text.Text, color, text.Bold, _runs);
        }
        else
        {
            _runs.Clear();
            // Plain text becomes a single run over the whole string, so both kinds share the code
            // below.
            _runs.Add(new TextRun(0, text.Text.Length, color, text.Bold));
        }

        // Cut the runs into pieces per line and measure each line.
        _pieces.Clear();
        _lineWidths.Clear();
        _lineWidths.Add(0f);
        var line = 0;
        foreach (var run in _runs)
        {
            var start = run.Start;
            var end = run.Start + run.Length;
            while (start <= end)
            {
                var newline = text.Text.IndexOf('\n', start, end - start);
                var stop = newline < 0 ? end : newline;
                if (stop > start)
                {
                    var piece = text.Text[start..stop];
                    var width = MeasureTextEx(_fonts.Get(run.Bold, size), piece, size, spacing).X;
                    _pieces.Add((line, piece, RaylibConvert.Color(run.Color), run.Bold, width));
                    // Spacing is counted between pieces only: widths 30 and 20 with spacing 2 make
                    // 52, matching the advance used when drawing.
                    _lineWidths[line] += width + (_lineWidths[line] > 0f ? spacing : 0f);
                }

                if (newline < 0)
                {
                    break;
                }

                // The line number carries on across runs, so differently styled runs can share a
                // line.
                line++;
                _lineWidths.Add(0f);
                start = newline + 1;
            }
        }

        var blockHeight = size * _lineWidths.Count;
        // Alignment counts row by row in threes: 5 gives column 2 and row 1, which is
        // right-aligned and vertically centred.
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) / 2f),
            _ => rect.Bottom - blockHeight,
        };

        // Pieces are stored in line order, so x needs resetting only when the line number changes.
        var currentLine = -1;
        var x = 0f;
        var shadow = RaylibConvert.Color(text.ShadowColor with { A = text.ShadowColor.A * alpha });
        foreach (var (pieceLine, piece, pieceColor, bold, width) in _pieces)
        {
            if (pieceLine != currentLine)
            {
                currentLine = pieceLine;
                var lineWidth = _lineWidths[pieceLine];
                x = column switch
                {
                    0 => rect.X,
                    1 => rect.X + ((rect.Width - lineWidth) / 2f),
                    _ => rect.Right - lineWidth,
                };
            }

            var font = _fonts.Get(bold, size);
            // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
            // rounding errors do not add up along a line.
            var position = new Vector2(MathF.Round(x), MathF.Round(top + (pieceLine * size)));
            if (shadow.A > 0)
            {
                DrawTextEx(font, piece, position + (text.ShadowOffset * scale), size, spacing, shadow);
            }

            DrawTextEx(font, piece, position, size, spacing, pieceColor);
            x += width + spacing;
        }
    }
}
