namespace Claywheel.Game.platform;

/// <summary>The device's language as the platform names it, without a region.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Russian,
    Turkish,
    Dutch,
    Polish,
    Swedish,
    Norwegian,
    Danish,
    Finnish,
    Czech,
    Hungarian,
    Romanian,
    Greek,
    Ukrainian,
    Arabic,
    Hebrew,
    Japanese,
    Korean,
    Chinese,
    Thai,
    Vietnamese,
    Indonesian,
}
