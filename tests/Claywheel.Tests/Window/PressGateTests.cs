using Claywheel.Engine.Raylib.Hosting;

namespace Claywheel.Tests.Window;

public sealed class PressGateTests
{
    /// <summary>Each poll as "d" (down) or "u" (up), "f" focused or "n" not, "i" inside or "o" outside; then what the game must see.</summary>
    [Theory]
    [InlineData("ufi dfi dfi ufi", "_##_")]
    [InlineData("uni dfi dfi ufi dfi", "____#")]
    [InlineData("ufo dfo dfi dfi ufi dfi", "_____#")]
    [InlineData("ufi dfi dni dfi ufi dfi", "_#___#")]
    [InlineData("ufi dfi dfo dfo ufo", "_###_")]
    [InlineData("dfi dfi ufi dfi", "___#")]
    public void A_press_counts_only_when_it_began_inside_the_focused_window(string polls, string seen)
    {
        var gate = new PressGate();
        var result = string.Empty;
        foreach (var poll in polls.Split(' '))
        {
            result += gate.Filter(poll[0] == 'd', poll[1] == 'f', poll[2] == 'i') ? '#' : '_';
        }

        Assert.Equal(seen, result);
    }
}
