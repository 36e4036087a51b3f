using System.Diagnostics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;

namespace Claywheel;

/// <summary>
/// Looks at the game after every frame of a run: when the menu first takes input (the start-up figure), and
/// whether the frame lay wholly inside a level's play and carved the clay (the steady-state figures).
/// </summary>
internal sealed class FrameWatch(RunReport report, LevelTally tally)
{
    private int _playChangesSeen = tally.PlayChanges;

    /// <summary>Real milliseconds since this process started.</summary>
    public static double MillisecondsSinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    /// <summary>The menu is on the screen and a press on its play control would reach the control.</summary>
    public static bool MenuTakesInput()
    {
        if (GameLogic.Instance?.CurrentState is not GameStateMenu menu || menu.ObjectToActivate is not { ActiveInHierarchy: true } screen)
        {
            return false;
        }

        var button = FindButton(screen.Transform, AutoPlayer.PlayButtonName);
        if (button is null || !button.Interactable || !button.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        var rect = button.GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return false;
        }

        for (var t = EventSystem.Current?.Raycast(rect.PointAt(new System.Numerics.Vector2(0.5f, 0.5f)))?.GameObject.Transform; t is not null; t = t.Parent)
        {
            if (t == button.Transform)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Records one frame that has just ended.</summary>
    public void AfterFrame(float milliseconds, long allocatedBytes)
    {
        if (report.StartupMs is null && MenuTakesInput())
        {
            report.StartupMs = Math.Round(MillisecondsSinceProcessStart(), 1);
        }

        // A frame in which play began or ended holds a set-up or an end: it is not steady play.
        var steady = tally.InPlay && tally.PlayChanges == _playChangesSeen && GameLogic.Instance?.CurrentState is GameStateGameplay;
        _playChangesSeen = tally.PlayChanges;
        var kind = !steady ? FrameKind.Other : tally.CarvedThisFrame ? FrameKind.Carving : FrameKind.Play;
        report.AddFrame(milliseconds, allocatedBytes, kind);
    }

    private static Button? FindButton(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name && child.GameObject.GetComponent<Button>() is { } button && Component.Exists(button))
            {
                return button;
            }

            if (FindButton(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}
