namespace Claywheel.Game.devtools;

/// <summary>One material of an exported MTL file; the exporter knows no texture files, so there is never a texture name.</summary>
public sealed record ObjMaterial(string name, string? textureName = null);
