namespace Velmora.Game.Core;

/// <summary>One row of the sound table: a sound id and the asset path of its clip.</summary>
public sealed class SoundContainer
{
    public string clipName = "";
    public string clipPath = "";
}

/// <summary>The sound table: sound ids to clip asset paths (authored, read-only at run time).</summary>
public sealed class SoundDataScriptable : DataAssetWithPreBuild
{
    public List<SoundContainer>? soundData = new();

    /// <summary>The clip path of the first row whose id equals <paramref name="key"/> exactly; "" when none does.</summary>
    public string GetSoundPath(string key)
    {
        if (soundData is null) return "";
        foreach (var row in soundData)
            if (row is not null && string.Equals(row.clipName, key, StringComparison.Ordinal)) return row.clipPath ?? "";
        return "";
    }
}
