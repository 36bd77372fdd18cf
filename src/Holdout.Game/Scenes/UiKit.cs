using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>Builders for the pieces every screen is made of, so scene layouts read as layouts.</summary>
public static class UiKit
{
    /// <summary>A root UI tree drawn over the world.</summary>
    public static Node Canvas(Scene scene, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var node = scene.CreateNode(name);
        node.AddComponent(new Canvas { SortOrder = sortOrder });
        return node;
    }

    /// <summary>An empty node that fills its parent (a grouping layer).</summary>
    public static Node Layer(Node parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.AddChild(name);
        node.AddComponent(new RectTransform()).Stretch();
        return node;
    }

    /// <summary>A box placed at an anchor of its parent (fractions 0..1), its pivot at the same fraction of itself.</summary>
    public static Node Box(Node parent, string name, float anchorX, float anchorY, float x, float y, float w, float h)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.AddChild(name);
        node.AddComponent(new RectTransform()).Place(anchorX, anchorY, x, y, w, h);
        return node;
    }

    public static Node Panel(Node parent, string name, float anchorX, float anchorY, float x, float y, float w, float h, Color color, ImageShape shape = ImageShape.RoundedRectangle, Color? border = null)
    {
        var node = Box(parent, name, anchorX, anchorY, x, y, w, h);
        node.AddComponent(new Image { Color = color, Shape = shape, Border = border });
        return node;
    }

    /// <summary>A full-size coloured layer (a dimming backdrop or a background).</summary>
    public static Node Fill(Node parent, string name, Color color, bool blocksPointer = true)
    {
        var node = Layer(parent, name);
        node.AddComponent(new Image { Color = color, RaycastTarget = blocksPointer });
        return node;
    }

    public static Text Label(Node parent, string name, string text, float anchorX, float anchorY, float x, float y, float w, float h,
        float size = Theme.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var node = Box(parent, name, anchorX, anchorY, x, y, w, h);
        return node.AddComponent(new Text { Content = text, FontSize = size, Color = color ?? Theme.Text, Alignment = align, Bold = bold });
    }

    /// <summary>A label that fills its parent with a margin.</summary>
    public static Text FillLabel(Node parent, string name, string text, float size = Theme.BodySize, Color? color = null, TextAnchor align = TextAnchor.UpperLeft, float margin = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.AddChild(name);
        node.AddComponent(new RectTransform()).Stretch(margin);
        return node.AddComponent(new Text { Content = text, FontSize = size, Color = color ?? Theme.Text, Alignment = align });
    }

    /// <summary>A button with a centred caption in its child "Text".</summary>
    public static Button Button(Node parent, string name, string caption, float anchorX, float anchorY, float x, float y, float w = 180f, float h = 52f, Color? color = null, Action? onClick = null)
    {
        var node = Panel(parent, name, anchorX, anchorY, x, y, w, h, color ?? Theme.Button);
        var button = node.AddComponent(new Button());
        FillLabel(node, "Text", caption, Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        if (onClick != null) button.AddListener(onClick);
        return button;
    }

    public static InputField Input(Node parent, string name, string placeholder, float anchorX, float anchorY, float x, float y, float w, float h = 44f,
        int characterLimit = 0, InputContentType type = InputContentType.Standard)
    {
        var node = Panel(parent, name, anchorX, anchorY, x, y, w, h, Theme.Field, ImageShape.RoundedRectangle);
        return node.AddComponent(new InputField { Placeholder = placeholder, CharacterLimit = characterLimit, ContentType = type, TextColor = new Color(0.1f, 0.1f, 0.1f) });
    }

    /// <summary>
    /// A centred window with a title bar; with <paramref name="closable"/> a "关闭" button hides it.
    /// Its content goes under the returned node's child "内容区".
    /// </summary>
    public static Node Window(Node parent, string name, string title, float w, float h, bool closable = true, bool dim = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Layer(parent, name);
        if (dim) Fill(root, "遮罩", Theme.Backdrop);
        var frame = Panel(root, "窗口", 0.5f, 0.5f, 0, 0, w, h, Theme.Panel, ImageShape.RoundedRectangle, Theme.PanelBorder);
        var bar = Panel(frame, "标题栏", 0.5f, 0f, 0, 0, w, 48, Theme.TitleBar, ImageShape.RoundedRectangle);
        Label(bar, "标题", title, 0.5f, 0.5f, 0, 0, w - 120, 40, Theme.HeadingSize * 0.85f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        if (closable) Button(bar, "关闭", "关闭", 1f, 0.5f, -8, 0, 72, 36, Theme.ButtonSecondary, () => root.SetActive(false));
        var content = frame.AddChild("内容区");
        var rt = content.AddComponent(new RectTransform());
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-32, -48 - 24);
        rt.AnchoredPosition = new Vector2(0, 24);
        return root;
    }

    /// <summary>The area of a window made by <see cref="Window"/> where its content goes.</summary>
    public static Node ContentOf(Node window) =>
        window.FindChild("窗口/内容区") ?? throw new ArgumentException($"'{window?.Name}' is not a window", nameof(window));

    public static Joystick Joystick(Node parent, string name, float anchorX, float anchorY, float x, float y, float size)
    {
        var node = Panel(parent, name, anchorX, anchorY, x, y, size, size, new Color(0.1f, 0.1f, 0.1f, 0.35f), ImageShape.Circle, new Color(1, 1, 1, 0.35f));
        return node.AddComponent(new Joystick());
    }

    public static Slider Bar(Node parent, string name, float anchorX, float anchorY, float x, float y, float w, float h, Color fill, float max = 100f)
    {
        var node = Box(parent, name, anchorX, anchorY, x, y, w, h);
        var s = node.AddComponent(new Slider { MaxValue = max, FillColor = fill });
        s.Value = max;
        return s;
    }
}
