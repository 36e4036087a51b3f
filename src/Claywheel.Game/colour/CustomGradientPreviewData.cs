using System.Numerics;
using System.Text.Json.Serialization;
using Claywheel.Engine.Content;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.colour;

/// <summary>
/// The look of a gradient preview: the spacing of the grid and the line each gradient is drawn as. A data
/// asset loaded by name on first use and released after each preview.
/// </summary>
public sealed class CustomGradientPreviewData
{
    public const string ResourcePath = "CustomGradientPreviewData";

    private static readonly ContentAsset<CustomGradientPreviewData> Asset = new(LoadOrWarn);

    /// <summary>Distance between neighbouring lines, world units, across and down.</summary>
    public Vector2 Spacing = new(1.5f, 1.5f);

    /// <summary>Width of a preview line, world units.</summary>
    public float LineWidth = 0.25f;

    private Template? _template;

    /// <summary>A vertical line of unit height through its object's origin, drawn in the gradient's colours.</summary>
    [JsonIgnore]
    public Template GradientPreviewTemplate => _template ??= new Template("GradientPreview", go =>
    {
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0)]);
        line.StartWidth = line.EndWidth = LineWidth;
        line.Material = new Material("unlit", "GradientPreview") { Color = Color.White };
    });

    public static CustomGradientPreviewData? Instance => Asset.Get();

    /// <summary>Releases the loaded asset; the next <see cref="Instance"/> loads it again.</summary>
    public static void Unload()
    {
        ContentLibrary.Current.Unload(ResourcePath);
        Asset.Set(null);
    }

    private static CustomGradientPreviewData? LoadOrWarn(ContentLibrary library)
    {
        var data = library.Exists(ResourcePath) ? library.Load<CustomGradientPreviewData>(ResourcePath) : null;
        if (data is null)
        {
            Log.Warning("Instance for " + ResourcePath + " is null");
        }

        return data;
    }
}
