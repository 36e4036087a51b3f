using System.Runtime.CompilerServices;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// The scene's user interface as the backend and the event system see it. Canvases register while active and
/// enabled. <see cref="Refresh"/> (run after LateUpdate, before drawing, and before the event system reads the
/// pointer when anything changed since) walks each canvas layer once: it applies content fitters and layout
/// groups, lays out the rectangles, carries group opacity, input blocking and mask clipping down the tree, and
/// lists the layer's graphics in draw order. The walk allocates nothing once the lists have grown. One per
/// scene, made on first use together with its <see cref="EventSystem"/>.
/// </summary>
public sealed class UIWorld : ISceneSystem
{
    // Bumped by every change of something the walk reads that no transform's version shows: rectangle inputs,
    // canvas, group, layout and text settings, and any interface component coming into or out of play.
    private static int _changes;

    private readonly RegisteredList<Canvas> _canvases = new();
    private readonly RegisteredList<Canvas> _layers = new();
    private readonly RegisteredList<Selectable> _controls = new();
    private int _groupsSeenByTints = -1;
    private int _parentsSeenByTints = -1;
    private readonly List<WalkedNode> _walked = [];
    private int _sequence;
    private int _canvasesMade;

    // The last walk left nothing to do for the next one; what it saw: the change count, the screen, and the
    // version and child count of every active object it passed.
    private bool _settled;
    private int _changesSeen;
    private float _screenWidthSeen;
    private float _screenHeightSeen;

    private UIWorld() => EventSystem = new EventSystem(this);

    /// <summary>The scene's UI world; the first call makes it and adds it and its event system to the scene.</summary>
    public static UIWorld For(Scene scene)
    {
        var world = scene.GetService<UIWorld>();
        if (world is null)
        {
            world = new UIWorld();
            scene.SetService(world);
            scene.SetService(world.EventSystem);
            scene.AddSystem(world.EventSystem);
            scene.AddSystem(world);
        }

        return world;
    }

    public EventSystem EventSystem { get; }

    /// <summary>Every active canvas, in registration order.</summary>
    public RegisteredList<Canvas> Canvases => _canvases;

    /// <summary>Every enabled control, in the order they were enabled.</summary>
    public RegisteredList<Selectable> Controls => _controls;

    /// <summary>The canvases that draw as layers, bottom to top (as of the last <see cref="Refresh"/>).</summary>
    public RegisteredList<Canvas> Layers => _layers;

    void ISceneSystem.AfterLateUpdate()
    {
        RetintAfterGroupChanges();
        RefreshIfChanged();
    }

    /// <summary>
    /// Tints every enabled control anew when a canvas group changed or a transform changed parents since the last
    /// call: either can change whether a control is interactable without the control hearing of it.
    /// </summary>
    internal void RetintAfterGroupChanges()
    {
        if (CanvasGroup.InteractionVersion == _groupsSeenByTints && Transform.ParentChanges == _parentsSeenByTints)
        {
            return;
        }

        _groupsSeenByTints = CanvasGroup.InteractionVersion;
        _parentsSeenByTints = Transform.ParentChanges;
        for (var i = 0; i < _controls.Count; i++)
        {
            _controls[i].ApplyTint();
        }
    }

    /// <summary>Lays out every layer and rebuilds the draw lists.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh()
    {
        var changesBefore = _changes;
        _walked.Clear();
        SortLayers();
        for (var i = 0; i < _layers.Count; i++)
        {
            var canvas = _layers[i];
            var list = canvas.DrawList.Items;
            list.Clear();
            var isRoot = canvas.IsRootCanvas;
            var parent = isRoot ? null : canvas.RectTransform.Parent;
            parent?.EnsureLayout();
            var state = isRoot ? WalkState.Root : InheritedState(canvas.Transform);
            Walk(canvas.Transform, canvas, parent, state, list, isLayerRoot: true, parentArranges: false);
        }

        // A walk whose fitters or layout groups still changed something may change more the next time.
        _settled = _changes == changesBefore;
        _changesSeen = _changes;
        _screenWidthSeen = Input.Input.ScreenWidth;
        _screenHeightSeen = Input.Input.ScreenHeight;
    }

    /// <summary>
    /// Refreshes unless the last refresh left everything settled and nothing it reads changed since: no interface
    /// setting, no screen size, and no object it passed was reparented or gained or lost a child. Objects that
    /// only moved, turned or scaled, where no layout group, fitter or mask depends on them, are laid out again
    /// alone: a pointer-following marker must not cost a walk of the whole interface.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RefreshIfChanged()
    {
        if (!RefreshMovedOnly())
        {
            Refresh();
        }
    }

    /// <summary>Changes whenever an interface setting changes (see <see cref="NoteChange"/>).</summary>
    internal static int Changes => _changes;

    /// <summary>Marks a change of an interface setting that the next refresh must see.</summary>
    internal static void NoteChange() => _changes++;

    /// <summary>Sets <paramref name="field"/>, marking a change when the value differs.</summary>
    internal static void SetInput<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _changes++;
        }
    }

    // Room for every canvas that exists, so that one switched on in play registers and sorts without growing a list.
    internal void NoteCanvasMade()
    {
        _canvasesMade++;
        _canvases.Items.EnsureCapacity(_canvasesMade);
        _layers.Items.EnsureCapacity(_canvasesMade);
    }

    internal void NoteCanvasGone() => _canvasesMade--;

    // Room in the walk's memory for this many more objects than the last refresh passed.
    internal void ReserveWalkRoom(int extra) => _walked.EnsureCapacity(_walked.Count + extra);

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            c._registrationSequence = ++_sequence;
            _canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _layers.Remove(c);
    }

    internal void Register(Selectable control) => _controls.Add(control);

    internal void Unregister(Selectable control) => _controls.Remove(control);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortLayers()
    {
        var layers = _layers.Items;
        layers.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsLayer)
            {
                continue;
            }

            var at = layers.Count;
            while (at > 0 && Before(c, layers[at - 1]))
            {
                at--;
            }

            layers.Insert(at, c);
        }
    }

    /// <summary>
    /// True when the last walk still holds but for objects that moved alone, which are laid out again here; false
    /// when a full walk is needed (nothing done then).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RefreshMovedOnly()
    {
        if (!_settled || _changes != _changesSeen
            || Input.Input.ScreenWidth != _screenWidthSeen || Input.Input.ScreenHeight != _screenHeightSeen)
        {
            return false;
        }

        var moved = 0;
        for (var i = 0; i < _walked.Count; i++)
        {
            var node = _walked[i];
            if (node.Transform.ChildCount != node.ChildCount)
            {
                return false;
            }

            if (node.Transform.Version != node.Version)
            {
                if (!node.MovesAlone)
                {
                    return false;
                }

                moved++;
            }
        }

        // In walk order, parents before children; a move changes no rectangle's size, so nothing else follows.
        var changesBefore = _changes;
        for (var i = 0; i < _walked.Count && moved > 0; i++)
        {
            var node = _walked[i];
            if (node.Transform.Version != node.Version)
            {
                node.Rect?.LayoutAgainst(node.ParentRect);
                _walked[i] = node with { Version = node.Transform.Version };
                moved--;
            }
        }

        _settled = _changes == changesBefore;
        _changesSeen = _changes;
        return true;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a._registrationSequence < b._registrationSequence);

    /// <summary>Opacity, blocking and clipping that the groups and masks above a nested layer hand down to it.</summary>
    private static WalkState InheritedState(Transform layer)
    {
        var state = WalkState.Root;
        for (var p = layer.Parent; p is not null; p = p.Parent)
        {
            var components = p.GameObject._components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case CanvasGroup g when g.IsActiveAndEnabled:
                        state.Alpha *= g.Alpha;
                        state.Blocks &= g.BlocksRaycasts;
                        break;
                    case RectMask m when m.IsActiveAndEnabled:
                        var box = RectTransform.Of(m.GameObject).ScreenRect;
                        state.Clip = state.HasClip ? state.Clip.Intersect(box) : box;
                        state.HasClip = true;
                        break;
                }
            }
        }

        return state;
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(Transform t, Canvas layer, RectTransform? parentRect, WalkState state, List<Graphic> list, bool isLayerRoot, bool parentArranges)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        RectTransform? rt = null;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        RectMask? mask = null;
        LayoutGroup? layout = null;
        ContentSizeFitter? fitter = null;
        Shadow? shadow = null;
        var parts = go._uiParts;
        var count = parts?.Count ?? 0;
        for (var i = 0; i < count; i++)
        {
            var part = parts!.Part(i);
            switch (parts.Kind(i))
            {
                case UIPartKind.Rect:
                    rt = Unsafe.As<RectTransform>(part);
                    break;
                case UIPartKind.Canvas when !isLayerRoot:
                    // A disabled nested canvas hides its branch; a sorting one draws as a layer of its own.
                    if (!part.IsActiveAndEnabled || Unsafe.As<Canvas>(part).OverrideSorting)
                    {
                        return;
                    }

                    break;
                case UIPartKind.Graphic when part.IsActiveAndEnabled:
                    graphic ??= Unsafe.As<Graphic>(part);
                    break;
                case UIPartKind.Group when part.IsActiveAndEnabled:
                    group = Unsafe.As<CanvasGroup>(part);
                    break;
                case UIPartKind.Mask when part.IsActiveAndEnabled:
                    mask = Unsafe.As<RectMask>(part);
                    break;
                case UIPartKind.Layout when part.IsActiveAndEnabled:
                    layout = Unsafe.As<LayoutGroup>(part);
                    break;
                case UIPartKind.Fitter when part.IsActiveAndEnabled:
                    fitter = Unsafe.As<ContentSizeFitter>(part);
                    break;
                case UIPartKind.Shadow when part.IsActiveAndEnabled:
                    shadow = Unsafe.As<Shadow>(part);
                    break;
            }
        }

        fitter?.Apply();
        rt?.LayoutAgainst(parentRect);
        if (group is not null)
        {
            state.Alpha = group.IgnoreParentGroups ? group.Alpha : state.Alpha * group.Alpha;
            state.Blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : state.Blocks && group.BlocksRaycasts;
        }

        layout?.Apply();
        var movesAlone = !isLayerRoot && !parentArranges && fitter is null && layout is null && mask is null;
        _walked.Add(new WalkedNode(t, t.Version, t.ChildCount, rt, parentRect, movesAlone));
        if (graphic is not null)
        {
            graphic._inheritedAlpha = state.Alpha;
            graphic._blocksRaycasts = state.Blocks;
            graphic._hasClip = state.HasClip;
            graphic._clipRect = state.Clip;
            graphic._canvas = layer;
            graphic._shadow = shadow;
            list.Add(graphic);
        }

        if (mask is not null && rt is not null)
        {
            var box = rt.ScreenRect;
            state.Clip = state.HasClip ? state.Clip.Intersect(box) : box;
            state.HasClip = true;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), layer, rt, state, list, isLayerRoot: false, parentArranges: layout is not null || fitter is not null);
        }
    }

    // An object the last walk passed: what it saw of its transform, its rectangle and its parent's, and whether a
    // move of it changes nothing but its own place (no layout group or fitter arranges it or its children, no
    // mask clips by it, it is no layer's root).
    private readonly record struct WalkedNode(
        Transform Transform, int Version, int ChildCount, RectTransform? Rect, RectTransform? ParentRect, bool MovesAlone);

    private struct WalkState
    {
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public Rect Clip;

        public static WalkState Root => new() { Alpha = 1f, Blocks = true };
    }
}
