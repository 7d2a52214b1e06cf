using System.Reflection;

namespace VIvid;

/// <summary>
/// Holds one instance of <typeparamref name="T"/>, made through its private parameterless constructor,
/// so that only this holder makes the registry's services.
/// </summary>
public static class Singleton<T> where T : class
{
    public static T? Instance { get; private set; }

    /// <summary>Makes a new instance and keeps it, replacing any earlier one.</summary>
    public static void Create()
    {
        try
        {
            Instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Show the constructor's own failure, not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    public static void Destroy() => Instance = null;
}
