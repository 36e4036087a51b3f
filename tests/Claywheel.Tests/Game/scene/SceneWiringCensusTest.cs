/*
 * Compares the references that the built scene leaves unset with a written table, in both
 * directions. Census reads the components by reflection and turns each null or empty member into a
 * Finding; EntryMatches decides whether a table entry speaks for it. The scene must be built,
 * stepped once and given its template copies before the census is taken. The tables hold plain
 * strings, so renaming a component class, a member or an object on a listed path means changing
 * the entries too.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Claywheel.Engine.Scenes;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.scene;

/// <summary>
/// Every reference the real scene leaves unset, each with the reason it may be. A reference the scene forgets
/// fails here with its component and field named; an entry whose reference has since been set fails too, so
/// the list says only what is true.
/// </summary>
public sealed class SceneWiringCensusTest : SceneTest
{
    /// <summary>
    /// "Type.Member" holds for every object with that component; "Type.Member @ Game/Path" only for that object.
    /// </summary>
    private static readonly (string Entry, string Reason)[] Expected =
    [
        // The engine's widgets and renderers: what their options mean when left unset.
        ("Image.Material", "optional: an image without a material of its own draws with the plain UI shader"),
        ("Image.Sprite", "optional: an image without a sprite draws its colour as a (rounded) panel"),
        ("Text.Material", "optional: a text without a material of its own draws with the plain UI shader"),
        ("Toggle.Group", "optional: every switch of the game stands on its own, none belongs to a group"),
        ("TextEntry.Placeholder", "optional: each entry has a label beside or above it saying what to type"),
        ("Slider.HandleRect @ Game/Screens/GameplayScreen/ProgressBar", "a bar that only shows progress has no handle"),
        ("Slider.HandleRect @ Game/Screens/BonusLevelScreen/Countdown/Bar", "a countdown bar has no handle"),
        ("Slider.HandleRect @ Game/Screens/TutorialOverlay/TutorialPanels/Step3/Card/Countdown", "a countdown bar has no handle"),
        ("Slider.HandleRect @ Game/Screens/TutorialOverlay/TutorialPanels/Step4/Card/Countdown", "a countdown bar has no handle"),
        ("Slider.HandleRect @ Game/Screens/TutorialOverlay/TutorialPanels/Step5/Card/Countdown", "a countdown bar has no handle"),
        ("Slider.HandleRect @ Game/Screens/TutorialOverlay/TutorialPanels/Step6/Card/Countdown", "a countdown bar has no handle"),
        ("Slider.HandleRect @ Game/Screens/TutorialOverlay/ObstacleIntro/Card/Countdown", "a countdown bar has no handle"),
        ("Camera.TargetTexture", "both cameras draw to the screen"),
        ("MeshRenderer.Occluder", "optional: only the reference pot is left out where the clay hides it"),
        ("LineRenderer.Occluder", "optional: the background line and the guide lines are drawn in every frame"),
        ("LineRenderer.ColorGradient", "optional: the lines take one colour, from their material"),
        ("LineRenderer.WidthCurve", "optional: the lines keep their start and end widths"),
        ("ParticleEffect.Occluder", "optional: the chips are drawn in every frame"),
        ("ParticleEffect.SizeOverLifetime", "optional: the chips keep their start size and fade out"),
        ("AudioSource.Clip @ Game/Audio/Effects", "the effects source plays one-shots, each with its own clip"),
        ("MeshFilter.Mesh @ Game/ClayRig/BackgroundWall", "the wall's mesh is built from the target at each level set-up"),
        ("MeshFilter.Mesh @ Game/ClayRig/TargetOutline", "the GentleStart cohort's outline mesh is built from the target at each level set-up"),
        ("MeshCollider.SharedMesh @ Game/ClayRig/Clay/ClayModel", "the painting collider takes the carved pot's mesh when painting starts; it is off until then"),
        ("MeshCollider.SharedMesh @ Game/ClayRig/ReferenceCylinder", "the reference pot's collider takes the authored mesh when the pot first wakes (it stays hidden in the menu)"),

        // Found by the component itself when left unset.
        ("PlayAudioOnButtonClick.Button", "the button on its own object, found when it wakes (these screens have not been shown yet)"),
        ("DespawnTimed.MyTransform", "its own transform, taken when it wakes"),
        ("LocalizationUITextAssign.PlainText", "the scene binds the rich text so fonts follow the language; the plain one is unused"),
        ("LocalizationUITextAssign.Params", "optional: a text without parameters; the ones that have some get them as they are filled"),
        ("DesktopHaptics.TargetCamera", "the scene's main camera when unset, which is the one to nudge"),
        ("ScoreManager.ClayMeshDeform", "the gameplay's clay when unset, which is the one the score watches"),
        ("ColorRuntimeManager.ColorDataManager", "the packaged theme list, loaded by name on first use"),
        ("ABTestTransparentGuide.TapHold", "the scene's tap-and-hold indicator, found when the SeeThroughGuide cohort starts it"),
        ("ABTestNewBonusLevel.Step5LocalizationUITextAssign", "the binder of the tutorial's step-5 text, found when a cohort with the carve-from-memory bonus level starts"),
        ("ABTestingManager.SetList", "filled with the orderings of four the first time a level needs one"),

        // Optional, and not used by this scene.
        ("GameplayUI.NewRecordGameOver", "the lost card has no record badge: a loss is no moment for one"),
        ("ColorRuntimeManager.PotteryReferenceMaterial", "the only reference pot is the target pot: the clay's gradient would darken its danger flash, and its unlit shader takes no colour texture"),
        ("ABTestSkinManager.WinOfferObject", "the tool shop's switch carries the won screen's double-score offer; a second carrier would pay the award twice"),
        ("ABTestObjectsOnOff.ObjectsToActivate @ Game/Experiments/CohortBehaviours", "GentleStart's switch only turns the guide lines off"),
        ("ColorRuntimeManager.ExtraBlinkSetUIList", "optional: no UI image blinks with the target pot"),
        ("GameplayManager.ReferenceMeshFilterList", "optional: the reference pot shows its working copy through its own mesh view; nothing else shows it"),
        ("GameplayManager.NormalLevelObjects", "optional: nothing is shown only on ordinary levels"),
        ("GameplayManager.BonusLevelObjects", "optional: only the SeeThroughGuide cohort adds one, its bonus-level ribbon, when it starts"),
        ("GameplayManager.CustomLevelIndexList", "optional: only the GentleStart cohort hands over its own level order when it starts"),
        ("GameplayManager.OffsetCurve", "read only with UseOffsetCurve, which is off: the tool shift is linear"),
        ("GameStateLevelWon.TemplateToInstantiateOnWin", "optional: no object is made at a win; the won screen and its sound mark it"),
        ("MeshDeform.ReferenceMeshView", "optional: no second view shares a cylinder's working copy"),
        ("MeshDeform.ScaleShadowTransform", "optional: the pot casts no scaled shadow"),
        ("MeshDeform.OutlineMesh2D", "optional: no flat outline of the carved clay is drawn; the guide shows the target"),
        ("MeshDeform.DeformDisplayRadiusSpriteTransform", "optional debug marker of the tool sphere, not shown"),
        ("MeshDeform.GizmoSphereToTransform", "optional debug marker of the last carve step, not shown"),
        ("ABTestSkinManager.OverrideGuideMaterial", "optional: the guide keeps its own material; the target pot alone blinks"),
        ("ABTestObjectsOnOff.ObjectsToDeactivate @ Game/Experiments/CohortBehaviours", "the PrettyPots and SoundAndTouch cohorts only switch objects on"),
        ("ToolGameplayUI.Button @ Game/ToolPicker/CurrentTool", "the picker's current-tool button opens the picker; it chooses no tool"),
        ("ToolGameplayUI.SelectedMark @ Game/ToolPicker/CurrentTool", "this button opens the picker; the tool in use is marked among the picker's entries"),
        ("FloatSliderProperty.ResetButton @ Game/Devtools/DevtoolsMenu/Card/Scroll/Content/Cohort", "the cohort slider's 0 (Default) is its reset: it deletes the override"),
        ("FloatSliderProperty.TextValueList", "labels by number: only the cohort and tick kind sliders label by name"),
        ("FloatingText.MyCanvas", "optional: a floating text draws in the screens' canvas it is spawned under"),
        ("FloatingText.BaseMeshEffectToColorAlpha", "optional: the floating texts carry no shadow effect to fade"),
        ("FloatingText.KeepClearOf @ Game/Pool/FloatingTextWord", "praise words rise in the middle of the screen; only score texts fly to the score"),
        ("FloatingText.KeepClearOf @ Templates/FloatingTextWord", "praise words rise in the middle of the screen; only score texts fly to the score"),
        ("TutorialManager.BlackBackgroundObject", "the scene has no backdrop to drop on bonus levels; the wall hides with the guide renderers"),
        ("TutorialManager.ForegroundObject", "the scene has no foreground to drop on bonus levels; the bonus level hides the guide itself"),
        ("TutorialManager.ColoredForegroundObjectMeshRenderer", "flashed only without a guide outline; the scene has one, so step 5 flashes the guide lines"),
        ("TutorialManager.ForegroundMaterial", "restored only without a guide outline; step 5 restores the guide lines' own material"),

        // One copy of each template, as authored: what the game gives each instance when it makes it.
        ("GenerateArcModel.MeshView", "the mesh filter on its own object, found when it wakes"),
        ("MeshFilter.Mesh @ Templates/Ring", "the ring's slab is generated when the ring is placed"),
        ("MeshFilter.Mesh @ Templates/Ring/Spikes", "the ring's spikes are generated with its slab"),
        ("MeshCollider.SharedMesh @ Templates/Ring", "given the ring's slab once it is generated"),
        ("MeshFilter.Mesh @ Templates/Arc", "the arc's slab is generated when the arc is placed"),
        ("MeshFilter.Mesh @ Templates/Arc/Spikes", "the arc's spikes are generated with its slab"),
        ("MeshFilter.Mesh @ Templates/Arc/Caps", "the arc's end knobs are generated with its slab"),
        ("ArcModelSpikes.CapsView @ Templates/Ring", "a whole ring has no ends to cap"),
        ("MeshCollider.SharedMesh @ Templates/Arc", "given the arc's slab once it is generated"),
        ("ToolButtonUI.MyToolData @ Templates/ToolButton", "given by the tool shop to each cell as it fills its grid"),
        ("ToolButtonUI.Owner @ Templates/ToolButton", "given by the tool shop to each cell as it fills its grid"),
        ("SkinButtonUI.MySkinData @ Templates/SkinButton", "given by the skin shop to each cell as it fills its grid"),
        ("SkinButtonUI.Owner @ Templates/SkinButton", "given by the skin shop to each cell as it fills its grid"),

        // The component's own runtime state, set as the game runs.
        ("GameLogic.LastState", "set by the first state change; the menu is the first state"),
        ("StateMachine.LastState", "set by the first state change of the gameplay sub-states"),
        ("GameStatePostOver.StateBeforeOver", "set when a level's end is followed up"),
        ("GameplayManager.CurrentLevelData", "set by the progress check for each level"),
        ("GameplayManager.CachedYScales", "taken from the scaled objects at the first level set-up"),
        ("ABTestingManager.LastUsedBehaviour", "the obstacle behaviour of the level being played; none in the menu"),
        ("MeshDeform.MeshCopy", "the working copy, made at a cylinder's first initialisation (the first level set-up)"),
        ("MeshDeform.RingIndices", "the ring model, built with the working copy"),
        ("MeshDeform.MaxXRingSliceIndices", "the ring model, built with the working copy"),
        ("MeshDeform.VertexIndexToRingIndex", "the ring model, built with the working copy"),
        ("MeshDeform.InitialMesh @ Game/ClayRig/ReferenceCylinder", "taken from its mesh view when the reference pot first wakes (it stays hidden in the menu)"),
        ("MeshWall.verticesNo3D", "the wall's outline, made at its first build"),
        ("MeshWall.vertices2DForTriangulation", "the wall's outline, made at its first build"),
        ("DrawOnCylinder.RT", "the paint texture, made when painting starts"),
        ("DrawOnCylinder.ToolTransform", "read only with DisplayTool, which is off: the finger is the brush"),
        ("DrawOnCylinder.ToolObject", "read only with DisplayTool, which is off: the finger is the brush"),
        ("DrawOnCylinder.ToolMaterial", "read only with DisplayTool, which is off: the finger is the brush"),
        ("SpikeSphereController.SpikeSphereInstanceList", "the spheres of the level being played; none in the menu"),
        ("RingSetupableBehaviour.RingInstanceList", "the rings of the level being played; none in the menu"),
        ("ArcSetupableBehaviour.ArcInstanceList", "the arcs of the level being played; none in the menu"),
        ("TestPriorityProperty.Priorities", "the developer menu's priority check lists the requests it has made; none yet"),
        ("TestPriorityProperty.Values", "the developer menu's priority check lists the requests it has made; none yet"),
    ];

    /// <summary>
    /// References the scene should set and does not yet, each with what is missing. Each goes once it is wired.
    /// </summary>
    private static readonly (string Entry, string Missing)[] KnownGaps = [];

    /// <summary>
    /// Fails both on a finding that no entry covers and on an entry that no finding supports.
    /// Whoever leaves a new reference unset adds an entry, and whoever wires a listed one removes
    /// its entry in the same change.
    /// </summary>
    [Fact]
    public void Every_unset_reference_of_the_built_scene_is_listed_with_its_reason()
    {
        GameScene.Build(Scene);
        // The step lets components that wake at the start fill in what they find for themselves.
        // Several reasons in the table hold only this early, with the menu showing; stepping
        // further, or starting a level here, could set those references and report their entries
        // as "now set".
        Host.Step();
        // Comes after the step and before the census: the copies are there to be read as authored,
        // and the census can only report objects already in the scene.
        InstantiateEveryTemplate(Scene);

        // Holds one finding for each component instance and member, so the same key can appear
        // many times with different paths.
        var findings = Census(Scene);
        // Problems are gathered and not asserted one by one, so a single run lists everything to
        // wire, add or remove.
        var problems = new StringBuilder();
        foreach (var finding in findings)
        {
            // One matching entry in either table is enough. An entry without a path therefore also
            // hides a reference forgotten on a new object with that component, which is the reason
            // to prefer a path where only some objects may leave it unset.
            if (!Covers(Expected, finding) && !Covers(KnownGaps, finding))
            {
                problems.AppendLine(CultureInfo.InvariantCulture, $"unset: {finding.Key} @ {finding.Path} ({finding.What}): wire it in the scene, or list it with its reason");
            }
        }

        // An entry stays valid as long as a single finding supports it. "Image.Sprite" is kept
        // while even one image has no sprite, whereas an entry with a path goes stale as soon as
        // the objects at that path have the reference set.
        foreach (var (entry, _) in Expected)
        {
            if (!Matches(findings, entry))
            {
                problems.AppendLine(CultureInfo.InvariantCulture, $"now set: {entry}: remove it from the expected list");
            }
        }

        // The same staleness check for the gaps. With that table empty the loop does nothing; an
        // entry added to it must be removed again once its reference is wired.
        foreach (var (entry, _) in KnownGaps)
        {
            if (!Matches(findings, entry))
            {
                problems.AppendLine(CultureInfo.InvariantCulture, $"now wired: {entry}: remove it from the known gaps");
            }
        }

        Assert.True(problems.Length == 0, "The scene's wiring differs from its census:\n" + problems);
    }

    /// <summary>
    /// Checks only the tables and builds no scene. Joining them means that a reference cannot be
    /// both expected and a known gap under the same entry text.
    /// </summary>
    [Fact]
    public void Each_entry_is_listed_once_and_has_a_reason()
    {
        var seen = new HashSet<string>();
        foreach (var (entry, reason) in Expected.Concat(KnownGaps))
        {
            // Add returns false for text already in the set. The comparison is on the whole
            // string, so "MeshFilter.Mesh @ Templates/Ring" and "MeshFilter.Mesh @ Templates/Arc"
            // are two different entries.
            Assert.True(seen.Add(entry), $"{entry} is listed twice");
            Assert.False(string.IsNullOrWhiteSpace(reason), $"{entry} has no reason");
        }
    }

    /// <summary>
    /// Becomes the first segment of each copy's path, as in "Templates/Ring/Spikes"; the entries
    /// for template copies are written with it, so the two must change together.
    /// </summary>
    private const string TemplateHolderName = "Templates";

    /// <summary>
    /// Key is "Type.Member" and Path the object's place in the hierarchy; these two decide whether
    /// an entry matches. What, such as "null Mesh", serves only the failure message.
    /// </summary>
    private readonly record struct Finding(string Key, string Path, string What);

    // The census looks at what a scene sets: public instance fields (read-only ones too, since a scene fills
    // their lists) and public properties with a public setter, declared by the component's class and its bases,
    // left null or, for a collection other than a string, empty. Events (SafeEvent fields, delegates) are the
    // raiser's own; get-only properties are computed or runtime state; non-public members are caches and
    // private state; value types cannot be unset.
    private static List<Finding> Census(Scene scene)
    {
        var findings = new List<Finding>();
        foreach (var go in scene.Objects)
        {
            foreach (var component in go.Components)
            {
                // The runtime type names the finding, even for a member declared in a base class,
                // so entries must use the concrete component's name.
                var type = component.GetType();
                // Climbs from the concrete class to just below Component. Together with
                // DeclaredOnly, each level contributes only the members it declares itself, and
                // what Component declares, common to all components, stays out of the census.
                for (var declaring = type; declaring is not null && declaring != typeof(Component); declaring = declaring.BaseType)
                {
                    foreach (var member in declaring.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    {
                        // Read gives null for members the census does not look at, and the pattern
                        // then fails. An unset reference comes back as a type paired with a null
                        // value, which does match and goes on. Note that the value is read before
                        // its type is checked, so property getters run even for types that are
                        // then ignored.
                        if (Read(member, component) is not (Type memberType, var value) || Ignored(memberType))
                        {
                            continue;
                        }

                        // Null gives "null", a collection with no items gives "empty", and
                        // anything else gives no finding. A list with one item passes, as does an
                        // empty string. The test is for the non-generic ICollection, which arrays,
                        // List and Dictionary implement; a HashSet does not, so it is reported
                        // only when null.
                        var what = value is null ? "null" : value is ICollection { Count: 0 } && value is not string ? "empty" : null;
                        if (what is not null)
                        {
                            findings.Add(new Finding($"{type.Name}.{member.Name}", PathOf(go), $"{what} {memberType.Name}"));
                        }
                    }
                }
            }
        }

        return findings;
    }

    /// <summary>
    /// What the game makes as it runs (obstacles, shop cells, swatches) is made from templates the components
    /// hold; one copy of each, under a holder that stays inactive so that nothing wakes, joins the census.
    /// </summary>
    private static void InstantiateEveryTemplate(Scene scene)
    {
        // Templates are collected first and instantiated afterwards, so that no object joins the
        // scene while its objects are being walked. The Contains check leaves one copy of a
        // template that several components share, and so one path for its entries.
        var templates = new List<Template>();
        foreach (var go in scene.Objects)
        {
            foreach (var component in go.Components)
            {
                // Without DeclaredOnly this includes inherited public fields. Only a field that
                // holds a template directly is followed: templates inside a list, behind a
                // property, or held only by a copy made below get no copy of their own from this
                // pass.
                foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (field.GetValue(component) is Template template && !templates.Contains(template))
                    {
                        templates.Add(template);
                    }
                }
            }
        }

        // Created inactive before anything is put under it. Were it active, the copies could wake
        // and fill in references themselves, and the census would no longer show them as authored.
        var holder = new GameObject(TemplateHolderName, null, scene, active: false);
        foreach (var template in templates)
        {
            // Position and rotation do not matter here, because the census reads references and
            // never looks at where an object stands.
            template.Instantiate(holder.Transform, default, System.Numerics.Quaternion.Identity);
        }
    }

    /// <summary>
    /// The outer null means "not a member to check", while a pair with a null value means "checked
    /// and unset"; Census relies on that difference. A property needs both a public getter and a
    /// public setter, so one without a setter falls through to the last arm, along with methods and
    /// events. Indexers are excluded because they cannot be read without an argument.
    /// </summary>
    private static (Type, object?)? Read(MemberInfo member, Component component) => member switch
    {
        FieldInfo field => (field.FieldType, field.GetValue(component)),
        PropertyInfo { SetMethod.IsPublic: true, GetMethod.IsPublic: true } property when property.GetIndexParameters().Length == 0
            => (property.PropertyType, property.GetValue(component)),
        _ => null,
    };

    /// <summary>
    /// Nullable value types are value types too, so an int? left null is not reported. The prefix
    /// test on the name also takes in generic variants, whose reflected names carry a suffix, but
    /// only within that one namespace.
    /// </summary>
    private static bool Ignored(Type type) =>
        type.IsValueType
        || typeof(Delegate).IsAssignableFrom(type)
        || (type.Namespace == "Claywheel.Game.core" && type.Name.StartsWith("SafeEvent", StringComparison.Ordinal));

    /// <summary>
    /// Builds the path from the object upwards, putting each parent's name in front, which gives
    /// for example "Game/Screens/GameplayScreen/ProgressBar". Siblings with the same name share a
    /// path, so one entry speaks for both.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            path = t.GameObject.Name + "/" + path;
        }

        return path;
    }

    /// <summary>
    /// Asks whether any entry of a table speaks for this finding. The type parameter leaves the
    /// second element of the pair open, since only the entry text is compared.
    /// </summary>
    private static bool Covers<T>((string Entry, T)[] table, Finding finding)
    {
        foreach (var (entry, _) in table)
        {
            if (EntryMatches(entry, finding))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The reverse question to Covers: whether any finding still supports this entry. False means
    /// that the reference has been set everywhere the entry applies, or that its type, member or
    /// path no longer exists under that name.
    /// </summary>
    private static bool Matches(List<Finding> findings, string entry)
    {
        foreach (var finding in findings)
        {
            if (EntryMatches(entry, finding))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Without a separator the entry is compared with the key alone and holds for all paths. With
    /// one, both halves must match exactly, including case.
    /// </summary>
    private static bool EntryMatches(string entry, Finding finding)
    {
        // In "MeshFilter.Mesh @ Templates/Ring" the separator is found at 15: the first 15
        // characters are the key, and the path begins 3 further on, at 18. The path is not a
        // prefix, so this entry does not cover "Templates/Ring/Spikes", which needs its own.
        var at = entry.IndexOf(" @ ", StringComparison.Ordinal);
        return at < 0
            ? entry == finding.Key
            : entry.AsSpan(0, at).SequenceEqual(finding.Key) && entry.AsSpan(at + 3).SequenceEqual(finding.Path);
    }
}
