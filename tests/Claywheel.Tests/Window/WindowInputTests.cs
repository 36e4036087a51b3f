/*
 * Checks two static parts of WindowInput without opening a window: its key table must feed each
 * engine key except None, and ToEngine must flip y against the window height and leave x alone.
 */
using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Raylib.Hosting;

namespace Claywheel.Tests.Window;

public sealed class WindowInputTests
{
    [Fact]
    public void Every_engine_key_is_fed_by_a_window_key()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
            {
                continue;
            }

            var found = false;
            foreach (var (_, to) in WindowInput.Keys)
            {
                found |= to == key;
            }

            Assert.True(found, $"No window key feeds {key}.");
        }
    }

    /// <summary>
    /// For a height of 960, y = 950 becomes 960 - 950 = 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 960)]
    [InlineData(10, 950, 10, 10)]
    [InlineData(539.5f, 960, 539.5f, 0)]
    public void Window_positions_turn_into_bottom_left_origin_with_y_up(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), WindowInput.ToEngine(new Vector2(x, y), 960));
}
