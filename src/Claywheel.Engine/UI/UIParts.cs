using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// The components of one object that the interface walk reads, in the object's order and each with its kind,
/// read again whenever a component is added or removed: testing the type of every component of every object
/// each frame was a fifth of the walk. Objects without interface components have none. Main thread only.
/// </summary>
internal sealed class UIParts
{
    private Component[] _parts = [];
    private UIPartKind[] _kinds = [];

    public int Count { get; private set; }

    public Component Part(int i) => _parts[i];

    public UIPartKind Kind(int i) => _kinds[i];

    /// <summary>Reads the interface components of <paramref name="go"/> anew; allocates only when it has more than before.</summary>
    public static void Refresh(GameObject go)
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

        var parts = go._uiParts;
        if (parts is null)
        {
            if (count == 0)
            {
                return;
            }

            parts = go._uiParts = new UIParts();
        }

        if (parts._parts.Length < count)
        {
            parts._parts = new Component[count];
            parts._kinds = new UIPartKind[count];
        }

        Array.Clear(parts._parts);
        var at = 0;
        for (var i = 0; at < count; i++)
        {
            var kind = KindOf(components[i]);
            if (kind != UIPartKind.None)
            {
                parts._parts[at] = components[i];
                parts._kinds[at] = kind;
                at++;
            }
        }

        parts.Count = count;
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
