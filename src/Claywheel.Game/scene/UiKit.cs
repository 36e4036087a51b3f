/*
 * Builds interface pieces in code, in one shared set of colours. The builders stack: one makes an
 * object with a placed rectangle, others add an image or outlined text to a rectangle that already
 * exists, and the button builder combines them. Callers therefore make the rectangle first and
 * decorate it afterwards. Nothing is cached, so each call adds new objects or components, and the
 * caller keeps whatever reference it needs.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.scene;

/// <summary>The game's look for interface pieces: one palette and a few builders, so every screen matches.</summary>
public static class UiPalette
{
    public static readonly Color Terracotta = new(0.878f, 0.478f, 0.373f);
    public static readonly Color Sage = new(0.506f, 0.698f, 0.604f);
    public static readonly Color Sand = new(0.957f, 0.886f, 0.773f);
    public static readonly Color Cream = new(1f, 0.976f, 0.937f);
    public static readonly Color Cocoa = new(0.302f, 0.2f, 0.169f);
    public static readonly Color Ink = new(0.18f, 0.13f, 0.12f);
    /// <summary>
    /// The same RGB as Ink at 0.55 alpha, so what lies behind it stays partly visible; change the
    /// two together.
    /// </summary>
    public static readonly Color Veil = new(0.18f, 0.13f, 0.12f, 0.55f);
    public static readonly Color Sky = new(0.506f, 0.639f, 0.788f);
}

public static class UiKit
{
    public const string BoldFont = "bold";

    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A rectangle under <paramref name="parent"/>, anchored at one point (or stretched when min and max differ).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // Without a pivot the rectangle's own middle lands on the anchored position.
        rt.Pivot = pivot ?? Centre;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Using one anchor for both corners makes the size absolute, independent of the parent's size.
    /// </summary>
    public static RectTransform Anchored(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(name, parent, anchor, anchor, position, size);

    /// <summary>Fills the parent's rectangle.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        // Anchors on opposite corners with zero offset and zero size delta leave no margin, so the
        // rectangle follows the parent's size.
        var rt = Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// Pointer hits are off by default, so a decorative panel does not intercept them; a clickable
    /// one must ask for them.
    /// </summary>
    public static Image Panel(RectTransform rect, Color color, float cornerRadius = 0, bool raycastTarget = false)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>Outlined text filling <paramref name="rect"/>.</summary>
    public static Text Label(RectTransform rect, string value, float size, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Font = bold ? BoldFont : "default";
        text.Alignment = alignment;
        // FloatingText.SetColor replaces this outline alpha on the texts it colours.
        text.OutlineColor = UiPalette.Ink.WithAlpha(0.85f);
        text.OutlineWidth = bold ? 3f : 2f;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a soft drop shadow and a bold label; <paramref name="onClick"/> runs on click.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string label, Action? onClick, float labelSize = 40)
    {
        var rt = Anchored(name, parent, anchor, position, size);
        // Half the height rounds the ends fully: a height of 120 gives a radius of 60.
        var image = Panel(rt, color, size.Y * 0.5f, raycastTarget: true);
        var shadow = rt.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = UiPalette.Ink.WithAlpha(0.35f);
        shadow.EffectDistance = new Vector2(0, -6);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null)
        {
            button.OnClick += onClick;
        }
        // The text sits on a stretched child and ignores pointer hits, leaving them to the
        // button's image.
        var labelRect = Stretch("Label", rt.Transform);
        Label(labelRect, label, labelSize, UiPalette.Cream, bold: true);
        return button;
    }
}
