using System.Runtime.CompilerServices;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// The components of one object that the interface walk reads, in the object's order and each with its kind,
/// kept until the object's component list changes: testing the type of every component of every object each
/// frame was a fifth of the walk. Main thread only.
/// </summary>
internal sealed class UIParts
{
    private UIParts(int componentsVersion, Component[] parts, UIPartKind[] kinds)
    {
        ComponentsVersion = componentsVersion;
        Parts = parts;
        Kinds = kinds;
    }

    public int ComponentsVersion { get; }

    /// <summary>The object's interface components; <see cref="Kinds"/> tells what each is.</summary>
    public Component[] Parts { get; }

    public UIPartKind[] Kinds { get; }

    /// <summary>The parts of <paramref name="go"/>, read again when its components changed since.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static UIParts Of(GameObject go)
    {
        var parts = go._uiParts;
        return parts is not null && parts.ComponentsVersion == go._componentsVersion ? parts : Read(go);
    }

    private static UIParts Read(GameObject go)
    {
        var components = go._components;
        var count = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (KindOf(components[i]) != UIPartKind.None)
            {
                count++;
            }
        }

        var parts = new UIParts(go._componentsVersion, new Component[count], new UIPartKind[count]);
        var at = 0;
        for (var i = 0; at < count; i++)
        {
            var kind = KindOf(components[i]);
            if (kind != UIPartKind.None)
            {
                parts.Parts[at] = components[i];
                parts.Kinds[at] = kind;
                at++;
            }
        }

        go._uiParts = parts;
        return parts;
    }

    private static UIPartKind KindOf(Component c) => c switch
    {
        RectTransform => UIPartKind.Rect,
        Canvas => UIPartKind.Canvas,
        Graphic => UIPartKind.Graphic,
        CanvasGroup => UIPartKind.Group,
        RectMask => UIPartKind.Mask,
        LayoutGroup => UIPartKind.Layout,
        ContentSizeFitter => UIPartKind.Fitter,
        Shadow => UIPartKind.Shadow,
        _ => UIPartKind.None,
    };
}

internal enum UIPartKind : byte
{
    None,
    Rect,
    Canvas,
    Graphic,
    Group,
    Mask,
    Layout,
    Fitter,
    Shadow,
}
