using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.colour;
using Claywheel.Game.flow;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    /// <summary>
    /// The wall stands behind the clay and in front of the background line: far enough back that the pot
    /// and its guides always draw over it, well inside the far plane.
    /// </summary>
    public const float WallDepth = 6f;

    /// <summary>Half width of the wall: wider than the view of any window shape.</summary>
    public const float WallHalfWidth = 30f;

    /// <summary>
    /// The wall's colour is the theme's wall gradient, its main texture; this only lets a little of the
    /// background through, so the target's silhouette, cut out of it, still reads as the background.
    /// </summary>
    public static readonly Color WallColor = new(1f, 1f, 1f, 0.85f);

    /// <summary>
    /// The background wall with the target pot's silhouette cut out, rebuilt at each level set-up. It takes
    /// the level's height scale like the clay, so the cut-out keeps matching the target; its object is the
    /// one the developer menu's background-wall switch shows and hides. The theme manager bakes each
    /// theme's wall gradient into its material.
    /// </summary>
    internal static MeshWall BuildWall(ClayRig rig, GameplayManager gameplay, ColorRuntimeManager colours)
    {
        var wallObject = new GameObject("BackgroundWall", rig.Clay.Transform.Parent);
        wallObject.Transform.LocalPosition = new Vector3(0, 0, WallDepth);
        var filter = wallObject.AddComponent<MeshFilter>();
        var material = new Material(ClayRigAssets.UnlitShader, "BackgroundWall") { Color = WallColor, RenderQueue = Material.TransparentQueue };
        var renderer = wallObject.AddComponent<MeshRenderer>();
        renderer.Material = material;
        colours.PotteryWallMaterial = material;

        // Behind the pot and its guides and writing no depth, like the background line it veils.
        renderer.IsBackdrop = true;

        // The cut-out shows the target wherever the clay is carved inside it, so it hides with the guides
        // (a bonus level's carving from memory, painting, sculpting only).
        gameplay.GuideRenderers.Add(renderer);
        var wall = wallObject.AddComponent<MeshWall>();
        wall.Filter = filter;
        wall.XExtent = WallHalfWidth;
        gameplay.UseWall = true;
        gameplay.CurrentMeshWall = wall;
        gameplay.BackgroundRootObject = wallObject;
        gameplay.TransformsToScaleList.Add(wallObject.Transform);
        return wall;
    }
}
