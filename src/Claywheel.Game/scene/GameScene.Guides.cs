using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    /// <summary>Width of a guide line in world units: thin, but a few pixels at the portrait size.</summary>
    public const float GuideLineWidth = 0.035f;

    /// <summary>
    /// The guide lines stand in front of the clay (the camera is orthographic, so only x and y place them on
    /// screen), so the target shows from the level's first frame, with their inner edge on the target radius
    /// on both sides: nothing of them lies over finished clay, and what they cover of clay still to carve is
    /// told by the glow on the rings left. In the clay's own plane the uncarved clay would hide them.
    /// </summary>
    public const float GuideLinesDepth = -1.5f;

    public const string GuideLinesName = "GuideLines";

    /// <summary>The dark line under each guide line is this many times as wide, a rim either side of the white.</summary>
    public const float GuideOutlineWidthFactor = 2.2f;

    /// <summary>
    /// The outline stands this far behind the white line (further from the camera), so the white always
    /// draws over it.
    /// </summary>
    public const float GuideOutlineDepthBehind = 0.02f;

    public static readonly Color GuideOutlineColor = new(0.16f, 0.11f, 0.1f, 0.85f);

    /// <summary>
    /// The guide lines sit under a root of their own that the developer menu's guide switch shows and hides,
    /// so that a level's set-up, which shows or hides the lines' root, never undoes that switch (nor a
    /// cohort that plays without the lines).
    /// </summary>
    internal static OutlineManager BuildGuides(GameObject root, ClayRig rig)
    {
        var guides = new GameObject("Guides", root.Transform);
        var manager = guides.AddComponent<OutlineManager>();
        var devops = new GameObject("GuideLinesSwitch", guides.Transform);
        manager.LRDevopsRoot = devops;
        var lines = new GameObject(GuideLinesName, devops.Transform);
        lines.Transform.LocalPosition = new Vector3(0, 0, GuideLinesDepth);
        var material = new Material(ClayRigAssets.UnlitShader, "GuideLine") { Color = new Color(1f, 1f, 1f, 0.9f) };
        manager.LRRoot = lines;

        // Built before the white lines, so that at equal order they also come first in the queue.
        var outlines = new GameObject("Outline", lines.Transform);
        outlines.Transform.LocalPosition = new Vector3(0, 0, GuideOutlineDepthBehind);
        var outlineMaterial = new Material(ClayRigAssets.UnlitShader, "GuideOutline") { Color = GuideOutlineColor };
        var outlineWidth = GuideLineWidth * GuideOutlineWidthFactor;
        manager.LROutlineRight = GuideLine("Right", outlines.Transform, outlineMaterial, outlineWidth, sortingOrder: -1);
        manager.LROutlineLeft = GuideLine("Left", outlines.Transform, outlineMaterial, outlineWidth, sortingOrder: -1);
        manager.LRRight = GuideLine("Right", lines.Transform, material, GuideLineWidth, sortingOrder: 0);
        manager.LRLeft = GuideLine("Left", lines.Transform, material, GuideLineWidth, sortingOrder: 0);
        manager.OriginalLRMaterial = material;
        manager.CylinderRootTransform = rig.Clay.Transform;
        manager.LRWidthInsideOffset = -1f;
        var left = guides.AddComponent<RingsLeftHighlight>();
        left.Clay = rig.Clay;
        left.ClayMaterial = rig.ClayMaterial;
        return manager;
    }

    private static LineRenderer GuideLine(string name, Transform parent, Material material, float width, int sortingOrder)
    {
        var line = new GameObject(name, parent).AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = width;
        line.EndWidth = width;
        line.Material = material;
        line.SortingOrder = sortingOrder;
        return line;
    }
}
