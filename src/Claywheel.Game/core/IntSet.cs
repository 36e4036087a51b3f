namespace Claywheel.Game.core;

/// <summary>One list of integers, so that scene data can hold a list of such lists.</summary>
public sealed class IntSet
{
    public List<int> List = [];
}
