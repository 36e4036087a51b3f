using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.feedback;

/// <summary>Plays <see cref="Data"/> as soon as the pointer goes down on its button, before any release.</summary>
public sealed class PlayAudioOnButtonDown : Component
{
    /// <summary>The button; the one on the same object when unset.</summary>
    public Button? Button;

    public AudioSFXData? Data;

    private Button? _listened;

    protected override void Awake()
    {
        Button ??= GetComponent<Button>();
        _listened = Button;
        if (_listened is not null)
        {
            _listened.OnPress += OnPress;
        }
    }

    protected override void OnDestroy()
    {
        if (_listened is not null)
        {
            _listened.OnPress -= OnPress;
        }
    }

    private void OnPress() => AudioManager.Instance?.PlayAudioSFXData(Data);
}
