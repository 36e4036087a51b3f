/*
 * Checks the local replacement for online game services: cleaning of profile names, signing in and
 * submitting scores. Each scene test gets a component with a store of its own from NewServices,
 * makes its calls, then steps the host so that the callbacks arrive.
 */
using Claywheel.Game.platform;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.platform;

public sealed class LocalGameServicesTests : SceneTest
{
    private LocalGameServices NewServices(bool atOnce)
    {
        var services = NewObject("Services").AddComponent<LocalGameServices>();
        // Opening with null gives a store without a file, so no profile or score carries over
        // between tests.
        services.Store = LocalServiceStore.Open(null);
        services.CompleteAtOnce = atOnce;
        return services;
    }

    /// <summary>
    /// The limit is 24 characters, so the long name ends after the first letter of "any". Null and
    /// blank input both become an empty string.
    /// </summary>
    [Theory]
    [InlineData("  Mira  ", "Mira")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    [InlineData("A name far longer than any profile needs", "A name far longer than a")]
    public void Typed_names_are_trimmed_and_cut_to_the_profile_length(string? typed, string kept) =>
        Assert.Equal(kept, LocalGameServices.CleanName(typed));

    [Fact]
    public void A_score_submitted_while_signed_out_is_refused_and_kept_nowhere()
    {
        var services = NewServices(atOnce: true);
        var results = new List<(bool, string?)>();
        services.SubmitScore(50, "Leaderboard", (ok, error) => results.Add((ok, error)));
        Host.Step();

        // The caller does get an answer, a failure with its reason, and the board stays empty.
        Assert.Equal([(false, "not signed in")], results);
        Assert.Empty(services.Store!.BestScores("Leaderboard", 10));
    }

    [Fact]
    public void Two_sign_ins_during_one_attempt_are_each_answered_once_with_its_outcome()
    {
        var services = NewServices(atOnce: true);
        var results = new List<string>();
        // No frame passes between the two calls, so the second arrives while the first attempt is
        // still open.
        services.SignIn(ok => results.Add("first " + ok));
        services.SignIn(ok => results.Add("second " + ok));
        Host.Step();
        // A further frame would expose a callback that is answered twice.
        Host.Step();

        Assert.Equal(["first True", "second True"], results);
        Assert.Equal(LocalGameServices.DefaultProfileName, services.Profile);

        services.SubmitScore(12, "Leaderboard", null);
        // Nobody typed a name, so the score is listed under the default profile name. The text
        // after the score is left unchecked.
        var row = LocalGameServices.FormatRow(1, services.Store!.BestScores("Leaderboard", 1)[0]);
        Assert.StartsWith("1.  Player   12   ", row);
    }
}
