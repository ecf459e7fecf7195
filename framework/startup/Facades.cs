using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>A static slot where a service registers itself, e.g. <c>Facades&lt;ScreenFacade&gt;.Instance</c>.</summary>
public static class Facades<T> where T : class
{
    private static T? _instance;

    static Facades()
    {
        StaticServices.Register(ResetStatics);
    }

    public static T? Instance => _instance;

    /// <summary>Stores the instance, warning when it replaces one already stored.</summary>
    public static void Register(T? instance)
    {
        if (_instance != null && !LiveObject.IsEmpty(instance))
        {
            Log.Warning("Overwritten pre-existing singleton reference for " + typeof(T).FullName);
        }
        _instance = instance;
    }

    private static void ResetStatics() => _instance = null;
}
