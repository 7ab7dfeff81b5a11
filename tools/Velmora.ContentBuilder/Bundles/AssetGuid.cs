using System.Security.Cryptography;
using System.Text;

namespace Velmora.ContentBuilder.Bundles;

/// <summary>Asset GUIDs: 32 lower-case hex digits, derived from the asset path so that every rebuild gives the same value.</summary>
public static class AssetGuid
{
    public static string FromPath(string path)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("velmora:" + path));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    public static bool IsValid(string? guid)
    {
        if (guid is null || guid.Length != 32) return false;
        foreach (var c in guid)
        {
            if (!((c >= '0' && c <= '9') || (c >= 'a' && c <= 'f'))) return false;
        }
        return true;
    }
}
