/*
 * Assembles ready-made controls out of images, texts and plain rectangles. Apart from the canvas,
 * which is created directly in the scene, the methods build on one another: CreateElement makes
 * the child, CreateImage and CreateText add a graphic to it, and the larger methods combine these
 * and wire the parts into a control component. That component goes on the root object after its
 * children exist, so its references can be filled in straight away. Colours come mostly from
 * UITheme.
 */
using System.Numerics;
using Vornak.Engine.Gui;

namespace Vornak.Engine.UI;

/// <summary>
/// Makes the standard element structures (the pieces a designer would drop on a canvas) under a parent, in the
/// scene or in template space alike. Each returns its main component; place it with its
/// <see cref="RectTransform"/> (<see cref="RectTransform.Place"/>, <see cref="RectTransform.Stretch"/>).
/// </summary>
public static class UIBuilder
{
    public static Canvas CreateCanvas(Engine engine, string name, int sortOrder = 0)
    {
        var go = engine.Scene.CreateObject(name);
        // Puts the pivot in the lower-left corner, which is also the origin of UIRect coordinates.
        RectTransform.Of(go).Pivot = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle (a container, a panel root, a list's content).</summary>
    public static RectTransform CreateElement(GameObject parent, string name)
        => RectTransform.Of(parent.CreateChild(name));

    public static Image CreateImage(GameObject parent, string name, Vector4 color)
    {
        var image = CreateElement(parent, name).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A dark framed panel filling its parent; shrink it with <see cref="RectTransform.Place"/>.</summary>
    public static Image CreatePanel(GameObject parent, string name)
    {
        var image = CreateImage(parent, name, UITheme.Panel);
        image.BorderColor = UITheme.PanelBorder;
        image.RectTransform.Stretch();
        return image;
    }

    public static Text CreateText(GameObject parent, string name, string content, int fontSize = GuiStyle.DefaultFontSize,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = CreateElement(parent, name).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = UITheme.Text;
        // The starting height follows the font size: size 20 gives 32. Callers that want another
        // layout set the rectangle again afterwards, as the button does with its caption.
        text.RectTransform.SizeDelta = new Vector2(160, fontSize * 1.6f);
        return text;
    }

    /// <summary>A button: a framed image with a centred caption in a child named "Text".</summary>
    public static Button CreateButton(GameObject parent, string name, string caption, int fontSize = 17)
    {
        var image = CreateImage(parent, name, UITheme.Control);
        image.BorderColor = UITheme.ControlBorder;
        image.RectTransform.SizeDelta = new Vector2(160, 40);
        var button = image.GameObject.AddComponent<Button>();
        // Names the frame as the graphic to tint. Selectable.Awake looks for an Image on the same
        // object only while this is still null.
        button.TargetGraphic = image;
        var text = CreateText(image.GameObject, "Text", caption, fontSize, TextAnchor.MiddleCenter);
        // Keeps the caption on one line however narrow the button is made.
        text.WordWrap = false;
        text.RectTransform.Stretch();
        return button;
    }

    /// <summary>A horizontal slider: "Background" track, "Fill Area"/"Fill", "Handle Slide Area"/"Handle".</summary>
    public static Slider CreateSlider(GameObject parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var root = CreateElement(parent, name);
        root.SizeDelta = new Vector2(220, 24);
        var go = root.GameObject;
        var shapes = UISystem.For(go.Engine).Shapes;

        var track = CreateImage(go, "Background", UITheme.Track);
        track.BorderColor = UITheme.ControlBorder;
        // The track covers the middle 40% of the height, 9.6 of the default 24 pixels, so the
        // handle stands out above and below it.
        track.RectTransform.AnchorMin = new Vector2(0, 0.3f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.7f);
        track.RectTransform.SizeDelta = Vector2.Zero;

        var fillArea = CreateElement(go, "Fill Area").Stretch(2, 0, 2, 0);
        fillArea.AnchorMin = new Vector2(0, 0.3f);
        fillArea.AnchorMax = new Vector2(1, 0.7f);
        // Replaces the size left by Stretch, now that the anchors have moved to the track's band:
        // 2 pixels less on each side, so the fill stays inside the track's border.
        fillArea.SizeDelta = new Vector2(-4, -4);
        var fill = CreateImage(fillArea.GameObject, "Fill", UITheme.Accent);
        // Leaves the fill out of hit testing, so a press on it reaches the track behind.
        fill.RaycastTarget = false;
        fill.RectTransform.AnchorMin = Vector2.Zero;
        // Starts with no width. Slider later moves only the right anchor to the value's fraction,
        // and with a zero SizeDelta the anchors alone decide the width: 0.25 fills a quarter of
        // the area.
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RectTransform.SizeDelta = Vector2.Zero;

        // The handle's parent is what Slider measures the pointer against, so this inset sets the
        // travel. At the default width of 220 it leaves 200 pixels, and a press 50 pixels into it
        // gives 0.25. The 10 pixel margins keep most of the 24 pixel wide handle within the slider
        // at both ends.
        var slideArea = CreateElement(go, "Handle Slide Area").Stretch(10, 0, 10, 0);
        var handle = CreateImage(slideArea.GameObject, "Handle", new Vector4(0.96f, 0.94f, 0.88f, 1f));
        handle.Texture = shapes.Disc(48);
        handle.RectTransform.AnchorMin = new Vector2(0, 0);
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        // A fixed width of 24 around the anchor, with the height taken from the slide area. Slider
        // moves both x anchors together, which shifts the handle without resizing it.
        handle.RectTransform.SizeDelta = new Vector2(24, 0);

        var slider = go.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        // Comes after the bounds, because the value is limited to those in force at the time: with
        // the default maximum of 1, a value of 5 meant for a 0 to 10 slider would be cut to 1. It
        // also needs the fill and handle set to move them, and raises no change event while
        // building.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line input field with "Text" and "Placeholder" children, clipped to its frame.</summary>
    public static InputField CreateInputField(GameObject parent, string name, string placeholder = "", int fontSize = 16)
    {
        var image = CreateImage(parent, name, UITheme.Field);
        image.BorderColor = UITheme.ControlBorder;
        image.RectTransform.SizeDelta = new Vector2(220, 34);
        // Clips the children to the frame, which matters because neither text wraps and a long
        // entry would run past the edge.
        image.GameObject.AddComponent<RectMask>();
        var hint = CreateText(image.GameObject, "Placeholder", placeholder, fontSize);
        hint.Color = UITheme.MutedText;
        hint.WordWrap = false;
        // The same insets as the text below, so the placeholder sits exactly where typed
        // characters appear.
        hint.RectTransform.Stretch(10, 2, 10, 2);
        var text = CreateText(image.GameObject, "Text", "", fontSize);
        text.WordWrap = false;
        text.RectTransform.Stretch(10, 2, 10, 2);
        var field = image.GameObject.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A scroll view: a "Viewport" that clips, its "Content" hanging from the top, and a thin indicator.</summary>
    public static ScrollRect CreateScrollView(GameObject parent, string name)
    {
        var background = CreateImage(parent, name, UITheme.Track);
        background.BorderColor = UITheme.ControlBorder;
        background.RectTransform.SizeDelta = new Vector2(300, 200);
        var go = background.GameObject;

        // Has zero alpha, so the background shows through; the object is there to carry the mask
        // and hold the content.
        var viewport = CreateImage(go, "Viewport", new Vector4(0, 0, 0, 0));
        // The wider right inset of 10 pixels leaves a free strip for the indicator.
        viewport.RectTransform.Stretch(4, 4, 10, 4);
        viewport.GameObject.AddComponent<RectMask>();

        var content = CreateElement(viewport.GameObject, "Content");
        // Both anchors lie on the viewport's top edge and the pivot is at the top, so a taller
        // content grows downward while its top stays in place. The width follows the viewport, and
        // 200 is only a starting height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 200);

        var indicator = CreateImage(go, "Indicator", new Vector4(0.85f, 0.83f, 0.76f, 0.55f));
        // Drawn over the background but kept out of hit testing, so it does not take presses.
        indicator.RaycastTarget = false;
        indicator.RectTransform.AnchorMin = new Vector2(1, 0);
        indicator.RectTransform.AnchorMax = new Vector2(1, 1);
        indicator.RectTransform.Pivot = new Vector2(1, 0.5f);
        indicator.RectTransform.SizeDelta = new Vector2(4, 0);
        // With the pivot on its right edge and a width of 4, the indicator covers the pixels from
        // 3 to 7 in from the right, inside the strip the viewport leaves free.
        indicator.RectTransform.AnchoredPosition = new Vector2(-3, 0);

        var scroll = go.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content;
        scroll.VerticalIndicator = indicator.RectTransform;
        return scroll;
    }

    /// <summary>A value bar: a dark background, a "Fill" hanging from its left edge and a centred "Label".</summary>
    public static FillBar CreateFillBar(GameObject parent, string name, Vector4 fillColor, float value = 50f, float max = 100f)
    {
        var background = CreateImage(parent, name, UITheme.Track);
        background.BorderColor = UITheme.ControlBorder;
        background.RectTransform.SizeDelta = new Vector2(200, 22);
        var go = background.GameObject;
        var fill = CreateImage(go, "Fill", fillColor);
        fill.RaycastTarget = false;
        fill.RectTransform.AnchorMin = Vector2.Zero;
        // Zero width at first, anchored to the left edge over the full height, the same
        // arrangement as the slider's fill.
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var label = CreateText(go, "Label", "", 14, TextAnchor.MiddleCenter);
        label.WordWrap = false;
        label.RectTransform.Stretch();
        var bar = go.AddComponent<FillBar>();
        bar.Fill = fill.RectTransform;
        bar.Background = background.RectTransform;
        bar.Label = label;
        // Comes last, when the fill, background and label are all assigned, so the bar has its
        // parts when it receives its first numbers.
        bar.Set(value, max);
        return bar;
    }
}
