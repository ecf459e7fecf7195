using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// A data asset of which one instance is used: loaded from <see cref="Resources"/> under T's type name,
/// else taken from the <see cref="PondraDataAssetReference"/>, else made empty with a warning.
/// </summary>
public abstract class PondraDataAssetSingleton<T> : DataAsset where T : PondraDataAssetSingleton<T>, new()
{
    private static T? _instance;

    static PondraDataAssetSingleton()
    {
        StaticServices.Register(() => _instance = null);
    }

    public static bool _pExists => _instance != null;

    public static T _pInstance
    {
        get
        {
            if (_instance != null) return _instance;
            T? found = Resources.Load<T>(typeof(T).Name) ?? PondraDataAssetReference.GetDataAsset<T>();
            if (found == null)
            {
                Log.Warning("PondraDataAssetSingleton instance of type [" + typeof(T).FullName + "] couldn't be found. Does it exist? Is it in a Resources folder, or has it been added to the PondraDataAssetReference?");
                found = new T();
            }
            _instance = found;
            found.Initialise();
            return found;
        }
    }

    public virtual void Initialise() { }
}
