namespace Velmora.Game.Core;

/// <summary>Rebuilds user-made assets (customised characters, garments...) from their stored records. Registered with
/// the runtime as a service by the custom asset manager.</summary>
public interface ICustomAssetSource
{
    /// <summary>A new object made from the record stored under <paramref name="guid"/> (its mannequin base when
    /// <paramref name="loadMannequin"/>), as its T component; null when there is no such record.</summary>
    T? LoadCustomAsset<T>(string guid, bool loadMannequin) where T : class;
}
