using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.flow;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    public const int ToolPictureSize = 128;

    /// <summary>Where the tool's carving loop sits in its picture (pixels from the bottom left): the indicator's pivot.</summary>
    public static readonly Vector2 ToolTipPixel = new(112, 84);

    public const float ToolPictureScreenSize = 150f;

    /// <summary>
    /// The tool picture that follows the finger, on the gameplay screen so it shows only while a level runs;
    /// the carving controller tints and hides it through its indicator seam. The HUD's streak display
    /// mirrors with it, so the HUD is given this indicator's rectangle, the one that moves.
    /// </summary>
    private static void BuildTapHoldIndicator(GameObject screens, MeshController controller)
    {
        var gameplayScreen = screens.Transform.Find("GameplayScreen")!;
        var holder = UiKit.Stretch("TapHold", gameplayScreen);
        var indicator = UiKit.Anchored("TapHoldIndicator", holder.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        indicator.Pivot = Vector2.Zero;

        // The picture's pivot is the tool's loop, so the loop sits where the tool carves.
        var tool = UiKit.Anchored("ToolPicture", indicator.Transform, Vector2.Zero, Vector2.Zero, new Vector2(ToolPictureScreenSize));
        tool.Pivot = ToolTipPixel / ToolPictureSize;
        var image = tool.GameObject.AddComponent<Image>();
        image.Sprite = new Sprite(ToolPicture(), name: "CarvingTool");
        image.RaycastTarget = false;

        var tapHold = holder.GameObject.AddComponent<TapHoldUI>();
        tapHold.UIRectTransform = indicator;
        tapHold.ToolRectTransform = tool;
        tapHold.ToolImage = image;
        indicator.GameObject.SetActive(false);
        controller.TapHoldIndicator = tapHold;
        screens.Transform.Parent!.GameObject.GetComponentInChildren<GameplayUI>(includeInactive: true)!.TapHoldUIRectTransform = indicator;
    }

    /// <summary>
    /// A loop carving tool drawn pointing right: a steel wire loop at <see cref="ToolTipPixel"/> on a wooden
    /// handle that runs down to the left. Light colours, so the danger tint reads on it.
    /// </summary>
    public static Texture2D ToolPicture()
    {
        var size = ToolPictureSize;
        // Clamped: the picture is drawn mirrored, and a repeating one would filter the loop's edge into the
        // opposite edge, a thin line a picture's width from the tool.
        var texture = new Texture2D(size, size, "CarvingTool") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[size * size];
        var wood = new Color(0.93f, 0.8f, 0.62f);
        var woodEdge = new Color(0.62f, 0.45f, 0.32f);
        var steel = new Color(0.92f, 0.93f, 0.95f);
        var steelEdge = new Color(0.45f, 0.47f, 0.52f);
        var handleStart = new Vector2(10, 14);
        var handleEnd = new Vector2(86, 70);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var colour = new Color(0, 0, 0, 0);

                var handle = DistanceToSegment(p, handleStart, handleEnd);
                if (handle < 9f)
                {
                    colour = handle < 6.5f ? wood : woodEdge;
                }

                // The ferrule between handle and loop.
                var ferrule = DistanceToSegment(p, handleEnd, handleEnd + (Vector2.Normalize(handleEnd - handleStart) * 16f));
                if (ferrule < 5f)
                {
                    colour = ferrule < 3.5f ? steel : steelEdge;
                }

                var ring = MathF.Abs(Vector2.Distance(p, ToolTipPixel) - 13f);
                if (ring < 3.2f)
                {
                    colour = ring < 1.8f ? steel : steelEdge;
                }

                pixels[(y * size) + x] = colour;
            }
        }

        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
