using System.Numerics;

namespace Claywheel.Engine.Scenes;

/// <summary>
/// A named factory for an object tree. <see cref="Instantiate"/> is the only way a running game creates
/// objects: the tree is built inactive, placed, then activated so that Awake sees the final pose and parent.
/// </summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>When false, instances are left inactive after placement.</summary>
    public bool ActiveOnInstantiate { get; init; } = true;

    public GameObject Instantiate(Transform? parent, Vector3 position, Quaternion rotation, Scene? scene = null)
    {
        var root = new GameObject(Name, parent, scene ?? parent?.GameObject.Scene, active: false);
        build(root);
        root.Transform.SetPositionAndRotation(position, rotation);
        if (ActiveOnInstantiate)
        {
            root.SetActive(true);
        }

        return root;
    }

    public override string ToString() => Name;
}
