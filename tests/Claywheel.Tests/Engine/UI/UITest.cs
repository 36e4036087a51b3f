/*
 * Gives interface tests a screen of known size, the scene's UIWorld and EventSystem, and helpers
 * that build on one another: MakeControl adds a control to MakeImage's object, and MakeImage adds
 * an image to MakeRect's rectangle. The Make helpers only build, so a test must step the host
 * before it looks at hits or draw lists. Drag steps the host itself.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.UI;

/// <summary>A scene with a 540 x 960 screen and helpers that build interface objects in code.</summary>
public abstract class UITest : SceneTest
{
    protected UITest()
    {
        global::Claywheel.Engine.Input.Input.ScreenWidth = 540;
        global::Claywheel.Engine.Input.Input.ScreenHeight = 960;
    }

    public override void Dispose()
    {
        // The screen size is static and outlives the test, so it is put back in case a test
        // changed it.
        global::Claywheel.Engine.Input.Input.ScreenWidth = 540;
        global::Claywheel.Engine.Input.Input.ScreenHeight = 960;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected UIWorld World => UIWorld.For(Scene);

    protected EventSystem Events => EventSystem.For(Scene);

    protected Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0, Transform? parent = null)
    {
        var go = NewObject(name, parent);
        RectTransform.Of(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rectangle with a point anchor at <paramref name="anchor"/> (centre by default).</summary>
    protected RectTransform MakeRect(string name, Component parent, Vector2 size, Vector2? anchoredPosition = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = NewObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors must be the same point for SizeDelta to be the rectangle's full size.
        rt.AnchorMin = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rt;
    }

    protected Image MakeImage(string name, Component parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        var rt = MakeRect(name, parent, size, anchoredPosition);
        return rt.GameObject.AddComponent<Image>();
    }

    protected T MakeControl<T>(string name, Component parent, Vector2 size, Vector2? anchoredPosition = null)
        where T : Component, new()
    {
        // The image goes on first, so the control has a graphic on its own object to tint and the
        // pointer has something to hit.
        var image = MakeImage(name, parent, size, anchoredPosition);
        return image.GameObject.AddComponent<T>();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Host.PointerDown(from);
        Host.Step();
        // Counting starts at 1 because the press has already had its frame at the start point.
        // Five steps give 0.2, 0.4 and so on up to 1, so the last move ends on the target; the
        // cast prevents an integer division, which would give 0 until then.
        for (var i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }

        Host.PointerUp();
        Host.Step();
    }

    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        // A NaN in either rectangle fails the check, since comparing with NaN is false.
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
