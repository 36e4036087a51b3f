using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.clay;

/// <summary>
/// Scrolls a material's main texture at a constant speed in game time. The material is usually shared, so the
/// offset it had is put back when this component goes.
/// </summary>
public sealed class MaterialPan : Component
{
    public float SpeedFactor = 1f;

    /// <summary>Texture offset units per second.</summary>
    public Vector2 PanSpeed = new(1, 0);

    public Material? MaterialToPan;

    private Vector2 _initialPan;
    private Vector2 _currentOffset;
    private bool _hasInitialPan;

    protected override void Start()
    {
        if (MaterialToPan is null)
        {
            return;
        }

        _initialPan = MaterialToPan.MainTextureOffset;
        _currentOffset = _initialPan;
        _hasInitialPan = true;
    }

    protected override void Update()
    {
        if (MaterialToPan is null)
        {
            return;
        }

        _currentOffset += PanSpeed * SpeedFactor * Time.DeltaTime;
        MaterialToPan.MainTextureOffset = _currentOffset;
    }

    protected override void OnDestroy()
    {
        // Before the first read there is nothing to put back, and zero would overwrite the shared offset.
        if (MaterialToPan is not null && _hasInitialPan)
        {
            MaterialToPan.MainTextureOffset = _initialPan;
        }
    }
}
