using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;

namespace Claywheel.Game.scene;

/// <summary>The objects of the clay rig that the rest of the scene assembly and the tests reach for.</summary>
internal sealed record ClayRig(
    Camera Camera,
    Light Light,
    GameObject Wheel,
    MeshDeform Clay,
    MeshDeform Reference,
    MeshController Controller,
    ParticleEffect Chips,
    Material ClayMaterial);
