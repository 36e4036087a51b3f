namespace Claywheel.Engine.Content;

/// <summary>
/// A data asset held for the current content library: loaded on first use, again when the library has been
/// replaced (tests, tools), and again while the last load gave nothing. Main thread only.
/// </summary>
public sealed class ContentAsset<T>(Func<ContentLibrary, T?> load) where T : class
{
    private T? _value;
    private ContentLibrary? _loadedFrom;

    public T? Get()
    {
        var library = ContentLibrary.Current;
        if (_value is null || _loadedFrom != library)
        {
            _value = load(library);
            _loadedFrom = library;
        }

        return _value;
    }

    /// <summary>Stands <paramref name="value"/> in for the loaded asset until the library changes.</summary>
    public void Set(T? value)
    {
        _value = value;
        _loadedFrom = ContentLibrary.Current;
    }
}
