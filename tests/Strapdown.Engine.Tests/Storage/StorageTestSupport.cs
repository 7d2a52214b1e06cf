using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests.Storage;

/// <summary>
/// Storage tests that read the engine log share the static <see cref="Log"/>, so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StorageLogCollection
{
    public const string Name = "Storage log capture";
}

/// <summary>
/// The one place storage tests route the engine log into a capture and put it back: create one per
/// test (in the constructor of the test class), dispose it when the test ends.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly ILoggerFactory m_previous = Engine.Log.Factory;

    public CaptureLoggerProvider Log { get; } = CaptureLoggerProvider.Install();

    public int Count(LogLevel level, string fragment) =>
        Log.Entries.Count(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Engine.Log.Configure(m_previous);
}

/// <summary>A fresh folder under the temp directory, deleted with everything in it at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "strapdown-tests", Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string StoreFile => File(SqliteSettingsStore.FileName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process that still holds a file; the temp folder is cleaned by the system later.
        }
    }
}
