/*
 * Paints the built-in look of each kind of control with raylib shapes and text. The renderer sets
 * Colors for a canvas, then calls Background for each control, ScrollBar once a scroll view's
 * children are drawn, and DropdownList after the whole canvas. Rects arrive in screen pixels,
 * while sizes read from the controls and the constants here are in canvas units and are multiplied
 * by scale. Nearly all drawing ends in Fill, Outline, Label or Rgba, where the inherited alpha is
 * multiplied into the colour. Apart from the palette and the fonts no state is kept, so a
 * control's look is worked out afresh on each call.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Tarn.Engine.Color;

namespace Tarn.Engine.Raylib;

/// <summary>
/// How the controls look: rounded faces and wells in the world's <see cref="ControlColors"/>, the
/// accent for focus, selection and fill; a control's state tint lights it on hover and press and
/// dims it when disabled.
/// </summary>
internal sealed class UIStyle
{
    private readonly FontLibrary _fonts;

    public UIStyle(FontLibrary fonts) => _fonts = fonts;

    /// <summary>The colours of the world being drawn, set before each canvas.</summary>
    public ControlColors Colors { get; set; } = ControlColors.Plain;

    /// <summary>
    /// These shorthands read Colors at each use, so a new palette takes effect at once.
    /// </summary>
    private EColor Panel => Colors.Face;

    private EColor Field => Colors.Well;

    private EColor Edge => Colors.Edge;

    private EColor Accent => Colors.Accent;

    private EColor Ink => Colors.Ink;

    private EColor Dim => Colors.Faint;

    /// <summary>
    /// Picks the drawing by the control's type; a type not listed here draws nothing of its own. A
    /// button gets only its face, and its caption comes from text components in the hierarchy.
    /// </summary>
    public void Background(Selectable control, UIRect rect, float scale, float alpha)
    {
        switch (control)
        {
            case Button button:
                RoundedPanel(rect, scale, Tinted(Panel, button), alpha, button.IsFocused);
                break;
            case InputField field:
                DrawField(field, rect, scale, alpha);
                break;
            case Slider slider:
                DrawSlider(slider, rect, scale, alpha);
                break;
            case Toggle toggle:
                DrawToggle(toggle, rect, scale, alpha);
                break;
            case Dropdown dropdown:
                DrawDropdown(dropdown, rect, scale, alpha);
                break;
            case ColorPicker picker:
                DrawPicker(picker, rect, scale, alpha);
                break;
            case OnScreenStick stick:
                DrawStick(stick, rect, scale, alpha);
                break;
        }
    }

    public void ScrollBar(ScrollView view, UIRect rect, float scale, float alpha)
    {
        // The scroll range is how far the content extends past the view, in canvas units, so zero
        // or less means there is nothing to scroll.
        var range = view.ScrollRange;
        if (range <= 0f || view.ScrollBarWidth <= 0f)
        {
            return;
        }

        var width = view.ScrollBarWidth * scale;
        // The visible share of the content: a view 300 high with a range of 600 at scale 1 shows
        // 300 / 900, giving a thumb 100 high.
        var visible = rect.Height / (rect.Height + (range * scale));
        // The minimum keeps the thumb from shrinking to a sliver when the content is very long.
        var thumb = Math.Max(24f * scale, rect.Height * visible);
        // A normalized position of 1 is the top. With a view of 300 and a thumb of 100, position 1
        // puts the thumb at offset 0 and position 0 at offset 200.
        var y = rect.Y + ((rect.Height - thumb) * (1f - view.VerticalNormalizedPosition));
        Fill(new UIRect(rect.Right - width - (3f * scale), rect.Y, width, rect.Height), width / 2f, Edge, alpha * 0.5f);
        Fill(new UIRect(rect.Right - width - (3f * scale), y, width, thumb), width / 2f, Accent, alpha * 0.8f);
    }

    /// <summary>The open list of a drop-down, drawn over everything else on its canvas.</summary>
    public void DropdownList(Dropdown dropdown, UIRect rect, float scale, float alpha)
    {
        // The rect passed in is that of the closed control; the list's own place is worked out
        // from it.
        var list = dropdown.ListRect(rect, scale);
        RoundedPanel(list, scale, Panel with { A = 0.96f }, alpha, focused: false);
        var row = dropdown.ItemHeight * scale;
        // The smaller of the two counts bounds the loop, so a short option list is not read past
        // its end.
        for (var i = 0; i < Math.Min(dropdown.Options.Count, dropdown.MaxVisibleItems); i++)
        {
            var rowRect = new UIRect(list.X + (4f * scale), list.Y + (i * row), list.Width - (8f * scale), row);
            if (i == dropdown.HighlightedOption)
            {
                Fill(rowRect, 6f * scale, Accent with { A = 0.35f }, alpha);
            }

            // The chosen option gets a bullet and the others get spaces in its place, while the
            // highlight above marks a different thing: the option currently pointed out.
            var text = (i == dropdown.Value ? "• " : "  ") + dropdown.Options[i].Text;
            Label(text, rowRect with { X = rowRect.X + (12f * scale) }, dropdown.FontSize * scale, Ink, alpha);
        }
    }

    private void DrawField(InputField field, UIRect rect, float scale, float alpha)
    {
        var disabled = field.State == SelectionState.Disabled;
        Fill(rect, 10f * scale, Field, alpha * (disabled ? 0.5f : 1f));
        var edge = field.IsFocused ? Accent : field.IsHovered ? Edge with { A = 0.35f } : Edge;
        Outline(rect, 10f * scale, edge, alpha, field.IsFocused ? 2f : 1f);

        var size = field.FontSize * scale;
        var pad = field.Padding * scale;
        // Clamped at zero because padding can exceed the width of a very narrow field.
        var inner = new UIRect(rect.X + pad, rect.Y, Math.Max(0f, rect.Width - (2f * pad)), rect.Height);
        var font = _fonts.Get(false, size);
        var display = field.DisplayText;
        // Where the text's first character falls, which is left of the field once the text has
        // scrolled. Selection, text and caret are all placed from it, so they move together.
        var left = inner.X - (field.ScrollOffset * scale);
        // The top edge of the text, since DrawTextEx places text by its top-left corner: a size of
        // 20 in a field 40 high starts 10 down.
        var baseline = rect.Y + ((rect.Height - size) / 2f);
        // Scrolled text would otherwise spill over the padding and beyond the field. The two extra
        // pixels leave room for a caret at the right edge.
        BeginScissorMode((int)inner.X, (int)rect.Y, (int)MathF.Ceiling(inner.Width) + 2, (int)rect.Height);
        if (field.IsFocused && field.HasSelection)
        {
            // Selection edges come from measuring the text before each index, with the font, size
            // and zero spacing the text is drawn with, so they line up with the glyphs.
            var from = left + Measure(font, display, field.SelectionStart, size);
            var to = left + Measure(font, display, field.SelectionEnd, size);
            Fill(new UIRect(from, baseline, to - from, size), 0f, Accent with { A = 0.45f }, alpha);
        }

        if (display.Length == 0 && !field.IsFocused)
        {
            // The placeholder starts at the inner edge and ignores the scroll offset.
            DrawTextEx(font, field.Placeholder, new Vector2(MathF.Round(inner.X), MathF.Round(baseline)), size, 0f, Rgba(Dim, alpha));
        }
        else
        {
            DrawTextEx(font, display, new Vector2(MathF.Round(left), MathF.Round(baseline)), size, 0f, Rgba(disabled ? Dim : Ink, alpha));
        }

        if (field.CaretVisible && !field.HasSelection)
        {
            var x = left + Measure(font, display, field.CaretPosition, size);
            Fill(new UIRect(MathF.Round(x), baseline, Math.Max(1f, 2f * scale), size), 0f, Ink, alpha);
        }

        EndScissorMode();
    }

    private void DrawSlider(Slider slider, UIRect rect, float scale, float alpha)
    {
        var handle = slider.HandleSize * scale;
        // The track is inset by half a handle at each end so the handle stays within the rect. For
        // a width of 200 and a handle of 20 the track runs from 10 to 190, and a value of 0.5 puts
        // the handle's centre at 100.
        var track = new UIRect(rect.X + (handle / 2f), rect.Center.Y - (4f * scale), rect.Width - handle, 8f * scale);
        Fill(track, 4f * scale, Field, alpha);
        var disabled = slider.State == SelectionState.Disabled;
        Fill(track with { Width = track.Width * slider.NormalizedValue }, 4f * scale, disabled ? Dim : Accent, alpha);
        var centre = new Vector2(track.X + (track.Width * slider.NormalizedValue), rect.Center.Y);
        DrawCircleV(centre, handle / 2f, Rgba(Tinted(Colors.Handle, slider), alpha));
        if (slider.IsFocused)
        {
            DrawRing(centre, handle / 2f, (handle / 2f) + (2f * scale), 0f, 360f, 24, Rgba(Accent, alpha));
        }
    }

    private void DrawToggle(Toggle toggle, UIRect rect, float scale, float alpha)
    {
        var side = Math.Min(rect.Height, 40f * scale);
        // The box is a square at the left edge, at most 40 units a side, leaving the rest of the
        // rect free.
        var box = new UIRect(rect.X, rect.Center.Y - (side / 2f), side, side);
        Fill(box, 8f * scale, Tinted(Field, toggle), alpha);
        Outline(box, 8f * scale, toggle.IsFocused ? Accent : Edge, alpha, toggle.IsFocused ? 2f : 1f);
        if (!toggle.IsOn)
        {
            return;
        }

        var inner = new UIRect(box.X + (side * 0.2f), box.Y + (side * 0.2f), side * 0.6f, side * 0.6f);
        var color = Rgba(toggle.State == SelectionState.Disabled ? Dim : Accent, alpha);
        var thick = Math.Max(2f, side * 0.12f);
        // The tick is two strokes meeting at the bottom. In a box of side 40 it runs from (8, 20)
        // to about (17, 32) and then up to (32, 8).
        DrawLineEx(new Vector2(inner.X, inner.Center.Y), new Vector2(inner.X + (inner.Width * 0.38f), inner.Bottom), thick, color);
        DrawLineEx(new Vector2(inner.X + (inner.Width * 0.38f), inner.Bottom), new Vector2(inner.Right, inner.Y), thick, color);
    }

    private void DrawDropdown(Dropdown dropdown, UIRect rect, float scale, float alpha)
    {
        RoundedPanel(rect, scale, Tinted(Panel, dropdown), alpha, dropdown.IsFocused || dropdown.IsExpanded);
        var size = dropdown.FontSize * scale;
        Label(dropdown.CaptionText, rect with { X = rect.X + (16f * scale), Width = rect.Width - (48f * scale) }, size,
            dropdown.State == SelectionState.Disabled ? Dim : Ink, alpha);
        var c = new Vector2(rect.Right - (24f * scale), rect.Center.Y);
        var h = 6f * scale;
        // Turns the arrow over: with h at 6 the tip lies 3 below the centre when closed and 3
        // above it when open.
        var flip = dropdown.IsExpanded ? -1f : 1f;
        DrawTriangle(new Vector2(c.X - h, c.Y - (h * flip / 2f)), new Vector2(c.X, c.Y + (h * flip / 2f)), new Vector2(c.X + h, c.Y - (h * flip / 2f)), Rgba(Accent, alpha));
        // The same triangle with its corners in reverse order. Raylib shows only counter-clockwise
        // triangles, and the flip reverses the winding, so one of the two calls shows in either
        // state.
        DrawTriangle(new Vector2(c.X + h, c.Y - (h * flip / 2f)), new Vector2(c.X, c.Y + (h * flip / 2f)), new Vector2(c.X - h, c.Y - (h * flip / 2f)), Rgba(Accent, alpha));
    }

    private void DrawPicker(ColorPicker picker, UIRect rect, float scale, float alpha)
    {
        var hsv = picker.Hsv;
        var square = picker.SquareRect(rect, scale);
        // Six bands, each a sixth of the hue circle, run between neighbouring pure hues, between
        // which a straight blend of RGB matches the hue scale.
        for (var i = 0; i < 6; i++)
        {
            var left = Rgba(new ColorHsv(i / 6f, 1f, 1f).ToRgb(), alpha);
            // The remainder brings the last band's end from 1 back to hue 0, so the square closes
            // on the red it began with.
            var right = Rgba(new ColorHsv((i + 1) / 6f % 1f, 1f, 1f).ToRgb(), alpha);
            var x0 = square.X + (square.Width * i / 6f);
            var x1 = square.X + (square.Width * (i + 1) / 6f);
            // The start is cut to a whole pixel and the width rounded up, so no gap opens between
            // bands.
            DrawRectangleGradientH((int)x0, (int)square.Y, (int)MathF.Ceiling(x1 - x0), (int)square.Height, left, right);
        }

        // Saturation fades to white towards the bottom; the value darkens the whole square.
        DrawRectangleGradientV((int)square.X, (int)square.Y, (int)square.Width, (int)square.Height, Rgba(EColor.Clear, alpha), Rgba(EColor.White, alpha));
        // Black at opacity 1 - V scales the colours beneath by V: a value of 0.25 lays on black at
        // 0.75.
        DrawRectangle((int)square.X, (int)square.Y, (int)square.Width, (int)square.Height, Rgba(new EColor(0f, 0f, 0f, 1f - hsv.V), alpha));
        Outline(square, 2f * scale, Edge, alpha, 1f);
        // Hue runs left to right and saturation bottom to top, so full saturation sits on the
        // upper edge, in step with the white fade.
        var marker = new Vector2(square.X + (square.Width * hsv.H), square.Y + (square.Height * (1f - hsv.S)));
        DrawRing(marker, 7f * scale, 10f * scale, 0f, 360f, 24, Rgba(EColor.White, alpha));
        if (picker.IsFocused)
        {
            DrawRing(marker, 11f * scale, 13f * scale, 0f, 360f, 24, Rgba(Accent, alpha));
        }

        var strip = picker.ValueStripRect(rect, scale);
        // The strip shows the current hue and saturation at full value, and opacity is set to 1 so
        // the picked colour's own alpha does not thin it.
        var bright = Rgba((hsv with { V = 1f, A = 1f }).ToRgb(), alpha);
        DrawRectangleGradientV((int)strip.X, (int)strip.Y, (int)strip.Width, (int)strip.Height, bright, Rgba(EColor.Black, alpha));
        Outline(strip, 2f * scale, Edge, alpha, 1f);
        var valueY = strip.Y + (strip.Height * (1f - hsv.V));
        // A frame 8 units high centred on the current value, with 1 at the top, standing 3 units
        // out on either side of the strip.
        Outline(new UIRect(strip.X - (3f * scale), valueY - (4f * scale), strip.Width + (6f * scale), 8f * scale), 3f * scale, EColor.White, alpha, 2f);
    }

    private void DrawStick(OnScreenStick stick, UIRect rect, float scale, float alpha)
    {
        var radius = Math.Min(rect.Width, rect.Height) / 2f;
        DrawCircleV(rect.Center, radius, Rgba(Panel with { A = 0.45f }, alpha));
        DrawRing(rect.Center, radius - (2f * scale), radius, 0f, 360f, 48, Rgba(Edge, alpha));
        // Y is negated because screen coordinates grow downwards. At full deflection the knob's
        // centre is 0.6 of the radius out, and its own 0.38 takes it to 0.98, just inside the
        // ring.
        var knob = rect.Center + (new Vector2(stick.Value.X, -stick.Value.Y) * radius * 0.6f);
        DrawCircleV(knob, radius * 0.38f, Rgba(Tinted(Colors.Knob, stick), alpha));
    }

    private void RoundedPanel(UIRect rect, float scale, EColor color, float alpha, bool focused)
    {
        Fill(rect, 12f * scale, color, alpha);
        Outline(rect, 12f * scale, focused ? Accent : Edge, alpha, focused ? 2f : 1f);
    }

    private void Label(string text, UIRect rect, float size, EColor color, float alpha)
    {
        var font = _fonts.Get(false, size);
        DrawTextEx(font, text, new Vector2(MathF.Round(rect.X), MathF.Round(rect.Y + ((rect.Height - size) / 2f))), size, 0f, Rgba(color, alpha));
    }

    /// <summary>
    /// The length is capped at the text's own, so an index past the end measures the whole string
    /// and does not throw.
    /// </summary>
    private static float Measure(Font font, string text, int length, float size) =>
        length <= 0 ? 0f : MeasureTextEx(font, text[..Math.Min(length, text.Length)], size, 0f).X;

    /// <summary>A colour lit, pressed or dimmed by the control's faded state tint.</summary>
    private static EColor Tinted(EColor color, Selectable control)
    {
        var tint = control.Tint;
        // Tint factors above 1 brighten: 0.5 times 1.2 gives 0.6, while 0.9 times 1.2 is held at
        // 1.
        return new EColor(Math.Min(1f, color.R * tint.R), Math.Min(1f, color.G * tint.G), Math.Min(1f, color.B * tint.B), color.A * tint.A);
    }

    public static void Fill(UIRect rect, float radius, EColor color, float alpha)
    {
        // Empty or fully transparent fills stop here, so callers may pass a zero-width part, such
        // as a slider's track at its minimum.
        if (rect.Width <= 0f || rect.Height <= 0f || color.A * alpha <= 0f)
        {
            return;
        }

        var area = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (radius <= 0.5f)
        {
            DrawRectangleRec(area, Rgba(color, alpha));
            return;
        }

        // Raylib takes roundness as a share of half the shorter side, not as a radius. A radius of
        // 12 on a 100 by 40 rect gives 24 / 40 = 0.6; the clamp turns larger radii into fully
        // round ends.
        DrawRectangleRounded(area, Math.Clamp(2f * radius / Math.Min(rect.Width, rect.Height), 0f, 1f), 10, Rgba(color, alpha));
    }

    private static void Outline(UIRect rect, float radius, EColor color, float alpha, float thickness)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var area = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // Uses the same roundness sum as Fill, so an outline follows the corners of a face drawn
        // with the same rect and radius.
        DrawRectangleRoundedLinesEx(area, Math.Clamp(2f * radius / Math.Min(rect.Width, rect.Height), 0f, 1f), 10, thickness, Rgba(color, alpha));
    }

    public static Raylib_cs.Color Rgba(EColor color, float alpha) => RaylibConvert.Color(color with { A = color.A * alpha });
}
