using Claywheel.Game.flow;

namespace Claywheel.Game.experiments;

/// <summary>Plays the levels in an authored order.</summary>
public sealed class ABTestCustomLevelIndexing : CustomABTestingBehaviourBase
{
    public List<int> CustomLevelIndexList = [];

    public override void SetupOnStart()
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is not null)
        {
            // The same list object: an edit made later reaches the game.
            gameplay.CustomLevelIndexList = CustomLevelIndexList;
        }
    }

    /// <summary>Authoring aid: shifts every entry by <paramref name="offset"/>.</summary>
    public void ChangeAllIndices(int offset)
    {
        for (var i = 0; i < CustomLevelIndexList.Count; i++)
        {
            CustomLevelIndexList[i] += offset;
        }
    }

    public void ReduceIndicesBy1() => ChangeAllIndices(-1);
}
