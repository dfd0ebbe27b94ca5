using System.Numerics;

namespace Vexmoor.Engine.UI;

/// <summary>
/// Shortcuts for building screens in code. Every element gets a <see cref="RectTransform"/> anchored at one point
/// (the parent's centre unless told otherwise) with its pivot in its middle; sizes and positions are canvas units.
/// </summary>
public static class UiFactory
{
    /// <summary>A detached root with a canvas; add it to the scene (or parent it) when built.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle, for grouping and layout.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default, Vector2? anchor = null)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchor(anchor ?? new Vector2(0.5f, 0.5f));
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, inset on every side.</summary>
    public static RectTransform Stretched(string name, Transform parent, float inset = 0f)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.Stretch(inset);
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 size, Color color, Vector2 position = default,
        Vector2? anchor = null, float cornerRadius = 0f)
    {
        var image = Rect(name, parent, size, position, anchor).Object.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label Label(string name, Transform parent, string text, float fontSize, Color color, Vector2 size,
        Vector2 position = default, Vector2? anchor = null)
    {
        var label = Rect(name, parent, size, position, anchor).Object.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    /// <summary>A rounded button with a centred white label child (named "Text") and an optional click action.</summary>
    public static Button Button(string name, Transform parent, string text, Vector2 size, Color color,
        Vector2 position = default, Vector2? anchor = null, float cornerRadius = 48f, float fontSize = 76f, Action? onClick = null)
    {
        var image = Image(name, parent, size, color, position, anchor, cornerRadius);
        var button = image.Object.AddComponent<Button>();
        var label = new SceneObject("Text", image.Transform).AddComponent<Label>();
        label.Object.AddComponent<RectTransform>().Stretch();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = Engine.Color.White;
        if (onClick != null)
        {
            button.OnClick.Add(onClick);
        }

        return button;
    }

    /// <summary>A horizontal bar: a background image, a fill image that the value stretches, no handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 size, Color background, Color fill,
        Vector2 position = default, Vector2? anchor = null, float cornerRadius = 0f, float value = 0f)
    {
        var back = Image(name, parent, size, background, position, anchor, cornerRadius);
        var fillImage = new SceneObject("Fill", back.Transform).AddComponent<Image>();
        var fillRect = fillImage.Object.AddComponent<RectTransform>();
        fillRect.Stretch();
        fillImage.Color = fill;
        fillImage.CornerRadius = cornerRadius;
        fillImage.RaycastTarget = false;
        var slider = back.Object.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>The house primary button: a rounded green face over a darker lower edge, a white label.</summary>
    public static Button PrimaryButton(string name, Transform parent, string text, Vector2 position = default,
        Vector2? anchor = null, Action? onClick = null)
    {
        // The button's own image is the lower edge; the face (a child, drawn over it) leaves the edge showing.
        var button = Button(name, parent, text, new Vector2(620, 180), Look.PrimaryEdge, position, anchor, 48f, 76f, onClick);
        var label = button.Transform.GetChild(0);
        var face = Stretched("Face", button.Transform);
        face.SizeDelta = new Vector2(0, -14);
        face.AnchoredPosition = new Vector2(0, 7);
        var faceImage = face.Object.AddComponent<Image>();
        faceImage.Color = Look.PrimaryGreen;
        faceImage.CornerRadius = 48f;
        faceImage.RaycastTarget = false;
        label.SetAsLastSibling();
        label.Object.Get<RectTransform>()!.AnchoredPosition = new Vector2(0, 7);
        // A long word shrinks to one line: two lines stand taller than the face.
        label.Object.Get<Label>()!.Wrap = false;
        return button;
    }

    /// <summary>The round 150 × 150 corner button: white, with a dark glyph (one character or a short word).</summary>
    public static Button IconButton(string name, Transform parent, string glyph, Vector2 position = default,
        Vector2? anchor = null, Action? onClick = null)
    {
        var button = Button(name, parent, glyph, new Vector2(150, 150), Engine.Color.White, position, anchor, 75f, 72f, onClick);
        button.Transform.GetChild(0).Object.Get<Label>()!.Color = Look.Glyph;
        return button;
    }

    /// <summary>A pop-up: a 50% black dim over the whole screen (it swallows taps) and a white card on it.</summary>
    public static Image Popup(string name, Transform parent, Vector2 cardSize, Vector2 position = default)
    {
        var dim = Stretched(name, parent).Object.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.5f);
        var card = Image("Card", dim.Transform, cardSize, Engine.Color.White, position, cornerRadius: 56f);
        return card;
    }

    /// <summary>Colours of the house style.</summary>
    public static class Look
    {
        public static readonly Color PrimaryGreen = Engine.Color.FromHex("#37C55A");
        public static readonly Color PrimaryEdge = Engine.Color.FromHex("#259143");
        public static readonly Color Glyph = Engine.Color.FromHex("#2B2F3A");
        public static readonly Color TextOutline = Engine.Color.FromHex("#1A1A26");
    }
}
