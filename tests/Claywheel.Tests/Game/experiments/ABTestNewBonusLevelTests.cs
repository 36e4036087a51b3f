/*
 * Runs the bonus-level experiment's setup in a small scene with one bonus manager and one tutorial
 * manager, and checks that both are switched over.
 */
using Claywheel.Engine.UI;
using Claywheel.Game.experiments;
using Claywheel.Game.localisation;
using Claywheel.Game.obstacles;
using Claywheel.Game.tutorial;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.experiments;

public sealed class ABTestNewBonusLevelTests : SceneTest
{
    [Fact]
    public void It_switches_the_bonus_level_on_and_gives_the_tutorials_step_5_the_bonus_text_and_key()
    {
        var bonus = NewObject("Bonus").AddComponent<NewBonusLevelManager>();
        var tutorial = NewObject("Tutorial").AddComponent<TutorialManager>();
        // The text and its localisation binder share one object. The behaviour is handed no
        // references, so it has to find the managers itself and reach the binder by way of the
        // tutorial's step 5 text.
        var textObject = NewObject("Step5Text");
        tutorial.Step5Text = textObject.AddComponent<Text>();
        var binder = textObject.AddComponent<LocalizationUITextAssign>();
        binder.ContentKey = "Tutorial_step5";
        var behaviour = NewObject("Test").AddComponent<ABTestNewBonusLevel>();

        behaviour.SetupOnStart();

        Assert.True(bonus.IsUsed);
        Assert.True(tutorial.IsABOverrideForStep5);
        Assert.Equal("Bonus level!\nRemember the shape and\ncarve it from memory.\nThen press Ready.", tutorial.Step5Text.Value);
        Assert.Equal("UI_gameplay_ab_new_bonus_level", binder.ContentKey);
    }
}
