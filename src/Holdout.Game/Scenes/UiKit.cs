using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// Builders for the pieces every screen is made of, so scene layouts read as layouts: windows from named
/// options, columns, rows, grids and scrolling lists that place what goes into them, and labels, buttons,
/// fields and icons given a <see cref="Place"/> (or, in a container, only a size).
/// </summary>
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
    public static Node Layer(Node parent, string name) => Box(parent, name, Place.Fill());

    public static Node Box(Node parent, string name, Place place)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.AddChild(name);
        place.ApplyTo(node.AddComponent(new RectTransform()));
        return node;
    }

    /// <summary>A box placed at an anchor of its parent (fractions 0..1), its pivot at the same fraction of itself.</summary>
    public static Node Box(Node parent, string name, float anchorX, float anchorY, float x, float y, float w, float h) =>
        Box(parent, name, Place.At(anchorX, anchorY, x, y, w, h));

    public static Node Panel(Node parent, string name, Place place, Color color, ImageShape shape = ImageShape.RoundedRectangle, Color? border = null)
    {
        var node = Box(parent, name, place);
        node.AddComponent(new Image { Color = color, Shape = shape, Border = border });
        return node;
    }

    public static Node Panel(Node parent, string name, float anchorX, float anchorY, float x, float y, float w, float h, Color color, ImageShape shape = ImageShape.RoundedRectangle, Color? border = null) =>
        Panel(parent, name, Place.At(anchorX, anchorY, x, y, w, h), color, shape, border);

    /// <summary>A full-size coloured layer (a dimming backdrop or a background).</summary>
    public static Node Fill(Node parent, string name, Color color, bool blocksPointer = true)
    {
        var node = Layer(parent, name);
        node.AddComponent(new Image { Color = color, RaycastTarget = blocksPointer });
        return node;
    }

    // ---- containers ---------------------------------------------------------------------------

    /// <summary>A box whose children stand one under another.</summary>
    public static Node Column(Node parent, string name, Place place, float spacing = 8f, Padding padding = default, bool stretch = true)
    {
        var node = Box(parent, name, place);
        node.AddComponent(new VerticalStack { Spacing = spacing, Padding = padding, StretchChildren = stretch });
        return node;
    }

    /// <summary>A box whose children stand side by side, the row centred by default.</summary>
    public static Node Row(Node parent, string name, Place place, float spacing = 12f, float justify = 0.5f)
    {
        var node = Box(parent, name, place);
        node.AddComponent(new HorizontalStack { Spacing = spacing, Justify = justify, StretchChildren = false });
        return node;
    }

    public static Node Grid(Node parent, string name, Place place, Vector2 cell, float spacing = 8f, int columns = 0)
    {
        var node = Box(parent, name, place);
        node.AddComponent(new Grid { CellSize = cell, Spacing = spacing, RowSpacing = spacing, Columns = columns });
        return node;
    }

    /// <summary>
    /// A scrolling list: a viewport "<paramref name="name"/>" that clips and scrolls, holding a column
    /// "内容" (or <paramref name="contentName"/>) as tall as its rows. Rows go into the returned column, each
    /// with its height (<see cref="Place.Sized"/>).
    /// </summary>
    public static Node ScrollList(Node parent, string name, Place place, float spacing = 4f, Padding padding = default, string contentName = "内容")
    {
        var viewport = Box(parent, name, place);
        viewport.AddComponent(new ScrollView());
        var content = Box(viewport, contentName, new Place(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero));
        content.AddComponent(new VerticalStack { Spacing = spacing, Padding = padding, FitContent = true });
        return content;
    }

    // ---- widgets --------------------------------------------------------------------------------

    public static Text Label(Node parent, string name, string text, Place place, float size = Theme.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var node = Box(parent, name, place);
        return node.AddComponent(new Text { Content = text, FontSize = size, Color = color ?? Theme.Text, Alignment = align, Bold = bold });
    }

    public static Text Label(Node parent, string name, string text, float anchorX, float anchorY, float x, float y, float w, float h,
        float size = Theme.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false) =>
        Label(parent, name, text, Place.At(anchorX, anchorY, x, y, w, h), size, color, align, bold);

    /// <summary>A label that fills its parent with a margin.</summary>
    public static Text FillLabel(Node parent, string name, string text, float size = Theme.BodySize, Color? color = null, TextAnchor align = TextAnchor.UpperLeft, float margin = 0f) =>
        Label(parent, name, text, Place.Fill(margin), size, color, align);

    /// <summary>A button with a centred caption in its child "Text".</summary>
    public static Button Button(Node parent, string name, string caption, Place place, Color? color = null, Action? onClick = null)
    {
        var node = Panel(parent, name, place, color ?? Theme.Button);
        var button = node.AddComponent(new Button());
        FillLabel(node, "Text", caption, Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        if (onClick != null) button.AddListener(onClick);
        return button;
    }

    public static Button Button(Node parent, string name, string caption, float anchorX, float anchorY, float x, float y, float w = 180f, float h = 52f, Color? color = null, Action? onClick = null) =>
        Button(parent, name, caption, Place.At(anchorX, anchorY, x, y, w, h), color, onClick);

    public static InputField Input(Node parent, string name, string placeholder, Place place, int characterLimit = 0, InputContentType type = InputContentType.Standard)
    {
        var node = Panel(parent, name, place, Theme.Field, ImageShape.RoundedRectangle);
        return node.AddComponent(new InputField { Placeholder = placeholder, CharacterLimit = characterLimit, ContentType = type, TextColor = new Color(0.1f, 0.1f, 0.1f) });
    }

    public static InputField Input(Node parent, string name, string placeholder, float anchorX, float anchorY, float x, float y, float w, float h = 44f,
        int characterLimit = 0, InputContentType type = InputContentType.Standard) =>
        Input(parent, name, placeholder, Place.At(anchorX, anchorY, x, y, w, h), characterLimit, type);

    /// <summary>A picture from the sprite atlas (see <see cref="GameIcons"/>), tinted by <paramref name="tint"/>.</summary>
    public static Image Icon(Node parent, string name, string sprite, Place place, Color? tint = null)
    {
        var node = Box(parent, name, place);
        return node.AddComponent(new Image { Sprite = sprite, Color = tint ?? Color.White, RaycastTarget = false });
    }

    // ---- windows --------------------------------------------------------------------------------

    /// <summary>
    /// A window: "<paramref name="name"/>" holding the dimming "遮罩" (with <see cref="WindowOptions.Dim"/>)
    /// and the frame "窗口" with its "标题栏" ("标题", and "关闭" with <see cref="WindowOptions.CloseButton"/>)
    /// and its content area "内容区", laid out by <see cref="WindowOptions.Layout"/> when given.
    /// </summary>
    public static Node Window(Node parent, string name, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(options);
        var root = Layer(parent, name);
        if (options.Dim) Fill(root, "遮罩", Theme.Backdrop);
        float w = options.Width, h = options.Height;
        var frame = Panel(root, "窗口", Place.At(options.Anchor.X, options.Anchor.Y, options.Offset.X, options.Offset.Y, w, h), Theme.Panel, ImageShape.RoundedRectangle, Theme.PanelBorder);
        var bar = Panel(frame, "标题栏", Place.At(0.5f, 0f, 0, 0, w, WindowOptions.TitleBarHeight), Theme.TitleBar, ImageShape.RoundedRectangle);
        Label(bar, "标题", options.Title, Place.At(0.5f, 0.5f, 0, 0, w - 120, 40), Theme.HeadingSize * 0.85f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        if (options.CloseButton) Button(bar, "关闭", "关闭", Place.At(1f, 0.5f, -8, 0, 72, 36), Theme.ButtonSecondary, () => root.SetActive(false));
        var pad = options.ContentPadding;
        var content = Box(frame, "内容区", new Place(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            new Vector2((pad.Left - pad.Right) / 2, (WindowOptions.TitleBarHeight + pad.Top - pad.Bottom) / 2),
            new Vector2(-pad.Horizontal, -(WindowOptions.TitleBarHeight + pad.Vertical))));
        if (options.Layout != null) content.AddComponent(options.Layout);
        if (options.Hidden) root.SetActive(false);
        return root;
    }

    /// <summary>A centred window with a title bar (the short form of <see cref="Window(Node, string, WindowOptions)"/>).</summary>
    public static Node Window(Node parent, string name, string title, float w, float h, bool closable = true, bool dim = true) =>
        Window(parent, name, new WindowOptions { Title = title, Width = w, Height = h, CloseButton = closable, Dim = dim });

    /// <summary>The area of a window made by <see cref="Window(Node, string, WindowOptions)"/> where its content goes.</summary>
    public static Node ContentOf(Node window) =>
        window.FindChild("窗口/内容区") ?? throw new ArgumentException($"'{window?.Name}' is not a window", nameof(window));

    public static Joystick Joystick(Node parent, string name, float anchorX, float anchorY, float x, float y, float size)
    {
        var node = Panel(parent, name, anchorX, anchorY, x, y, size, size, new Color(0.1f, 0.1f, 0.1f, 0.35f), ImageShape.Circle, new Color(1, 1, 1, 0.35f));
        return node.AddComponent(new Joystick());
    }

    public static Slider Bar(Node parent, string name, Place place, Color fill, float max = 100f)
    {
        var node = Box(parent, name, place);
        var s = node.AddComponent(new Slider { MaxValue = max, FillColor = fill });
        s.Value = max;
        return s;
    }

    public static Slider Bar(Node parent, string name, float anchorX, float anchorY, float x, float y, float w, float h, Color fill, float max = 100f) =>
        Bar(parent, name, Place.At(anchorX, anchorY, x, y, w, h), fill, max);
}
