using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.feedback;

/// <summary>Plays <see cref="Data"/> when its button is clicked (pressed and released on it).</summary>
public sealed class PlayAudioOnButtonClick : Component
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
            _listened.OnClick += OnClick;
        }
    }

    protected override void OnDestroy()
    {
        if (_listened is not null)
        {
            _listened.OnClick -= OnClick;
        }
    }

    private void OnClick() => AudioManager.Instance?.PlayAudioSFXData(Data);
}
