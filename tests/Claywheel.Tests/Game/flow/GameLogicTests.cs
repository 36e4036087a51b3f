/*
 * Walks the game's state machine over the real scene, from menu to setup, gameplay, pause, the two
 * end states and the post-level state, and checks what each move does. A test first stores
 * settings, then calls Build, because the first menu visit happens inside Build and reads them.
 * Moves are made with Go or with the states' own methods, and Host.Step supplies the frames that
 * the setup needs before it hands over to the gameplay. Level events collect in Events, which
 * tests clear just before the move they measure. Build is called without services here, so the
 * post-level state waits until the test moves it on.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;

namespace Claywheel.Tests.Game.flow;

public sealed class GameLogicTests : GameFlowTest
{
    /// <summary>
    /// Yields once a frame and has no end of its own, so a sequence running it can be found stopped
    /// only if something else stopped it.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Call this before Build. The tutorial flag is what makes the game treat the player as
    /// returning; without it, Play would set up the tutorial, not the level stored here.
    /// </summary>
    private void StoreReturningPlayer(int levelIndex)
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, levelIndex);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
    }

    [Fact]
    public void First_launch_sets_the_frame_rate_and_loads_the_volume_and_later_menu_visits_do_neither()
    {
        // Has to be stored before Build: the assertions below hold without a single frame being
        // stepped, so the volume is loaded while the scene is built.
        SettingsStore.Current.SetFloat(AudioManager.PPKey_Volume, 0.3f);
        Build();

        Assert.Equal("GameStateMenu", Current);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(0.3f, Audio.SliderVolume);

        PlayFromMenu();
        Go<GameStatePaused>();
        // Both values are moved away from what a first launch would set. A second load on the way
        // back would show up as 60 frames and a volume of 0.9, not -1 and 0.3.
        Time.TargetFrameRate = -1;
        SettingsStore.Current.SetFloat(AudioManager.PPKey_Volume, 0.9f);
        // Turned off by hand so that the last assertion can tell that going back to the menu turns
        // it on again.
        Get<GameStateSetup>().AutoGoToGameplay = false;
        Get<GameStatePaused>().GoToMenu();

        Assert.Equal("GameStateMenu", Current);
        Assert.Equal(-1, Time.TargetFrameRate);
        Assert.Equal(0.3f, Audio.SliderVolume);
        Assert.True(Get<GameStateSetup>().AutoGoToGameplay);
    }

    [Fact]
    public void The_volume_is_0_5_when_none_is_stored_and_leaving_the_menu_stores_only_a_changed_volume()
    {
        Build();
        Assert.Equal(0.5f, Audio.SliderVolume);

        // The volume is still the default 0.5 when the menu is left, so no key may be written.
        PlayFromMenu();
        Assert.False(SettingsStore.Current.HasKey(AudioManager.PPKey_Volume));

        // Back in the menu the slider goes from 0.5 to 0.8, and it is the next departure from the
        // menu, inside PlayFromMenu, that writes the new value.
        Get<GameStatePaused>().GoToMenu();
        Audio.ChangeVolume(0.8f);
        PlayFromMenu();
        Assert.Equal(0.8f, SettingsStore.Current.GetFloat(AudioManager.PPKey_Volume));
    }

    /// <summary>
    /// Numbers are pulled to the nearer end of the range, 7 to 1 and -1 to 0. NaN has no nearer end
    /// and falls back to the default of 0.5.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void A_stored_volume_outside_0_to_1_is_reported_and_replaced(float stored, float used)
    {
        SettingsStore.Current.SetFloat(AudioManager.PPKey_Volume, stored);
        Build();

        Assert.Equal(used, Audio.SliderVolume);
        // The cohort start-up logs warnings of its own, so they are subtracted; the one left over
        // is the report about the volume.
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning) - CohortStartupWarnings);
    }

    [Fact]
    public void Play_on_first_launch_starts_a_session_sets_up_the_tutorial_and_starts_it_one_frame_later()
    {
        Build();
        Events.Clear();
        var play = new GameObject("PlayButton", null, Scene).AddComponent<EffectChangeGameState>();
        // The effect needs its target state before Execute; without one it refuses, as a later
        // test shows.
        play.GameState = Get<GameStateSetup>();

        play.Execute();
        Assert.Equal("GameStateSetup", Current);
        // All three events are raised inside Execute, before any frame passes. The start event is
        // missing here because the gameplay begins with the next step.
        Assert.Equal(["session", "index(0)", "setup(False,False)"], Events);
        Assert.True(Gameplay.IsPlayingTutorial);
        Assert.True(Gameplay.RootObjectToActivate!.ActiveSelf);

        Host.Step();
        Assert.Equal("GameStateGameplay", Current);
        Assert.Equal(["session", "index(0)", "setup(False,False)", "start(0)"], Events);
    }

    /// <summary>
    /// Which setup each road into the setup state asks for. Every row first plays once from the menu, puts the
    /// game on <paramref name="index"/>, then takes its road.
    /// </summary>
    [Theory]
    [InlineData("menu", 2, "session,index(2),setup(False,False)")]
    [InlineData("menu", 9, "index(10),setup(True,True)")]
    [InlineData("won", 2, "index(3),setup(True,True)")]
    [InlineData("won", 4, "index(5),setup(True,True)")]
    [InlineData("lost", 2, "session,index(2),setup(False,False)")]
    [InlineData("lost", 4, "index(5),setup(True,True)")]
    [InlineData("lost", 14, "index(15),setup(True,True)")]
    [InlineData("replay", 2, "session,index(2),setup(False,True)")]
    [InlineData("replay", 4, "index(4),setup(False,True)")]
    [InlineData("skip", 2, "session,index(3),setup(True,True)")]
    public void Each_road_into_the_setup_asks_for_its_own_setup(string road, int index, string expected)
    {
        // Level 1 is just a starting point; the row's own index is set once the gameplay is
        // running.
        StoreReturningPlayer(1);
        Build();
        PlayFromMenu();
        // Every fifth level, at index 4, 9, 14 and so on, is a bonus level, which is why those
        // rows differ from the rows with index 2.
        Gameplay.SetCurrentLevelIndex(index);
        Events.Clear();

        var setup = Get<GameStateSetup>();
        switch (road)
        {
            // Passes through the game over and back to the menu first, so that Play is pressed
            // after a finished round. The events of that detour are cleared, leaving those of the
            // setup. Index 9 then moves on to 10, while index 2 stays and opens a new session.
            case "menu":
                Go<GameStateGameOver>();
                Get<GameStateGameOver>().ResetAndGoToMenu();
                Events.Clear();
                Go<GameStateSetup>();
                break;
            case "won":
                Get<GameStateGameplay>().GoToLevelWon();
                Go<GameStatePostOver>();
                Go<GameStateSetup>();
                break;
            // A lost normal level is played again in a new session: 2 gives index(2). A lost bonus
            // level is not repeated: 4 gives index(5) with no session event, the same result as
            // winning it.
            case "lost":
                Get<GameStateGameplay>().GoToGameOver();
                Go<GameStatePostOver>();
                Go<GameStateSetup>();
                break;
            case "replay":
                Get<GameStateGameplay>().GoToGameOver();
                // Leaves the game over for the post-level state by itself, so this road has no Go
                // to that state. The test makes just the last move, into the setup.
                setup.DoResetLevelKeepScore();
                Assert.Equal("GameStatePostOver", Current);
                Go<GameStateSetup>();
                break;
            // The skip road. The request made here turns a loss on level 2 into index(3) with both
            // setup flags true, as after a win, though a session event still comes first.
            default:
                Get<GameStateGameplay>().GoToGameOver();
                setup.DoNextLevelKeepScore();
                Go<GameStateSetup>();
                break;
        }

        Assert.Equal(expected, string.Join(",", Events));
        // Both requests count for one setup. If either stayed on, the following setup would replay
        // or skip a level nobody asked for.
        Assert.False(setup.ResetLevelKeepScore);
        Assert.False(setup.NextLevelKeepScore);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_post_level_state_remembers_what_came_before_and_never_moves_on_by_itself()
    {
        StoreReturningPlayer(1);
        Build();
        PlayFromMenu();
        Go<GameStateLevelWon>();
        Go<GameStatePostOver>();
        // Two seconds of frames at 60 a second, far more than the single frame after which the
        // setup moves on.
        Host.Step(120);

        Assert.Equal("GameStatePostOver", Current);
        Assert.IsType<GameStateLevelWon>(Get<GameStatePostOver>().StateBeforeOver);
    }

    [Fact]
    public void The_setup_clears_the_interstitial_mark_and_without_auto_play_stays_where_it_is()
    {
        StoreReturningPlayer(1);
        Build();
        var setup = Get<GameStateSetup>();
        // Both flags are set before the state is entered, since entering it is what clears the
        // mark and reads the auto play.
        setup.ShouldShowInterstitial = true;
        setup.AutoGoToGameplay = false;

        Go<GameStateSetup>();
        Host.Step(5);

        Assert.False(setup.ShouldShowInterstitial);
        Assert.Equal("GameStateSetup", Current);
    }

    [Fact]
    public void A_setup_left_within_its_frame_does_not_move_on_to_the_gameplay_afterwards()
    {
        StoreReturningPlayer(1);
        Build();
        // No frame is stepped between these two moves, so the setup is left while its move to the
        // gameplay is still pending. Three frames later that move must not have pulled the player
        // out of the menu.
        Go<GameStateSetup>();
        Go<GameStateMenu>();
        Host.Step(3);

        Assert.Equal("GameStateMenu", Current);
    }

    [Fact]
    public void Pause_stops_game_time_and_carving_and_resume_continues_the_level_without_restarting_it()
    {
        StoreReturningPlayer(1);
        Build();
        PlayFromMenu();
        // Executing is the nested machine's initial state. Moving off it first lets the test tell
        // a resume, which keeps WaitingForInput, from a restart, which would return to Executing.
        Get<GameStateGameplay>().GoToWaitingForInput();
        Events.Clear();

        Go<GameStatePaused>();
        Assert.Equal(0, Time.TimeScale);
        Assert.True(Gameplay.UseEntireScreehAsIgnoreArea);

        Go<GameStateGameplay>();
        Assert.Equal(1, Time.TimeScale);
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
        // A restarted level would have raised setup or start events again.
        Assert.Empty(Events);
        var sub = Get<GameStateGameplay>().MySubStateMachine!;
        Assert.IsType<GameplaySubStateWaitingForInput>(sub.CurrentState);
        Assert.True(sub.CurrentState!.ObjectToActivate!.ActiveInHierarchy);
    }

    [Fact]
    public void A_new_gameplay_resets_the_nested_machine_and_warns_when_it_is_already_initial()
    {
        StoreReturningPlayer(1);
        Build();
        PlayFromMenu();
        // A new gameplay sends the nested machine to its initial state. On the first run it is
        // already there, so the machine discards the change and logs this warning.
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "Discarded attempt to change to the same state: GameplaySubStateExecuting"));

        var gameplay = Get<GameStateGameplay>();
        // Off the initial state, the reset by the next gameplay is a real change. The warning
        // count at the end therefore stays at the one from the first run.
        gameplay.GoToWaitingForInput();
        Go<GameStateLevelWon>();
        Go<GameStatePostOver>();
        Go<GameStateSetup>();
        Host.Step();

        Assert.IsType<GameplaySubStateExecuting>(gameplay.MySubStateMachine!.CurrentState);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning) - CohortStartupWarnings);
    }

    [Fact]
    public void Pause_then_menu_tears_the_level_down_before_the_menu_starts_and_ends_its_progress_check()
    {
        StoreReturningPlayer(1);
        Build();
        PlayFromMenu();
        var root = Gameplay.RootObjectToActivate!;
        var chip = new GameObject("Chip", root.Transform);
        chip.AddComponent<GameplayRegisteredObject>();
        // Started under the name of the progress check, so the teardown has to find and stop it by
        // that name.
        Gameplay.StartSequence(GameplayManager.GameplayCheckProgressSequence, Forever());
        var order = new List<string>();
        Gameplay.OnPreGameOver.AddListener(() => order.Add("preGameOver"));
        Gameplay.OnObstacleClear.AddListener(() => order.Add("obstacleClear"));
        // Notes whether the level root is shown at the moment of each state change. That proves
        // the order: the root is already hidden when the menu is announced, not hidden by the menu
        // afterwards.
        Logic.OnStateChanged.AddListener((_, current) => order.Add($"{current!.GetType().Name} root {(root.ActiveSelf ? "shown" : "hidden")}"));

        Go<GameStatePaused>();
        order.Clear();
        Get<GameStatePaused>().GoToMenu();
        Host.Step();

        Assert.Equal(["preGameOver", "obstacleClear", "GameStateMenu root hidden"], order);
        Assert.False(chip.IsAlive);
        Assert.False(Gameplay.IsSequenceRunning(GameplayManager.GameplayCheckProgressSequence));
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void Leaving_the_lost_game_tears_the_level_down_and_the_lost_game_re_arms_the_auto_play()
    {
        StoreReturningPlayer(1);
        Build();
        PlayFromMenu();
        var setup = Get<GameStateSetup>();
        // The game is already past the setup, so this stops nothing now; it gives the loss
        // something to switch back on.
        setup.AutoGoToGameplay = false;
        var cleared = 0;
        Gameplay.OnObstacleClear.AddListener(() => cleared++);

        Get<GameStateGameplay>().GoToGameOver();
        Assert.True(setup.AutoGoToGameplay);
        // The level stays visible behind the game over. The teardown comes with leaving that
        // state, and the obstacle clear is raised once over the whole way.
        Assert.True(Gameplay.RootObjectToActivate!.ActiveSelf);

        Get<GameStateGameOver>().ResetAndGoToMenu();
        Assert.Equal("GameStateMenu", Current);
        Assert.False(Gameplay.RootObjectToActivate.ActiveSelf);
        Assert.Equal(1, cleared);
    }

    [Fact]
    public void A_win_creates_the_win_template_under_the_gameplay_manager_every_time()
    {
        StoreReturningPlayer(1);
        Build();
        var made = 0;
        // The factory counts its calls, so a template made once and then reused would give 1 at
        // the end, not 2.
        Get<GameStateLevelWon>().TemplateToInstantiateOnWin = new Template("Confetti", _ => made++);
        PlayFromMenu();

        Go<GameStateLevelWon>();
        Assert.NotNull(Gameplay.Transform.Find("Confetti"));
        Go<GameStatePostOver>();
        Go<GameStateSetup>();
        Host.Step();
        Go<GameStateLevelWon>();

        Assert.Equal(2, made);
    }

    [Fact]
    public void The_sub_state_controls_move_the_nested_machine_only()
    {
        StoreReturningPlayer(1);
        Build();
        PlayFromMenu();
        var gameplay = Get<GameStateGameplay>();

        gameplay.GoToWaitingForInput();
        Assert.IsType<GameplaySubStateWaitingForInput>(gameplay.MySubStateMachine!.CurrentState);
        gameplay.GoToExecuting();
        Assert.IsType<GameplaySubStateExecuting>(gameplay.MySubStateMachine.CurrentState);
        Assert.Equal("GameStateGameplay", Current);
    }

    [Fact]
    public void A_change_effect_without_a_state_is_refused_with_an_error()
    {
        Build();
        var effect = new GameObject("Button", null, Scene).AddComponent<EffectChangeGameState>();
        // The missing state ends in a logged error and not in an exception, and the current state
        // is left as it was.
        effect.Execute();

        Assert.Equal("GameStateMenu", Current);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_focus_pauses_a_level_and_nothing_else(bool inLevel)
    {
        StoreReturningPlayer(1);
        Build();
        if (inLevel)
        {
            PlayFromMenu();
            Host.Step(2);
        }

        var before = Current;
        // The loss of focus is noticed during a step, so the pause is there one frame later. On
        // the menu the same loss must change neither state nor time scale and must log nothing.
        Host.Input.HasFocus = false;
        Host.Step();

        Assert.Equal(inLevel ? "GameStatePaused" : before, Current);
        Assert.Equal(inLevel ? 0 : 1, Time.TimeScale);
        Assert.Equal(inLevel ? 1 : 0, LogCapture.Count(LogLevel.Info, GameLogic.FocusLostMessage));

        // Coming back changes nothing by itself: the player resumes from the pause screen.
        Host.Step(5);
        Host.Input.HasFocus = true;
        Host.Step(5);
        Assert.Equal(inLevel ? "GameStatePaused" : before, Current);

        if (inLevel)
        {
            Events.Clear();
            // Resuming after a focus loss works like resuming after an ordinary pause: time runs
            // again and no level event is repeated.
            Go<GameStateGameplay>();
            Assert.Equal(1, Time.TimeScale);
            Assert.Empty(Events);
        }
    }
}
