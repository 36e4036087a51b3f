/*
 * Checks how the cohort manager turns the SDK's cohort name into an index, applies overrides and
 * announces the result. Make prepares the SDK, the names and the listener on an inactive object;
 * activating it triggers the lookup, so all configuration has to come earlier. CohortIndex holds
 * the result of the name lookup, while FinalCohortIndex, the announced value, takes the overrides
 * into account.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.experiments;
using Claywheel.Game.platform;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.experiments;

public sealed class TolvaneQuarnCohortManagerTests : SceneTest
{
    /// <summary>
    /// Collects the announced indices in order, so a test can check the value and also that it was
    /// raised only once.
    /// </summary>
    private readonly List<int> _raised = [];

    /// <summary>
    /// The listener is attached before activation because the index is announced at that moment; a
    /// later listener would miss it. The configure callback also runs before activation, which lets
    /// a test set overrides in time.
    /// </summary>
    private TolvaneQuarnCohortManager Make(string? cohortName, string[] names, Action<TolvaneQuarnCohortManager>? configure = null)
    {
        var go = NewObject("Cohorts", active: false);
        var sdk = go.AddComponent<LocalPublisherSdk>();
        sdk.CohortName = cohortName!;
        var manager = go.AddComponent<TolvaneQuarnCohortManager>();
        manager.Sdk = sdk;
        manager.SpecialCohortNames.AddRange(names);
        configure?.Invoke(manager);
        manager.OnCohortIndexSet.AddListener(_raised.Add);
        go.SetActive(true);
        return manager;
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void No_cohort_name_is_the_default_cohort_without_an_error(string? name)
    {
        var manager = Make(name, ["A", "B"]);

        Assert.Equal(0, manager.CohortIndex);
        Assert.Equal([0], _raised);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - TolvaneQuarnCohortManager - Cohort Index = 0"));
        // Index 0 is also the position of the first listed name, so the default cohort reports
        // that name.
        Assert.Equal("A", manager.CurrentCohortName);
    }

    [Fact]
    public void A_known_name_gives_its_position_and_the_saved_override_wins_over_it()
    {
        var manager = Make("B", ["A", "B"], m => m.OverrideSavedCohortIndexValue = 0);

        // The name B is found at position 1 and stays there, while the saved override makes the
        // final index 0. Listeners hear the final value, but the log line reports the looked-up
        // one.
        Assert.Equal(1, manager.CohortIndex);
        Assert.Equal(0, manager.FinalCohortIndex);
        Assert.Equal([0], _raised);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - TolvaneQuarnCohortManager - Cohort Index = 1"));
    }

    /// <summary>
    /// The whole name has to match: AB is not accepted for A or B, and the leading space in the
    /// third row is not trimmed away.
    /// </summary>
    [Theory]
    [InlineData("C")]
    [InlineData("AB")]
    [InlineData(" b")]
    public void An_unknown_name_falls_back_to_cohort_0_with_an_error(string name)
    {
        var manager = Make(name, ["A", "B"]);

        Assert.Equal(0, manager.CohortIndex);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "TOV - TolvaneCohortManager - Invalid Cohort Name \"" + name + "\", setting cohort index to 0"));
    }

    [Theory]
    [InlineData("b", 1)]
    [InlineData("B", 1)]
    [InlineData("ab", 2)]
    [InlineData("a", 0)]
    public void A_name_matches_its_cohort_without_regard_to_case(string name, int index)
    {
        // Here ab must give 2 and a must give 0, so neither is mistaken for the other through a
        // shared beginning.
        var manager = Make(name, ["A", "B", "Ab"]);

        Assert.Equal(index, manager.CohortIndex);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_scene_override_may_point_past_the_names()
    {
        var manager = Make("B", ["A", "B", "C"], m =>
        {
            m.ShouldOverrideCohortIndex = true;
            // Three names fill positions 0 to 2, so 3 is one past the end. It is not clamped and
            // is still announced; only the name lookup falls back to the invalid name.
            m.OverrideCohortIndexValue = 3;
        });

        Assert.Equal(3, manager.FinalCohortIndex);
        Assert.Equal(TolvaneQuarnCohortManager.InvalidCohortName, manager.CurrentCohortName);
        Assert.Equal([3], _raised);
    }

    [Fact]
    public void Asking_before_the_cohort_is_known_gives_0_once_logged_and_keeps_it()
    {
        // Left inactive so that the normal lookup has not run. The first read then settles on 0
        // and logs the error; the second finds the index already set and logs nothing.
        var manager = NewObject("Cohorts", active: false).AddComponent<TolvaneQuarnCohortManager>();
        const string Message = "TOV - TolvaneCohortManager - CohortIndex not yet set, setting to 0";

        Assert.Equal(0, manager.FinalCohortIndex);
        Assert.Equal(0, manager.FinalCohortIndex);
        Assert.Equal(0, manager.CohortIndex);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, Message));
    }

    [Fact]
    public void The_index_is_taken_once_per_run()
    {
        var manager = Make("B", ["A", "B"]);
        ((LocalPublisherSdk)manager.Sdk!).CohortName = "A";

        // The SDK now names A, which would give 0. Switching the object off and on must neither
        // look the name up again nor announce a second time.
        manager.GameObject.SetActive(false);
        manager.GameObject.SetActive(true);

        Assert.Equal(1, manager.CohortIndex);
        Assert.Equal([1], _raised);
    }
}
