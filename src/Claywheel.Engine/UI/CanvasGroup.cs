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
    // Bumped by every change that can alter an answer of AllowsInteraction anywhere: a group's interaction
    // flags, or a group coming into or out of play. Controls keep their answer while it and their transform's
    // version (which follows every reparenting above them) hold.
    private static int _interactionVersion;

    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    /// <summary>
    /// Changes whenever a group's <see cref="Interactable"/> or <see cref="IgnoreParentGroups"/> changes or a group
    /// is enabled or disabled (its object's activation and destruction included), in any scene; main thread only.
    /// </summary>
    public static int InteractionVersion => _interactionVersion;

    /// <summary>Opacity 0..1, multiplied with the groups above (unless <see cref="IgnoreParentGroups"/>).</summary>
    public float Alpha
    {
        get => _alpha;
        set => UIWorld.SetInput(ref _alpha, Math.Clamp(value, 0f, 1f));
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                _interactionVersion++;
            }
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => UIWorld.SetInput(ref _blocksRaycasts, value);
    }

    /// <summary>Stops the groups above from affecting this branch.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value)
            {
                _ignoreParentGroups = value;
                _interactionVersion++;
                UIWorld.NoteChange();
            }
        }
    }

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

    protected internal override void OnEnable()
    {
        _interactionVersion++;
        UIWorld.NoteChange();
    }

    protected internal override void OnDisable()
    {
        _interactionVersion++;
        UIWorld.NoteChange();
    }
}
