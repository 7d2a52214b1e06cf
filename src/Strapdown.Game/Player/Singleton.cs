using System.Reflection;

namespace VIvid;

/// <summary>
/// Holds one instance of <typeparamref name="T"/>, made through its private parameterless constructor,
/// so that only this holder makes the registry's services.
/// </summary>
public static class Singleton<T> where T : class
{
    private static T? s_instance;
    // Where each thread plays a world of its own, each holds its own.
    [ThreadStatic] private static T? t_instance;

    public static T? Instance
    {
        get => Strapdown.Engine.ThreadWorlds.On ? t_instance : s_instance;
        private set { if (Strapdown.Engine.ThreadWorlds.On) t_instance = value; else s_instance = value; }
    }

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
