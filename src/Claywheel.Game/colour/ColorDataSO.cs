/*
 * Moves a colour theme between this asset and the colour manager of the running scene; each
 * operation looks the manager up when it is called and, when there is none, logs an error and
 * changes nothing.
 */
using Claywheel.Engine.Logging;

namespace Claywheel.Game.colour;

/// <summary>A theme asset: one <see cref="colour.ColorData"/>, with the authoring operations that capture it from or show it in the running scene.</summary>
public sealed class ColorDataSO
{
    public const string NoManagerMessage = "Color manager is null! Maybe enter play mode?";

    public ColorData ColorData = new();

    public void CacheColorsFromScene()
    {
        if (Manager() is { } manager)
        {
            manager.CacheColorsToColorDataSO(this, true);
        }
    }

    public void CacheColorsFromCurrentColorData()
    {
        if (Manager() is { } manager)
        {
            manager.CacheColorsToColorDataSO(this, false);
        }
    }

    public void SetColorsToColorManagerCurrentColorData()
    {
        if (Manager() is { } manager)
        {
            // A copy, so that later changes to the manager's colours and gradients do not reach
            // this stored theme; textures stay shared.
            manager.CurrentColorData = ColorData.Copy();
            manager.SetCurrentColorDataToScene();
        }
    }

    private static ColorRuntimeManager? Manager()
    {
        var manager = ColorRuntimeManager.Instance;
        if (manager is null)
        {
            Log.Error(NoManagerMessage);
        }

        return manager;
    }
}
