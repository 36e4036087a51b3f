/*
 * Lets HumanPlayer play from a fresh start until three games have ended, and checks that it wins
 * them by moving the held pointer, without allocating once warm. MeasuredDriver sits between the
 * engine and the player: it passes each frame on, then counts held frames, moved frames and
 * allocated bytes. The win listener and the start listener share the win count, which decides when
 * the byte count begins.
 */
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Game.devtools;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.devtools;

/// <summary>The human-like player on the real scene and the headless host, from a fresh start.</summary>
public class HumanPlayerTests : GameFlowTest
{
    private sealed class MeasuredDriver(IInputDriver inner) : IInputDriver
    {
        public bool Measuring;
        public long Bytes;
        public int HeldFrames;
        public int MovedWhileHeld;
        private System.Numerics.Vector2 _last;

        public void Drive(InputState state)
        {
            // Taken right around the inner call and for this thread alone, so what the game and
            // the host allocate in the frame is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.Drive(state);
            if (Measuring)
            {
                Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            if (state.PointerHeld)
            {
                HeldFrames++;
                MovedWhileHeld += state.PointerPosition != _last ? 1 : 0;
            }

            // Kept for released frames too, so the first frame of a press is compared with where
            // the pointer was just before it.
            _last = state.PointerPosition;
        }
    }

    [Fact]
    public void It_wins_the_tutorial_and_the_first_levels_by_sweeping_the_pointer_and_allocates_nothing_once_warm()
    {
        Build(withServices: true);
        var won = 0;
        var over = 0;
        Gameplay.OnGameWon.AddListener(_ => won++);
        Gameplay.OnGameOver.AddListener(_ => over++);
        var player = new HumanPlayer(seed: 5);
        var measured = new MeasuredDriver(player);
        // Measuring starts with the first game that begins after a win; everything before that is
        // warm-up and may allocate.
        Gameplay.OnGameStart.AddListener(_ => measured.Measuring = won > 0);
        EngineInput.Driver = measured;

        // Losses end the wait as well, so a losing player fails quickly on the count below and
        // does not use up all 12000 frames.
        var done = Host.StepUntil(() => won + over >= 3, maxFrames: 12000);

        Assert.True(done, $"after 12000 frames: {won} won, {over} lost; in {Current}");
        Assert.Equal(3, won);
        Assert.True(player.Presses >= 3 && player.Passes > 10, $"{player.Presses} presses, {player.Passes} passes");

        // Sweeps, not holds: the held pointer moves nearly every frame.
        Assert.True(measured.MovedWhileHeld > 0.9 * measured.HeldFrames, $"{measured.MovedWhileHeld} of {measured.HeldFrames} held frames moved");
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, measured.Bytes);
    }
}
