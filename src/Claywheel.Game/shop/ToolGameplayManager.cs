/*
 * Runs the in-game tool picker between the tool shop and the carving controller. Setup subscribes
 * to the shop's selection and to the game state and builds the entries; later selection changes
 * arrive as events that re-mark the entries and redraw the current-tool button. Show blocks
 * carving twice over, with the gameplay manager's full-screen ignore area and the controller's
 * input switch. Both ways of closing lift the two blocks through the same delayed sequence, so a
 * new way to close must start it too.
 */
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.flow;

namespace Claywheel.Game.shop;

/// <summary>
/// The in-game tool picker: a button showing the selected tool that opens a panel of the owned tools. While
/// the panel is open no touch carves; closing it lets carving back in one frame later, so the closing touch
/// never starts a carve. Its canvas is shown only in the gameplay state.
/// </summary>
public sealed class ToolGameplayManager : Component
{
    public const string AllowInputSequence = "AllowInputCRT";

    public Canvas? ToolGameplayCanvas;

    /// <summary>The picker panel; open while active.</summary>
    public GameObject? ToolDisplayRootObject;

    /// <summary>Shows the selected tool.</summary>
    public ToolGameplayUI? CurrentToolGameplayUI;

    public Template? TemplateToolGameplayUI;
    public Transform? ToolGameplayUIRoot;
    public List<ToolGameplayUI> ToolGameplayUIList = [];

    private ToolManager? _shop;
    private StateMachine? _stateMachine;

    public bool IsShown => GameObject.Exists(ToolDisplayRootObject) && ToolDisplayRootObject!.ActiveSelf;

    private ToolManager? Shop => Exists(_shop) ? _shop : _shop = ToolManager.Instance;

    protected override void OnDestroy()
    {
        // Takes the picker off both events, so that a shop or state machine that outlives it does
        // not call into a destroyed component. The null tests cover a picker that was never set
        // up.
        _shop?.OnSelectedIndexChanged.RemoveListener(OnSelectedIndexChanged);
        _stateMachine?.OnStateChanged.RemoveListener(OnGameStateChanged);
    }

    /// <summary>Follows the shop's selection, makes one entry per tool and follows the game state.</summary>
    public void Setup(ToolManager shop)
    {
        _shop = shop;
        shop.OnSelectedIndexChanged.AddListener(OnSelectedIndexChanged);
        // No entries exist yet on a first set-up, so this call only fills the current-tool button;
        // the loop below marks each entry as it is made.
        OnSelectedIndexChanged(shop.SelectedIndex);
        if (TemplateToolGameplayUI is not null)
        {
            for (var i = 0; i < shop.ToolDataList.Count; i++)
            {
                var entry = GameObject.Instantiate(TemplateToolGameplayUI, ToolGameplayUIRoot).GetComponentInChildren<ToolGameplayUI>(includeInactive: true);
                if (entry is null)
                {
                    continue;
                }

                entry.Setup(i, shop.ToolDataList[i].UISprite, this);
                entry.SetMarked(i == shop.SelectedIndex);
                ToolGameplayUIList.Add(entry);
            }
        }

        _stateMachine = GameLogic.Instance;
        if (_stateMachine is not null)
        {
            _stateMachine.OnStateChanged.AddListener(OnGameStateChanged);
            // The event reports changes only, so the state already current is applied by hand;
            // otherwise the canvas would keep its scene setting until the next change.
            OnGameStateChanged(null, _stateMachine.CurrentState);
        }
    }

    public void OnSelectedIndexChanged(int index)
    {
        var shop = Shop;
        if (shop is null)
        {
            return;
        }

        foreach (var entry in ToolGameplayUIList)
        {
            if (Exists(entry))
            {
                entry.SetMarked(entry.MyIndex == index);
            }
        }

        if (!Exists(CurrentToolGameplayUI))
        {
            return;
        }

        // An index outside the list gives an empty picture instead of an exception: with three
        // tools, 0 to 2 have a picture while -1 and 3 give null.
        Sprite? icon = index >= 0 && index < shop.ToolDataList.Count ? shop.ToolDataList[index].UISprite : null;
        CurrentToolGameplayUI!.Setup(index, icon, this);
    }

    public void OnGameStateChanged(State? oldState, State? newState)
    {
        if (Exists(ToolGameplayCanvas))
        {
            ToolGameplayCanvas!.Enabled = newState is GameStateGameplay;
        }
    }

    public void ToggleDisplay()
    {
        if (IsShown)
        {
            CancelAndHide();
        }
        else
        {
            Show();
        }
    }

    public void Show()
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is not null)
        {
            gameplay.UseEntireScreehAsIgnoreArea = true;
        }

        var shop = Shop;
        for (var i = 0; i < ToolGameplayUIList.Count; i++)
        {
            // Ownership is read at each opening, so a tool bought since the last one appears
            // without rebuilding the entries.
            var owned = shop is not null && i < shop.ToolDataList.Count && shop.ToolDataList[i].IsOwned;
            ToolButtonUI.SetActive(ToolGameplayUIList[i].GameObject, owned);
        }

        ToolButtonUI.SetActive(ToolDisplayRootObject, true);

        // The press that opened the picker ends here; the stopped controller would not see its release.
        var controller = gameplay?.ModifyingMeshController;
        if (Exists(controller))
        {
            controller!.ForceStopDeforming();
        }

        SetCanUpdateInput(gameplay, false);
    }

    public void CancelAndHide()
    {
        ToolButtonUI.SetActive(ToolDisplayRootObject, false);
        StartSequence(AllowInputSequence, AllowInputCRT());
    }

    public void ChooseToolAndHide(int index)
    {
        ToolButtonUI.SetActive(ToolDisplayRootObject, false);
        // Only the shop is told; the marks and the button picture change when its selection event
        // reaches OnSelectedIndexChanged.
        Shop?.ExternalSetSelectedIndex(index, false);
        StartSequence(AllowInputSequence, AllowInputCRT());
    }

    private IEnumerator<Wait> AllowInputCRT()
    {
        yield return Wait.NextFrame;
        // Looked up after the wait, so the blocks are lifted on the manager present in that frame.
        var gameplay = GameplayManager.Instance;
        SetCanUpdateInput(gameplay, true);
        if (gameplay is not null)
        {
            gameplay.UseEntireScreehAsIgnoreArea = false;
        }
    }

    private static void SetCanUpdateInput(GameplayManager? gameplay, bool value)
    {
        var controller = gameplay?.ModifyingMeshController;
        if (Exists(controller))
        {
            controller!.CanUpdateInput = value;
        }
    }
}
