using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Lists data assets so they can be found when they are not registered in <see cref="Resources"/>.</summary>
public sealed class PondraDataAssetReference : PondraMonoSingleton<PondraDataAssetReference>
{
    private static DataAsset[]? _dataAssetsArray;

    public DataAsset[]? _dataAssets;

    static PondraDataAssetReference()
    {
        StaticServices.Register(() => _dataAssetsArray = null);
    }

    /// <summary>Hands over the reference's list (the component keeps none), or an empty array.</summary>
    public static DataAsset[] GetAllDataAssets()
    {
        PondraDataAssetReference? reference = _pInstance;
        if (reference == null || reference._dataAssets == null) return Array.Empty<DataAsset>();
        DataAsset[] assets = reference._dataAssets;
        reference._dataAssets = null;
        return assets;
    }

    /// <summary>The first listed asset that is a T, or none; the list is read once and cached.</summary>
    public static T? GetDataAsset<T>() where T : class
    {
        _dataAssetsArray ??= GetAllDataAssets();
        for (int i = 0; i < _dataAssetsArray.Length; i++)
        {
            if (_dataAssetsArray[i] is T t) return t;
        }
        return null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _dataAssetsArray = null;
    }
}
