using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.colour;

/// <summary>Lays a list of gradients out in the scene as a grid of coloured lines, for authors to compare them.</summary>
public sealed class CustomGradientLRDisplay : Component
{
    public const string ObjectName = "CustomGradientLRDisplay";

    private static CustomGradientLRDisplay? _instance;

    /// <summary>The scene's display; made on a new object of its own when there is none.</summary>
    public static CustomGradientLRDisplay Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<CustomGradientLRDisplay>(includeInactive: true)
                    ?? new GameObject(ObjectName).AddComponent<CustomGradientLRDisplay>();
            }

            return _instance!;
        }
    }

    /// <summary>Number of columns of the grid for <paramref name="count"/> gradients: the smallest whole number whose square holds them.</summary>
    public static int ColumnsFor(int count) => (int)MathF.Ceiling(MathF.Sqrt(count));

    /// <summary>
    /// One line per gradient, row by row from the top, centred on the origin; a gradient of more than two colour
    /// keys gets one line point per key so its colours land on the line's points. The main camera is set to
    /// frame the grid on black.
    /// </summary>
    public void PreviewGradientsInScene(IReadOnlyList<Gradient> gradients)
    {
        var data = CustomGradientPreviewData.Instance;
        if (data is null)
        {
            Log.Error("CustomGradientLRDisplay - no preview data; nothing previewed", this);
            return;
        }

        var template = data.GradientPreviewTemplate;
        var spacing = data.Spacing;
        CustomGradientPreviewData.Unload();

        var n = gradients.Count;
        var c = Math.Max(1, ColumnsFor(n));
        var start = (1 - c) / 2f * spacing;
        for (var i = 0; i < n; i++)
        {
            var position = start + new Vector2(spacing.X * (i % c), spacing.Y * (c - 1 - (i / c)));
            var line = template.Instantiate(Transform, new Vector3(position, 0), Quaternion.Identity).GetComponent<LineRenderer>()!;
            var gradient = gradients[i];
            line.ColorGradient = CustomGradientUtilities.Clone(gradient);
            var k = gradient.ColorKeys.Length;
            if (k > 2)
            {
                var points = new Vector3[k];
                for (var j = 0; j < k; j++)
                {
                    points[j] = new Vector3(0, -0.5f + (j / (float)(k - 1)), 0);
                }

                line.SetPositions(points);
            }
        }

        if (Camera.Main is { } camera)
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.Orthographic = true;
            camera.OrthographicSize = MathF.Ceiling(spacing.Y * c) * 0.5f;
        }
    }

    /// <summary>Destroys the display's object with every line under it.</summary>
    public void ClearPreview() => GameObject.Destroy(GameObject);

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
