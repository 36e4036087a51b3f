using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// The scene's register of what is drawn: renderers, cameras and lights join when they become active and
/// enabled and leave when they stop, so the backend walks plain lists each frame. One per scene (a scene
/// service made on first use). Main thread only.
/// </summary>
public sealed class RenderWorld
{
    private readonly RegisteredList<Renderer> _renderers = new();
    private readonly RegisteredList<MeshRenderer> _meshRenderers = new();
    private readonly RegisteredList<LineRenderer> _lines = new();
    private readonly RegisteredList<ParticleEffect> _particles = new();
    private readonly RegisteredList<Camera> _cameras = new();
    private readonly RegisteredList<Light> _lights = new();
    private int _sequence;

    /// <summary>The scene's render world, made and registered as a service the first time it is asked for.</summary>
    public static RenderWorld For(Scene scene)
    {
        var world = scene.GetService<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            scene.SetService(world);
        }

        return world;
    }

    /// <summary>Every active renderer of every kind, in registration order.</summary>
    public RegisteredList<Renderer> Renderers => _renderers;

    public RegisteredList<MeshRenderer> MeshRenderers => _meshRenderers;

    public RegisteredList<LineRenderer> LineRenderers => _lines;

    public RegisteredList<ParticleEffect> ParticleEffects => _particles;

    /// <summary>Active cameras in registration order; draw them by <see cref="Camera.Depth"/> (<see cref="CollectCameras"/>).</summary>
    public RegisteredList<Camera> Cameras => _cameras;

    public RegisteredList<Light> Lights => _lights;

    /// <summary>Light that the lit shaders add to every surface.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.35f);

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].GameObject.Tag == Camera.MainCameraTag)
                {
                    return _cameras[i];
                }
            }

            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the active cameras by increasing depth (registration order on ties).</summary>
    public void CollectCameras(List<Camera> into)
    {
        into.Clear();
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth)
            {
                at--;
            }

            into.Insert(at, c);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the renderers <paramref name="camera"/> draws, in draw order: backdrops
    /// first, opaque queues before transparent ones, then by queue, by sorting order, transparent ones far to near, and by
    /// registration; renderers their occluder hides are left out, and listed in <paramref name="occluded"/> when
    /// given (a backend may get them ready to show). Allocates nothing once the lists have grown.
    /// </summary>
    public void CollectVisible(Camera camera, List<Renderer> into, List<Renderer>? occluded = null)
    {
        into.Clear();
        occluded?.Clear();
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsVisibleTo(camera))
            {
                continue;
            }

            if (r.Occluder?.Hides(r, camera) == true)
            {
                occluded?.Add(r);
                continue;
            }

            r._sortDepth = Vector3.Dot(r.Transform.Position - eye, forward);
            into.Add(r);
        }

        into.Sort(CompareDrawOrder);
    }

    internal void Register(Renderer r)
    {
        if (_renderers.Contains(r))
        {
            return;
        }

        r._registrationSequence = ++_sequence;
        _renderers.Add(r);
        switch (r)
        {
            case MeshRenderer m:
                _meshRenderers.Add(m);
                break;
            case LineRenderer l:
                _lines.Add(l);
                break;
            case ParticleEffect p:
                _particles.Add(p);
                break;
        }
    }

    internal void Unregister(Renderer r)
    {
        _renderers.Remove(r);
        switch (r)
        {
            case MeshRenderer m:
                _meshRenderers.Remove(m);
                break;
            case LineRenderer l:
                _lines.Remove(l);
                break;
            case ParticleEffect p:
                _particles.Remove(p);
                break;
        }
    }

    internal void Register(Camera c) => _cameras.Add(c);

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(Light l) => _lights.Add(l);

    internal void Unregister(Light l) => _lights.Remove(l);

    private static int CompareDrawOrder(Renderer a, Renderer b)
    {
        if (a.IsBackdrop != b.IsBackdrop)
        {
            return a.IsBackdrop ? -1 : 1;
        }

        int qa = a.RenderQueue, qb = b.RenderQueue;
        if (qa != qb)
        {
            return qa.CompareTo(qb);
        }

        if (a.SortingOrder != b.SortingOrder)
        {
            return a.SortingOrder.CompareTo(b.SortingOrder);
        }

        if (qa >= 2500 && a._sortDepth != b._sortDepth)
        {
            return b._sortDepth.CompareTo(a._sortDepth);
        }

        return a._registrationSequence.CompareTo(b._registrationSequence);
    }
}
