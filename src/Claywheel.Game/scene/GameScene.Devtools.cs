/*
 * Builds the developer menu's objects and hands the finished controls to a
 * DeveloperOptionsManager, which gives them their behaviour. BuildDevtools drives the work: it
 * makes the canvas and card, then the manager, then passes one DevtoolsRows to the row builders,
 * whose calls create a control and return it for a manager field. The shared state is the running
 * Height in DevtoolsRows, which places the next row and at the end sizes the scrolling content.
 * The screens, clay rig, guide lines and cohort manager are looked up in the existing scene, so
 * they must be built first; several of these lookups quietly skip what they do not find.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.colour;
using Claywheel.Game.core;
using Claywheel.Game.devtools;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;

namespace Claywheel.Game.scene;

/// <summary>
/// The developer menu: a hidden hold button in the top right corner, and a full-screen card whose controls
/// sit in one scrolling column, each row a label on the left and its control on the right.
/// </summary>
public static partial class GameScene
{
    /// <summary>Above everything, the services' banner and tiles included: an open developer menu owns the screen.</summary>
    public const int DevtoolsSortOrder = UiLayers.Developer;
    /// <summary>
    /// Height of labelled rows and button rows; sections and notes pass their own. The tallest
    /// control in such a row is a 50 unit button, which leaves 12 units between two buttons in a
    /// run.
    /// </summary>
    public const float DevtoolsRowHeight = 62f;
    public const float DevtoolsHoldButtonSize = 84f;
    public const int MaxDevtoolsLevelNumber = 99999;

    public const string DevtoolsGuideRootName = "GuideLinesDevtoolsRoot";

    /// <summary>The tick kind slider's labels, one per haptic kind in the plugin's order.</summary>
    public static readonly string[] HapticKindNames = ["Selection", "Success", "Warning", "Failure", "Light impact", "Medium impact", "Heavy impact"];

    /// <summary>
    /// The fixed offsets inside the rows depend on this width. The viewport takes off 20 and a row
    /// another 28, so a row is 508 - 20 - 28 = 460 units wide. Changing the card means checking the
    /// slider, swatch and preview positions again.
    /// </summary>
    private const float DevtoolsCardWidth = 508f;
    /// <summary>
    /// Left edge of a row's control, measured from the row's left end. The label's width is derived
    /// from it too, so moving it shifts both sides of the row together.
    /// </summary>
    private const float DevtoolsControlX = 148f;

    /// <summary>
    /// Handed to the colour and number fields as their accepted and refused tints. The accepted one
    /// is also the background an entry is built with, so a field looks valid before anything is
    /// typed.
    /// </summary>
    private static readonly Color DevtoolsOk = new(0.78f, 0.93f, 0.78f);
    private static readonly Color DevtoolsNotOk = new(1f, 0.74f, 0.7f);

    /// <summary>
    /// Must run after the screens, the guide lines and the experiments are in place under the root,
    /// because it finds them by name or by component and changes or records what it finds. Run
    /// earlier, it would still finish, but the menu would lack those targets.
    /// </summary>
    private static void BuildDevtools(GameObject root, GameObject screens, ClayRig rig, GameplayManager gameplay)
    {
        var canvasObject = new GameObject("Devtools", root.Transform);
        RectTransform.Of(canvasObject);
        canvasObject.AddComponent<Canvas>().SortOrder = DevtoolsSortOrder;
        canvasObject.AddComponent<CanvasFit>();

        // Over every screen but invisible: holding it is the way in.
        var hold = UiKit.Anchored("HiddenHoldButton", canvasObject.Transform, new Vector2(1, 1), new Vector2(-DevtoolsHoldButtonSize / 2, -DevtoolsHoldButtonSize / 2), new Vector2(DevtoolsHoldButtonSize));
        // A clear image draws nothing but is still a raycast target, which gives the button an
        // area that can be held.
        var holdImage = UiKit.Panel(hold, Color.Clear, raycastTarget: true);
        var holdButton = hold.GameObject.AddComponent<Button>();
        holdButton.TargetGraphic = holdImage;
        // The three states share the clear colour, so hovering over or pressing the button does
        // not give it away.
        holdButton.NormalColor = holdButton.HighlightedColor = holdButton.PressedColor = Color.Clear;

        var menu = UiKit.Stretch("DevtoolsMenu", canvasObject.Transform);
        // The veil fills the screen and takes raycasts, so a touch beside the card lands on the
        // menu and not on the game screens beneath it.
        UiKit.Panel(UiKit.Stretch("Veil", menu.Transform), UiPalette.Veil, raycastTarget: true);
        // Anchored to the middle across and stretched from bottom to top, so the width is fixed
        // while the height follows the screen, less 12 units at either end.
        var card = UiKit.Rect("Card", menu.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(DevtoolsCardWidth, -24));
        UiKit.Panel(card, UiPalette.Cream, 28).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        // The title stretches with the card but stays clear of the close button: on a 508 wide
        // card it spans 15 to 373, and the button spans 382 to 494.
        var title = UiKit.Rect("Title", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(-60, -40), new Vector2(-150, 56));
        Plain(UiKit.Label(title, "Developer options", 34, UiPalette.Terracotta, bold: true, TextAnchor.MiddleLeft));
        var close = UiKit.Button("CloseButton", card.Transform, new Vector2(1, 1), new Vector2(-70, -40), new Vector2(112, 56), UiPalette.Terracotta, "Close", null, 26);

        // After the menu among its siblings, so every control under the menu has woken and listens to its own
        // widget before the manager sets the controls up and switches the menu off.
        var managerObject = new GameObject("DevtoolsManager", canvasObject.Transform);
        var manager = managerObject.AddComponent<DeveloperOptionsManager>();
        manager.PriorityCheck = managerObject.AddComponent<TestPriorityProperty>();
        manager.MenuRoot = menu.GameObject;
        manager.DevOpsCloseButton = close;
        manager.ButtonToHoldToActivate = holdButton;

        var content = BuildDevtoolsScroll(card.Transform);
        // Both row builders must share this instance. A second one would start again at the top
        // and lay its rows over the first ones.
        var rows = new DevtoolsRows(content);
        BuildDevtoolsRows(rows, manager);
        BuildServicesDevtoolsRows(rows, root);
        // The content is created with no height and can only be sized once the last row is in; a
        // row added after this line would lie beyond the scrolling range. The 16 units are the
        // margin under the last row.
        content.SizeDelta = new Vector2(0, rows.Height + 16);

        BuildDevtoolsTracker(root, manager);
        BuildDevtoolsGuideRoot(root);

        // The camera rig's root: pitch and height turn and lift the camera about the wheel's foot.
        var cameraRoot = new GameObject("CameraRoot", root.Transform);
        // Keeping the world position means the view does not jump when the camera gets its new
        // parent.
        rig.Camera.Transform.SetParent(cameraRoot.Transform, worldPositionStays: true);
        manager.RootCameraTransform = cameraRoot.Transform;
        manager.GameplayCamera = rig.Camera;

        // Takes the first mesh filter found under the clay, even on an inactive object. Adding
        // another mesh ahead of the pot's in that hierarchy would change which one the manager
        // receives.
        manager.CarvedPotMeshFilter = rig.Clay.GameObject.GetComponentInChildren<MeshFilter>(includeInactive: true);
        manager.TargetPotMeshFilter = rig.Reference.GetComponent<MeshFilter>();

        // The level title appears on two screens, so both objects go into one list for the
        // manager. They are found by name: after a rename the title would drop out of the list
        // without an error.
        if (screens.Transform.Find("GameplayScreen")?.Find("LevelTitle") is { } levelTitle)
        {
            manager.LevelTextUIObjects.Add(levelTitle.GameObject);
        }

        if (screens.Transform.Find("HudOverlay")?.Find("ResultLevelTitle") is { } resultTitle)
        {
            manager.LevelTextUIObjects.Add(resultTitle.GameObject);
        }

        manager.UIGameplayBottomText = GameplayBottomText(screens);

        // A cohort saved from an earlier choice is applied while the scene is being built, without
        // waiting for the menu to be opened.
        if (root.GetComponentInChildren<TolvaneQuarnCohortManager>(includeInactive: true) is { } cohorts)
        {
            DeveloperOptionsManager.ApplySavedCohortOverride(cohorts);
        }
    }

    /// <summary>
    /// The guide lines' own root is shown and hidden by the bonus level, the tutorial and the play state; the
    /// menu's switch holds one above it, so the lines stay hidden while it is off whatever those do.
    /// </summary>
    private static void BuildDevtoolsGuideRoot(GameObject root)
    {
        // Needs an outline manager that already has its line root; without either there is nothing
        // to wrap, and LRDevopsRoot is left unset.
        if (root.GetComponentInChildren<OutlineManager>(includeInactive: true) is not { LRRoot: { } lines } outline)
        {
            return;
        }

        // Slips one level into the hierarchy: the new root is made under the lines' present
        // parent, and the lines then move under it. Reading the parent has to come before the
        // move. Keeping the world position leaves the lines where they were drawn.
        var devtoolsRoot = new GameObject(DevtoolsGuideRootName, lines.Transform.Parent);
        lines.Transform.SetParent(devtoolsRoot.Transform, worldPositionStays: true);
        outline.LRDevopsRoot = devtoolsRoot;
    }

    /// <summary>
    /// Null when the screen or the text is missing, and the manager is handed that null as it is.
    /// </summary>
    private static GameObject? GameplayBottomText(GameObject screens) =>
        screens.Transform.Find("GameplayScreen")?.Find(GameScreens.GameplayBottomTextName)?.GameObject;

    private static RectTransform BuildDevtoolsScroll(Transform card)
    {
        // The size takes 100 units off the card's height and the offset shifts the area down by
        // 40, leaving 90 units above for the title bar and 10 below.
        var viewport = UiKit.Rect("Scroll", card, Vector2.Zero, Vector2.One, new Vector2(0, -40), new Vector2(-20, -100));
        UiKit.Panel(viewport, UiPalette.Sand.WithAlpha(0.6f), 20, raycastTarget: true);
        viewport.GameObject.AddComponent<RectMask>();
        // The pivot is at the top edge, so giving the content its height later extends it
        // downwards and the rows, anchored to the top, keep their places.
        var content = UiKit.Rect("Content", viewport.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var scroll = viewport.GameObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60f;
        return content;
    }

    /// <summary>
    /// The order of the calls is the order on screen, since each call takes the next free place in
    /// the column. Only labels, ranges and limits are set here; no control is given a starting
    /// value.
    /// </summary>
    private static void BuildDevtoolsRows(DevtoolsRows rows, DeveloperOptionsManager m)
    {
        rows.Section("Experiments");
        m.CohortSlider = rows.Slider("Cohort", "0", withReset: false);
        m.ToggleUIPreventObstacles = rows.Toggle("No obstacles");

        rows.Section("Levels");
        m.ToggleNoDeathMode = rows.Toggle("No-death mode");
        m.ToggleOnlySculptMode = rows.Toggle("Sculpt only");
        m.JumpToTargetLevelIntInputField = rows.IntField("Level number");

        // Far beyond any level played, and far from where the next level's index would overflow.
        m.JumpToTargetLevelIntInputField.MaxValue = MaxDevtoolsLevelNumber;
        m.ButtonJumpToTargetLevel = rows.Button("Jump to level", UiPalette.Sage);
        m.ButtonResetGameProgress = rows.Button("Back to level 1", UiPalette.Terracotta);

        rows.Section("Colours");
        m.ToggleOverrideBGColor = rows.Toggle("Own background");
        m.BGTopColorInputField = rows.ColourField("Background top");
        m.BGBottomColorInputField = rows.ColourField("Background bottom");
        m.ToggleOverrideCylColor = rows.Toggle("Own clay colour");
        m.CylTopColorInputField = rows.ColourField("Clay top");
        m.CylBottomColorInputField = rows.ColourField("Clay bottom");
        m.ToggleOverridePlatformColor = rows.Toggle("Own wheel colour");
        m.PlatformTopColorInputField = rows.ColourField("Wheel top");
        m.PlatformBottomColorInputField = rows.ColourField("Wheel bottom");
        m.ToggleOverrideReferenceBlinkColor = rows.Toggle("Own guide colour");
        m.ReferenceBlinkColorInputField = rows.ColourField("Guide colour");

        rows.Section("Screen");
        m.ToggleUIScoreVisible = rows.Toggle("Score");
        m.ToggleUIGuideVisible = rows.Toggle("Guide lines");
        m.ToggleUIStarsVisible = rows.Toggle("Stars");
        m.ToggleUIZonesVisible = rows.Toggle("Zone markers");
        m.ToggleUIAwesomeTextsVisible = rows.Toggle("Praise words");
        m.ToggleUILevelTextVisible = rows.Toggle("Level title");
        m.ToggleUIGameplayBottomText = rows.Toggle("Bottom text");
        m.ToggleProgressSliderVisible = rows.Toggle("Progress bar");
        m.ToggleAreTrianglesVisible = rows.Toggle("Background wall");
        m.ToggleTrackerVisible = rows.Toggle("Touch tracker");

        rows.Section("Camera");
        m.CameraRotationSliderProperty = rows.Slider("Pitch", "0", withReset: true, min: -30, max: 30);
        m.CameraPositionYSliderProperty = rows.Slider("Height", "0", withReset: true, min: -20, max: 20);
        m.CameraOrthoSizeSliderProperty = rows.Slider("Zoom", "0.0", withReset: true, min: 2, max: 8);

        rows.Section("Vibration");
        m.ToggleUIUseVibration = rows.Toggle("Always vibrate");
        // The range starts above zero, so the slider cannot choose a delay of nothing.
        m.VibrationDelaySliderProperty = rows.Slider("Tick delay", "0.00", withReset: true, min: 0.05f, max: 1f);
        // The range comes from the name list: seven names give whole values 0 to 6, so the value
        // is always a valid index, and 3 reads "Failure". A name added to the list widens the
        // range by itself.
        m.VibrationModeSliderProperty = rows.Slider("Tick kind", "0", withReset: true, min: 0, max: HapticKindNames.Length - 1, wholeNumbers: true, names: HapticKindNames);

        rows.Section("Export");
        m.ButtonExportCarvedPot = rows.Button("Export carved pot", UiPalette.Sky);
        m.ButtonExportTargetPot = rows.Button("Export target pot", UiPalette.Sky);
        m.ExportStatusText = rows.Note();

        rows.Section("Priority check");
        m.TogglePriorityCheckValue = rows.Toggle("Value to request");
        m.PriorityCheckPriorityField = rows.IntField("Priority");
        // Negative priorities can be entered as well; the longest, -999, is well within the
        // entry's character limit.
        m.PriorityCheckPriorityField.MinValue = -999;
        m.PriorityCheckPriorityField.MaxValue = 999;
        m.ButtonPriorityCheckAdd = rows.Button("Add request", UiPalette.Sage);
        m.ButtonPriorityCheckRemove = rows.Button("Remove request", UiPalette.Terracotta);
        m.PriorityCheckText = rows.Note();
    }

    /// <summary>
    /// The tracker has a canvas of its own directly under the root, one step above the menu's, so
    /// its marker can show while the menu is closed and is drawn over the menu while it is open.
    /// </summary>
    private static void BuildDevtoolsTracker(GameObject root, DeveloperOptionsManager manager)
    {
        var trackerObject = new GameObject("DevtoolsTracker", root.Transform);
        RectTransform.Of(trackerObject);
        var canvas = trackerObject.AddComponent<Canvas>();
        canvas.SortOrder = DevtoolsSortOrder + 1;
        // The canvas starts disabled and the marker inactive. These are separate switches, and
        // both have to be turned on before the marker is seen.
        canvas.Enabled = false;
        // Anchored to the canvas's bottom left corner, so the marker's position is measured from
        // there.
        var marker = UiKit.Anchored("Marker", trackerObject.Transform, Vector2.Zero, Vector2.Zero, new Vector2(36, 36));
        UiKit.Panel(marker, UiPalette.Terracotta.WithAlpha(0.8f), 18);
        marker.GameObject.SetActive(false);
        manager.TrackerCanvas = canvas;
        manager.TrackerTransform = marker;
    }

    /// <summary>
    /// Changes the label it is given and returns the same object, so it can be wrapped around the
    /// call that creates the label.
    /// </summary>
    private static Text Plain(Text text)
    {
        text.OutlineWidth = 0;
        return text;
    }

    /// <summary>Lays rows down the scrolling column, top to bottom, in the menu's look.</summary>
    private sealed class DevtoolsRows(RectTransform content)
    {
        /// <summary>
        /// Distance from the content's top to where the next row begins. It starts at 8 as the top
        /// margin and grows only in Row, so rows cannot overlap as long as they are made there.
        /// </summary>
        public float Height { get; private set; } = 8;

        public void Section(string title)
        {
            var row = Row(title, 48);
            Plain(UiKit.Label(UiKit.Stretch("Label", row.Transform), title, 24, UiPalette.Terracotta, bold: true, TextAnchor.MiddleLeft));
        }

        /// <summary>
        /// Only the 44 unit box takes touches; the label beside it is not part of the switch.
        /// </summary>
        public Toggle Toggle(string label)
        {
            var row = LabelledRow(label);
            var box = UiKit.Anchored("Switch", row.Transform, new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(44, 44));
            UiKit.Panel(box, SettingsGroove, 10, raycastTarget: true);
            var check = UiKit.Panel(UiKit.Anchored("Checkmark", box.Transform, UiKit.Centre, Vector2.Zero, new Vector2(26, 26)), UiPalette.Terracotta, 6);
            var toggle = box.GameObject.AddComponent<Toggle>();
            toggle.Checkmark = check;
            return toggle;
        }

        /// <summary>A slider row; with <paramref name="names"/> it labels each whole value by name, in a wider label beside a shorter track.</summary>
        public FloatSliderProperty Slider(string label, string format, bool withReset, float min = 0, float max = 1, bool wholeNumbers = false, string[]? names = null)
        {
            var row = LabelledRow(label);
            // The track, then the value, ending before the reset button (or the row's end); a name takes more of the track.
            var valueWidth = names is null ? 84f : 136f;
            // The parts meet exactly in a 460 wide row. With a reset button the track is 160 wide
            // and spans 148 to 308, the value 312 to 396, and the button starts at 396. With names
            // the track shrinks to 108 and the value spans 260 to 396. Without a reset button the
            // plain track is 220 wide and the value ends at 456.
            var width = (withReset ? 244f : 304f) - valueWidth;
            var rect = UiKit.Anchored("Slider", row.Transform, new Vector2(0, 0.5f), new Vector2(DevtoolsControlX + (width / 2), 0), new Vector2(width, 40));
            // The visible track is only 10 units high; this clear panel makes the full 40 units
            // respond to touch.
            UiKit.Panel(rect, Color.Clear, raycastTarget: true);
            var track = UiKit.Anchored("Track", rect.Transform, UiKit.Centre, Vector2.Zero, new Vector2(width, 10));
            UiKit.Panel(track, SettingsGroove, 5);
            var fill = UiKit.Stretch("Fill", track.Transform);
            UiKit.Panel(fill, UiPalette.Terracotta, 5);
            var handleArea = UiKit.Stretch("HandleArea", rect.Transform);
            var handle = UiKit.Rect("Handle", handleArea.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(30, -8));
            var handleImage = UiKit.Panel(handle, Color.White, 15);
            handle.GameObject.AddComponent<Shadow>().EffectColor = UiPalette.Ink.WithAlpha(0.35f);
            var slider = rect.GameObject.AddComponent<Slider>();
            slider.TargetGraphic = handleImage;
            slider.FillRect = fill;
            slider.HandleRect = handle;
            slider.SetRange(min, max);
            slider.WholeNumbers = wholeNumbers;

            var valueRect = UiKit.Anchored("Value", row.Transform, new Vector2(0, 0.5f), new Vector2(DevtoolsControlX + width + 4 + (valueWidth / 2), 0), new Vector2(valueWidth, 40));
            var value = Plain(UiKit.Label(valueRect, string.Empty, 22, UiPalette.Cocoa, bold: true));
            // With wrapping off and automatic sizing on, a long name such as "Medium impact"
            // shrinks on one line, down to size 12, where it would otherwise break over two.
            value.Wrap = false;
            value.AutoSize = true;
            value.MinSize = 12;
            value.MaxSize = 22;

            var property = row.GameObject.AddComponent<FloatSliderProperty>();
            property.Slider = slider;
            property.ValueText = value;
            property.Format = format;
            if (names is not null)
            {
                property.UseTextValueList = true;
                property.TextValueList.AddRange(names);
            }

            if (withReset)
            {
                property.ResetButton = UiKit.Button("Reset", row.Transform, new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(60, 44), UiPalette.Sage, "Reset", null, 15);
            }

            return property;
        }

        /// <summary>
        /// Two images give feedback: the entry's background takes the accepted or refused tint,
        /// while the swatch at the row's right end is the image to be coloured.
        /// </summary>
        public ColorInputField ColourField(string label)
        {
            var row = LabelledRow(label);
            var (entry, background) = Entry(row, 150);
            var swatch = UiKit.Anchored("Swatch", row.Transform, new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(44, 44));
            var swatchImage = UiKit.Panel(swatch, Color.White, 10);
            swatch.GameObject.AddComponent<Shadow>().EffectColor = UiPalette.Ink.WithAlpha(0.3f);
            entry.CharacterLimit = 8;
            var field = row.GameObject.AddComponent<ColorInputField>();
            field.InputField = entry;
            field.InputFieldBGImage = background;
            field.ImageToColor = swatchImage;
            field.OkColor = DevtoolsOk;
            field.NotOkColor = DevtoolsNotOk;
            return field;
        }

        public IntInputField IntField(string label)
        {
            var row = LabelledRow(label);
            var (entry, background) = Entry(row, 120);
            // Nine digits reach at most 999999999, which still fits an int, so typed digits alone
            // cannot overflow it. Tighter limits are set by the caller through MinValue and
            // MaxValue.
            entry.CharacterLimit = 9;
            var previewRect = UiKit.Anchored("Preview", row.Transform, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(100, 40));
            var preview = Plain(UiKit.Label(previewRect, string.Empty, 24, UiPalette.Cocoa, bold: true));
            var field = row.GameObject.AddComponent<IntInputField>();
            field.InputField = entry;
            field.InputFieldBGImage = background;
            field.TextToPreview = preview;
            field.OkColor = DevtoolsOk;
            field.NotOkColor = DevtoolsNotOk;
            return field;
        }

        /// <summary>
        /// Uses a bare row because the button carries its own label; that label also names the row
        /// object.
        /// </summary>
        public Button Button(string label, Color color)
        {
            var row = Row(label, DevtoolsRowHeight);
            return UiKit.Button("Button", row.Transform, UiKit.Centre, Vector2.Zero, new Vector2(320, 50), color, label, null, 24);
        }

        /// <summary>
        /// The text starts empty and is filled through the returned reference. Note rows share one
        /// object name, so looking a note up by name would not tell them apart.
        /// </summary>
        public Text Note()
        {
            var row = Row("Note", 72);
            var text = Plain(UiKit.Label(UiKit.Stretch("Text", row.Transform), string.Empty, 18, UiPalette.Cocoa.WithAlpha(0.8f), alignment: TextAnchor.MiddleLeft));
            text.Wrap = true;
            return text;
        }

        /// <summary>
        /// Returns the background along with the entry because the calling field needs that same
        /// image for its accepted and refused tints.
        /// </summary>
        private (TextEntry Entry, Image Background) Entry(RectTransform row, float width)
        {
            var rect = UiKit.Anchored("Entry", row.Transform, new Vector2(0, 0.5f), new Vector2(DevtoolsControlX + (width / 2), 0), new Vector2(width, 44));
            var background = UiKit.Panel(rect, DevtoolsOk, 10, raycastTarget: true);
            var textRect = UiKit.Stretch("Text", rect.Transform);
            // Insets the text by 8 units on either side, so a 150 wide entry leaves 134 for its
            // characters.
            textRect.SizeDelta = new Vector2(-16, 0);
            var text = Plain(UiKit.Label(textRect, string.Empty, 24, UiPalette.Ink, bold: true, TextAnchor.MiddleLeft));
            text.Wrap = false;
            var entry = rect.GameObject.AddComponent<TextEntry>();
            entry.TextComponent = text;
            entry.TargetGraphic = background;
            // Equal state colours keep hovering and pressing from looking like a change of
            // validity, which is shown on this same background.
            entry.NormalColor = entry.HighlightedColor = entry.PressedColor = Color.White;
            return (entry, background);
        }

        /// <summary>
        /// The label spans 8 to 148, ending exactly where the control begins. A longer label
        /// shrinks from size 20 towards 12 to stay within those 140 units.
        /// </summary>
        private RectTransform LabelledRow(string label)
        {
            var row = Row(label, DevtoolsRowHeight);
            var labelRect = UiKit.Anchored("Label", row.Transform, new Vector2(0, 0.5f), new Vector2(DevtoolsControlX / 2 + 4, 0), new Vector2(DevtoolsControlX - 8, 44));
            var text = Plain(UiKit.Label(labelRect, label, 20, UiPalette.Cocoa, alignment: TextAnchor.MiddleLeft));
            text.AutoSize = true;
            text.MinSize = 12;
            text.MaxSize = 20;
            return row;
        }

        private RectTransform Row(string name, float height)
        {
            // Rows are placed by their centre, hence the half height, and y runs downwards as
            // negative values. A first section of 48 has its centre at -8 - 24 = -32 and moves
            // Height to 56; a 62 high row after it is centred at -87 and moves Height to 118.
            // Height must be raised after the row is placed, or the row would land one place too
            // low.
            var row = UiKit.Rect(name, content.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -Height - (height / 2)), new Vector2(-28, height));
            Height += height;
            return row;
        }
    }
}
