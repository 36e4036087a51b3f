using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.core;

/// <summary>
/// Optional handlers of the pool's notifications. A component that implements it hears when its object is
/// spawned or despawned; every handler may be left out.
/// </summary>
public interface IPoolNotified
{
    void OnSpawned()
    {
    }

    void OnDespawned()
    {
    }

    void OnDespawnedSilent()
    {
    }
}

/// <summary>The instances of one template name: those out of the pool and the queue of those ready for reuse.</summary>
public sealed class Pool2ObjectData
{
    public readonly HashSet<Transform> Spawned = [];
    public readonly Queue<Transform> Despawned = new();
}

/// <summary>
/// Recycles short-lived objects instead of building and destroying them every time. Instances are known by
/// their name, which is always their template's name, so every pooled template needs a name of its own.
/// An instance is either out (in <see cref="Pool2ObjectData.Spawned"/>, active) or in (queued, inactive); the
/// pool never destroys instances by itself.
/// </summary>
public sealed class Pool : Component
{
    /// <summary>Declared limit; nothing enforces it.</summary>
    public const int AllowedSpawnCountPerFrame = 30;

    public const string SPAWNED_MESSAGE_NAME = "OnSpawned";
    public const string DESPAWNED_MESSAGE_NAME = "OnDespawned";
    public const string DESPAWNED_SILENT_MESSAGE_NAME = "OnDespawnedSilent";

    private static Pool? _instance;

    private readonly List<IPoolNotified> _notifyScratch = [];
    private Transform? _myTransform;
    private GameObject? _inactiveHolder;

    public readonly Dictionary<string, Pool2ObjectData> DataDictionary = [];

    /// <summary>The keys in the order their records were made.</summary>
    public readonly List<string> DataDictionaryKeys = [];

    /// <summary>The pool of the scene: the one known, else the first in the scene, else a new object named "Pool".</summary>
    public static Pool Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<Pool>(includeInactive: true);
                if (_instance is null)
                {
                    var go = new GameObject("Pool");
                    _instance = go.AddComponent<Pool>();
                }

                _instance._myTransform = _instance.Transform;
            }

            return _instance!;
        }
    }

    /// <summary>The pool's own transform: the default parent of instances.</summary>
    public Transform MyTransform => _myTransform ??= Transform;

    protected override void Awake()
    {
        if (!Exists(_instance))
        {
            _instance = this;
            _myTransform = Transform;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var data in DataDictionary.Values)
        {
            data.Spawned.Clear();
            data.Despawned.Clear();
        }

        DataDictionary.Clear();
        DataDictionaryKeys.Clear();
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Makes the record of <paramref name="name"/> if there is none.</summary>
    public void CheckAddPool2ObjectData(string name)
    {
        if (!DataDictionary.ContainsKey(name))
        {
            DataDictionary.Add(name, new Pool2ObjectData());
            DataDictionaryKeys.Add(name);
        }
    }

    /// <summary>
    /// An instance of <paramref name="template"/> out of the pool: a queued one reused, else a new copy. It is
    /// parented to <paramref name="newParent"/> (the pool when null) keeping its world placement, then put at
    /// <paramref name="position"/> and <paramref name="rotation"/> in world space, named after the template,
    /// activated and told "OnSpawned".
    /// </summary>
    public Transform Spawn(Template template, Vector3 position, Quaternion rotation, Transform? newParent)
    {
        var instance = TakeInstance(template);
        instance.SetParent(newParent ?? MyTransform, true);
        instance.SetPositionAndRotation(position, rotation);
        Activate(instance, template.Name);
        return instance;
    }

    /// <summary>As the full overload, under the pool, keeping the pose the instance has.</summary>
    public Transform Spawn(Template template)
    {
        var instance = TakeInstance(template);
        instance.SetParent(MyTransform, true);
        Activate(instance, template.Name);
        return instance;
    }

    /// <summary>
    /// Puts <paramref name="instance"/> back: tells it "OnDespawned" (or "OnDespawnedSilent" when not a normal
    /// despawn), deactivates it and queues it for reuse; with <paramref name="reparentToPool"/> it moves under the
    /// pool. Despawn an instance once per spawn: a second despawn queues it twice.
    /// </summary>
    public void Despawn(Transform instance, bool reparentToPool, bool isNormalDespawn)
    {
        if (instance is null || !instance.GameObject.IsAlive)
        {
            Log.Error("Pool - refused to despawn an instance that no longer exists.", this);
            return;
        }

        var key = instance.GameObject.Name;
        CheckAddPool2ObjectData(key);
        Notify(instance, isNormalDespawn ? DESPAWNED_MESSAGE_NAME : DESPAWNED_SILENT_MESSAGE_NAME);
        instance.GameObject.SetActive(false);
        var data = DataDictionary[key];
        data.Spawned.Remove(instance);
        data.Despawned.Enqueue(instance);
        if (reparentToPool)
        {
            instance.SetParent(MyTransform, true);
        }
    }

    /// <summary>Removes an instance of this pool from its record and destroys its object.</summary>
    public void DestroyInstance(Transform instance)
    {
        if (instance is null)
        {
            return;
        }

        if (DataDictionary.TryGetValue(instance.GameObject.Name, out var data))
        {
            data.Spawned.Remove(instance);
        }

        GameObject.Destroy(instance.GameObject);
    }

    /// <summary>Makes <paramref name="count"/> inactive instances under the pool, queued for reuse.</summary>
    public void SpawnToDespawned(Template template, int count)
    {
        CheckAddPool2ObjectData(template.Name);
        var data = DataDictionary[template.Name];

        // Room for them all to be out at once, so that spawning them later allocates nothing.
        data.Spawned.EnsureCapacity(data.Spawned.Count + data.Despawned.Count + count);
        data.Despawned.EnsureCapacity(data.Despawned.Count + count);
        for (var i = 0; i < count; i++)
        {
            var instance = MakeInactiveCopy(template, Vector3.Zero, Quaternion.Identity);
            instance.SetParent(MyTransform, true);
            data.Despawned.Enqueue(instance);
        }
    }

    /// <summary>A copy the pool does not track, under <paramref name="parent"/> (or the pool), keeping its world placement.</summary>
    public GameObject SpawnUnpooled(Template template, Transform? parent)
    {
        var go = template.Instantiate(null, Vector3.Zero, Quaternion.Identity, Scene);
        go.Transform.SetParent(parent ?? MyTransform, true);
        return go;
    }

    /// <summary>As <see cref="SpawnUnpooled(Template, Transform?)"/>, then placed at <paramref name="position"/>; inactive when <paramref name="isActive"/> is false.</summary>
    public GameObject SpawnUnpooled(Template template, Vector3 position, Transform? parent, bool isActive)
    {
        if (isActive)
        {
            var go = SpawnUnpooled(template, parent);
            go.Transform.Position = position;
            return go;
        }

        var copy = MakeInactiveCopy(template, position, Quaternion.Identity);
        copy.SetParent(parent ?? MyTransform, true);
        copy.Position = position;
        return copy.GameObject;
    }

    private Transform TakeInstance(Template template)
    {
        var key = template.Name;
        CheckAddPool2ObjectData(key);
        var data = DataDictionary[key];
        Transform? instance = null;
        while (data.Despawned.Count > 0)
        {
            var candidate = data.Despawned.Dequeue();
            if (candidate.GameObject.IsAlive)
            {
                instance = candidate;
                break;
            }

            Log.Error("Pool - a queued instance of \"" + key + "\" was destroyed while waiting for reuse; it is dropped.", this);
        }

        instance ??= MakeInactiveCopy(template, Vector3.Zero, Quaternion.Identity);
        data.Spawned.Add(instance);
        return instance;
    }

    /// <summary>Builds the copy under an inactive holder, so that none of its start-up runs before it is placed.</summary>
    private Transform MakeInactiveCopy(Template template, Vector3 position, Quaternion rotation)
    {
        if (!GameObject.Exists(_inactiveHolder))
        {
            _inactiveHolder = new GameObject("PoolBuild", MyTransform, Scene, active: false);
        }

        var go = template.Instantiate(_inactiveHolder!.Transform, position, rotation, Scene);
        go.SetActive(false);
        return go.Transform;
    }

    private void Activate(Transform instance, string key)
    {
        instance.GameObject.Name = key;
        instance.GameObject.SetActive(true);
        Notify(instance, SPAWNED_MESSAGE_NAME);
    }

    private void Notify(Transform instance, string message)
    {
        _notifyScratch.Clear();
        instance.GameObject.GetComponentsInChildren(_notifyScratch, includeInactive: true);
        for (var i = 0; i < _notifyScratch.Count; i++)
        {
            var receiver = _notifyScratch[i];
            switch (message)
            {
                case SPAWNED_MESSAGE_NAME:
                    receiver.OnSpawned();
                    break;
                case DESPAWNED_MESSAGE_NAME:
                    receiver.OnDespawned();
                    break;
                default:
                    receiver.OnDespawnedSilent();
                    break;
            }
        }

        _notifyScratch.Clear();
    }
}
