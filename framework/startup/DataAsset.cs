namespace PondraEngine;

/// <summary>
/// A plain settings object (prices, clip tables, tuning) rather than something that lives in the
/// scene. Found by name in <see cref="Resources"/> or listed on a <see cref="PondraDataAssetReference"/>.
/// </summary>
public abstract class DataAsset
{
    public virtual string _pName => GetType().Name;

    public override string ToString() => _pName;
}
