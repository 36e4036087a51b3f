namespace Claywheel.Game.platform;

/// <summary>The publisher SDK's cross-promotion tile.</summary>
public interface IPublisherCrossPromo
{
    /// <summary>Shows the tile; <paramref name="onSuccess"/> gets a description of the promoted item.</summary>
    void ShowCrossPromo(Action<string>? onSuccess, Action? onFailure);

    void HideCrossPromo();
}
