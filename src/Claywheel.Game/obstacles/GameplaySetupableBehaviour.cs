using Claywheel.Engine.Scenes;

namespace Claywheel.Game.obstacles;

/// <summary>An obstacle kind: places its obstacles for a level and removes them again.</summary>
public abstract class GameplaySetupableBehaviour : Component
{
    public abstract void SetupForLevelIndex(int levelIndex);

    public abstract void Clear();

    /// <summary>Told before each set-up whether this behaviour shares its cohort with others (true) or is alone.</summary>
    public abstract void SetSkipEmptyData(bool value);

    /// <summary>Whether the current set-up placed any obstacle.</summary>
    public abstract bool HasObstacles();

    /// <summary>Destroys the objects of <paramref name="instances"/> that still exist and empties the list.</summary>
    protected static void DestroyAll(List<GameObject> instances)
    {
        foreach (var instance in instances)
        {
            if (GameObject.Exists(instance))
            {
                GameObject.Destroy(instance);
            }
        }

        instances.Clear();
    }
}
