using Claywheel.Engine.Audio;
using Claywheel.Engine.Content;

namespace Claywheel.Game.feedback;

/// <summary>
/// The game's packaged sounds (content/sounds, made by tools/SoundGen), loaded by name as clips with their
/// samples. A clip is read once per content folder and then shared; a missing or damaged file logs one error
/// per load and gives null, and the game goes on without that sound.
/// </summary>
public static class GameSounds
{
    public const string Folder = "sounds";

    public const string Music = "Music";
    public const string ClayLoop = "ClayLoop";
    public const string LevelStart = "LevelStart";
    public const string GameWon = "GameWon";
    public const string GameWonPerfect = "GameWonPerfect";
    public const string GameOver = "GameOver";
    public const string LifeLost = "LifeLost";
    public const string Milestone = "Milestone";
    public const string Click = "Click";
    public const string PurchaseSuccess = "PurchaseSuccess";
    public const string PurchaseFail = "PurchaseFail";
    public const string StarPop = "StarPop";

    /// <summary>Every sound the game ships.</summary>
    public static readonly string[] All =
        [Music, ClayLoop, LevelStart, GameWon, GameWonPerfect, GameOver, LifeLost, Milestone, Click, PurchaseSuccess, PurchaseFail, StarPop];

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>The sound <paramref name="name"/> (without folder or extension) from the current content folder.</summary>
    public static AudioClip? Load(string name) => Load(ContentLibrary.Current, name);

    public static AudioClip? Load(ContentLibrary library, string name)
    {
        var path = library.ResolveFile($"{Folder}/{name}.wav");
        if (path is null)
        {
            return null;
        }

        if (Cache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var clip = WavReader.Load(path, name);
        if (clip is not null)
        {
            Cache[path] = clip;
        }

        return clip;
    }

    /// <summary>An effect record for the sound <paramref name="name"/>.</summary>
    public static AudioSFXData Effect(string name, float overrideVolume = -1f) => new(Load(name), overrideVolume);
}
