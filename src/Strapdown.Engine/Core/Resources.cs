namespace Strapdown.Engine;

/// <summary>
/// Assets found by path ("Level/L001", "Theme/3", "AudioClip/Win"). Content registers objects or
/// loaders; a loader runs once, on the first request.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> m_loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> m_loaders = new(StringComparer.Ordinal);
    private readonly List<Func<string, object?>> m_providers = new();

    public void Register(string path, object asset) => m_loaded[Normalize(path)] = asset;

    public void RegisterLoader(string path, Func<object?> loader) => m_loaders[Normalize(path)] = loader;

    /// <summary>A fallback that may know any path (for example a folder of data files).</summary>
    public void AddProvider(Func<string, object?> provider) => m_providers.Add(provider);

    public bool Exists(string path)
    {
        var key = Normalize(path);
        return m_loaded.ContainsKey(key) || m_loaders.ContainsKey(key) || Load<object>(path, quiet: true) != null;
    }

    public IEnumerable<string> Paths => m_loaded.Keys.Concat(m_loaders.Keys).Distinct();

    /// <summary>Loads an asset; a missing path or a wrong type logs a warning and returns null.</summary>
    public T? Load<T>(string path, bool quiet = false) where T : class
    {
        var key = Normalize(path);
        if (!m_loaded.TryGetValue(key, out var asset))
        {
            asset = null;
            if (m_loaders.TryGetValue(key, out var loader))
            {
                try { asset = loader(); }
                catch (Exception e) { Log.Error($"Loading resource '{path}' failed: {e.Message}"); }
            }
            if (asset == null)
            {
                foreach (var p in m_providers)
                {
                    try { asset = p(key); }
                    catch (Exception e) { Log.Error($"Loading resource '{path}' failed: {e.Message}"); }
                    if (asset != null) break;
                }
            }
            if (asset != null) m_loaded[key] = asset;
        }
        if (asset is T t) return t;
        if (!quiet)
        {
            if (asset == null) Log.Warning($"Resource '{path}' not found.");
            else Log.Warning($"Resource '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>Static access to the running engine's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => EngineRuntime.Current?.Resources.Load<T>(path);
}
