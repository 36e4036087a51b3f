using System.Runtime.CompilerServices;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// Opacity and input switches for a whole branch of the interface: <see cref="Alpha"/> multiplies down the
/// hierarchy, <see cref="Interactable"/> false disables every control below, <see cref="BlocksRaycasts"/> false lets
/// the pointer pass through every graphic below.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity 0..1, multiplied with the groups above (unless <see cref="IgnoreParentGroups"/>).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this branch.</summary>
    public bool IgnoreParentGroups { get; set; }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>False when an enabled group on <paramref name="t"/> or above turns interaction off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var components = p.GameObject._components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
