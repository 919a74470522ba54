using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>Small builders the scene code composes its screens from: canvases, placed rectangles, fills, labels, rounded boxes and buttons.</summary>
internal static class SceneUi
{
    /// <summary>A canvas drawn over the screen, laid out against the reference resolution by height; higher orders lie in front.</summary>
    public static Canvas ScreenCanvas(Engine engine, string name, int sortingOrder)
    {
        var root = engine.CreateObject(name);
        var canvas = root.AddComponent(new Canvas { RenderMode = CanvasRenderMode.ScreenOverlay, SortingOrder = sortingOrder });
        root.AddComponent(new CanvasScaler
        {
            ScaleMode = CanvasScaleMode.ScaleWithScreenSize,
            ReferenceResolution = SceneStyle.ReferenceResolution,
            MatchWidthOrHeight = SceneStyle.MatchHeight,
        });
        root.AddComponent<CanvasHelper>();
        return canvas;
    }

    /// <summary>Sets a rectangle's anchors, pivot, anchored position and size delta in one go.</summary>
    public static UiRectangle Place(UiRectangle rectangle, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        rectangle.SetAnchors(anchorMin, anchorMax);
        rectangle.Pivot = pivot;
        rectangle.SizeDelta = sizeDelta;
        rectangle.AnchoredPosition = position;
        return rectangle;
    }

    /// <summary>A child covering its parent, inset by the given margins.</summary>
    public static UiRectangle Stretched(UiRectangle parent, string name, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) =>
        Place(parent.CreateChild(name), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>A child of fixed size whose pivot sits at <paramref name="anchor"/> of the parent, moved by <paramref name="position"/>.</summary>
    public static UiRectangle Fixed(UiRectangle parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Place(parent.CreateChild(name), anchor, anchor, pivot, position, size);

    /// <summary>A child spanning the parent's width less <paramref name="sideMargin"/> each side, <paramref name="height"/> tall, its top <paramref name="fromTop"/> below the parent's top.</summary>
    public static UiRectangle Row(UiRectangle parent, string name, float fromTop, float height, float sideMargin = 0f) =>
        Place(parent.CreateChild(name), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -fromTop), new Vector2(-2f * sideMargin, height));

    /// <summary>As <see cref="Row"/>, measured from the parent's bottom.</summary>
    public static UiRectangle BottomRow(UiRectangle parent, string name, float fromBottom, float height, float sideMargin = 0f) =>
        Place(parent.CreateChild(name), Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f),
            new Vector2(0f, fromBottom), new Vector2(-2f * sideMargin, height));

    /// <summary>Fills the rectangle with a colour; only a fill that catches touches keeps them from what lies behind.</summary>
    public static Image Fill(UiRectangle rectangle, Color color, bool catchesTouches, ITexture? texture = null) =>
        rectangle.SceneObject.AddComponent(new Image { Color = color, RaycastTarget = catchesTouches, Texture = texture });

    public static TextLabel Label(UiRectangle rectangle, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool catchesTouches = false) =>
        rectangle.SceneObject.AddComponent(new TextLabel
        {
            Text = text,
            Font = Font.Default,
            FontSize = size,
            Color = color,
            Alignment = alignment,
            RaycastTarget = catchesTouches,
        });

    /// <summary>
    /// Paints <paramref name="box"/> as a box with rounded corners: a middle band, two side bands
    /// and four quarter discs, none overlapping, so a see-through colour stays even. Call it
    /// before adding the box's content, which then lies in front.
    /// </summary>
    public static void RoundedBox(UiRectangle box, Color color, float radius, bool catchesTouches)
    {
        var r = radius;
        Fill(Place(box.CreateChild("Fill"), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f * r, 0f)), color, catchesTouches);
        Fill(Place(box.CreateChild("Left edge"), Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(r, -2f * r)), color, catchesTouches);
        Fill(Place(box.CreateChild("Right edge"), new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(r, -2f * r)), color, catchesTouches);
        Corner(box, "Top left corner", new Vector2(0f, 1f), new Rect(0f, 0f, 1f, 1f), color, r, catchesTouches);
        Corner(box, "Top right corner", new Vector2(1f, 1f), new Rect(1f, 0f, -1f, 1f), color, r, catchesTouches);
        Corner(box, "Bottom left corner", new Vector2(0f, 0f), new Rect(0f, 1f, 1f, -1f), color, r, catchesTouches);
        Corner(box, "Bottom right corner", new Vector2(1f, 0f), new Rect(1f, 1f, -1f, -1f), color, r, catchesTouches);
    }

    /// <summary>
    /// Makes <paramref name="card"/> a card: white with rounded corners behind its children,
    /// which it lists top to bottom with the given padding and spacing, growing with them.
    /// </summary>
    public static VerticalListLayout Card(UiRectangle card, float paddingTop, float paddingBottom, float paddingSides, float spacing)
    {
        var layout = card.SceneObject.AddComponent(new VerticalListLayout
        {
            PaddingTop = paddingTop,
            PaddingBottom = paddingBottom,
            PaddingLeft = paddingSides,
            PaddingRight = paddingSides,
            Spacing = spacing,
            FitHeightToChildren = true,
        });
        var background = Stretched(card, "Background");
        background.SceneObject.AddComponent(new LayoutElement { IgnoreLayout = true });
        RoundedBox(background, SceneStyle.Paper, SceneStyle.CardRadius, catchesTouches: true);
        return layout;
    }

    /// <summary>A rounded button with a centred label, <paramref name="onClick"/> bound to its click.</summary>
    public static Button RoundedButton(UiRectangle rectangle, string text, Color fill, Color textColor, Action onClick, out TextLabel label)
    {
        RoundedBox(rectangle, fill, MathF.Min(SceneStyle.ButtonHeight * 0.5f, rectangle.SizeDelta.Y * 0.5f), catchesTouches: true);
        label = Label(Stretched(rectangle, "Label", left: 24f, right: 24f), text, SceneStyle.ButtonTextSize, textColor);
        var button = rectangle.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A child covering the part of the full-screen <paramref name="parent"/> clear of notches and
    /// rounded corners, fitted by a canvas helper on the parent (a screen canvas has one already).
    /// </summary>
    public static UiRectangle SafeArea(UiRectangle parent)
    {
        var area = Stretched(parent, CanvasHelper.SafeAreaChildName);
        if (parent.SceneObject.FindComponent<CanvasHelper>() is null)
            parent.SceneObject.AddComponent<CanvasHelper>();
        return area;
    }

    private static void Corner(UiRectangle box, string name, Vector2 anchor, Rect uv, Color color, float radius, bool catchesTouches)
    {
        var corner = Fixed(box, name, anchor, anchor, Vector2.Zero, new Vector2(radius, radius));
        corner.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.QuarterDisc, UvRect = uv, Color = color, RaycastTarget = catchesTouches });
    }
}
