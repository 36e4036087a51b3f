using System.Text.Json.Serialization;
using Claywheel.Game.clay;

namespace Claywheel.Game.obstacles;

/// <summary>The data of one level: its target shape, named in content and resolved when the level list loads.</summary>
public sealed class LevelData
{
    /// <summary>Content name of the level's target shape asset ("models/...").</summary>
    [JsonPropertyName("TargetModelData")]
    public string TargetModelDataName = string.Empty;

    /// <summary>The level's target shape; null until resolved, or when the named asset cannot be loaded.</summary>
    [JsonIgnore]
    public PotteryModelData? TargetModelData;
}
