using System.Numerics;
using Tapjam.Platform.Rendering;
using Tapjam.Platform.UI;

namespace Tapjam.Scenes;

/// <summary>Small helpers for writing scene data: a canvas, panels, texts, buttons.</summary>
public static class SceneKit
{
    public static readonly Color32 Background = Color32.Hex(0x12141C);
    public static readonly Color32 Panel = Color32.Hex(0x1C2030);
    public static readonly Color32 Accent = Color32.Hex(0xFF5A5F);
    public static readonly Color32 TextColor = Color32.Hex(0xF2F4F8);

    public static SceneObject Canvas(Scene scene, string name = "Canvas", float refW = 1520, float refH = 720, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        var c = o.Add<Canvas>();
        c.ReferenceWidth = refW;
        c.ReferenceHeight = refH;
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>A child stretched over its parent with margins.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = parent.CreateChild(name);
        o.Rect.Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>A child of fixed size at an anchor point of the parent.</summary>
    public static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(anchor, position, size, pivot);
        return o;
    }

    public static Image Shape(SceneObject o, Color32 color, float radius = 0)
    {
        var img = o.Add<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A picture stretched over its object's rectangle; it takes no touches unless <paramref name="hit"/>.</summary>
    public static Image Picture(SceneObject o, Texture picture, Color32? tint = null, bool hit = false)
    {
        var img = o.Add<Image>();
        img.Picture = picture;
        img.Color = tint ?? Color32.White;
        img.RaycastTarget = hit;
        return img;
    }

    /// <summary>An invisible rectangle that takes touches for its object.</summary>
    public static Image HitArea(SceneObject o)
    {
        var img = o.Add<Image>();
        img.Color = Color32.Clear;
        return img;
    }

    public static readonly Color32 MutedText = Color32.Hex(0xA9B0C8);

    public static TextElement Text(SceneObject o, string text, float size = 28, Color32? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var t = o.Add<TextElement>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? TextColor;
        t.Bold = bold;
        t.Align = align;
        return t;
    }

    /// <summary>A rounded button with a label that runs <paramref name="onClick"/>.</summary>
    public static SceneObject Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Action onClick, Color32? color = null)
    {
        var o = Place(parent, name, anchor, position, size);
        var img = Shape(o, color ?? Panel, MathF.Min(size.X, size.Y) * 0.2f);
        var b = o.Add<Button>();
        b.Target = img;
        b.OnClick = onClick;
        var label_ = Fill(o, "Label");
        Text(label_, label, MathF.Min(36, size.Y * 0.4f), bold: true);
        return o;
    }

    /// <summary>The standard back button (top-left), bound to <c>back.backbutton</c>.</summary>
    public static SceneObject BackButton(SceneObject canvas, Shell.back nav, Vector2? position = null, Vector2? size = null)
        => Button(canvas, "BackButton", new Vector2(0, 1), position ?? new Vector2(16, -16), size ?? new Vector2(120, 56), "Back", nav.backbutton);
}
