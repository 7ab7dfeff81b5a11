using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>Dictionary access that never throws for a missing or present key.</summary>
public static class DictionaryExtension
{
    /// <summary>Replaces the value when the key is present, else adds the pair.</summary>
    public static void AddSafe<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value) => dictionary[key] = value;

    /// <summary>The value for the key, or <paramref name="defValue"/> when absent.</summary>
    public static TValue GetSafe<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defValue = default!)
        => dictionary.TryGetValue(key, out var value) ? value : defValue;
}

/// <summary>Child entity lists, random picks, a seeded shuffle, picture scaling and the loading dots.</summary>
public static class Utilities
{
    [ThreadStatic] private static IRandom? threadRandom;

    /// <summary>The random source: the current runtime's <see cref="IRandom"/> service, else one per thread.</summary>
    public static IRandom Random => EngineRuntime.Current?.GetService<IRandom>() ?? (threadRandom ??= new SeededRandom());

    /// <summary>The T components of the children, in order, that exist and are active and enabled; evaluated lazily.</summary>
    public static IEnumerable<T> GetImmediateIEntities<T>(this Transform transform) where T : Component
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Object.GetComponent<T>();
            if (c is not null && c.IsActiveAndEnabled) yield return c;
        }
    }

    /// <summary>The element at a uniformly random index; an empty list is logged and gives the default.</summary>
    public static T GetRandomElement<T>(this IReadOnlyList<T> list)
    {
        if (list is null || list.Count == 0)
        {
            Log.Error("A random element was asked of an empty list");
            return default!;
        }
        return list[Random.Range(0, list.Count)];
    }

    /// <summary>Shuffles in place with a generator seeded by <paramref name="seed"/>: for each i but the last, swaps
    /// element i with one drawn from [i, length). The same seed gives the same order. Returns the same array.</summary>
    public static T[] ShuffleArray<T>(T[] array, int seed)
    {
        var rng = new SeededRandom(seed);
        for (int i = 0; i < array.Length - 1; i++)
        {
            int j = rng.Range(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
        return array;
    }

    /// <summary>
    /// A new picture of the target size: pixel (x, y) is the source's bilinear sample at (x ÷ width, y ÷ height), with no
    /// half-pixel offset on the target; the source is sampled between its pixel centres, clamped at its edges.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetHeight);
        var result = new Texture2D(targetWidth, targetHeight);
        var src = source.Pixels;
        var dst = result.Pixels;
        int sw = source.Width, sh = source.Height;
        for (int y = 0; y < targetHeight; y++)
        {
            float fy = (float)y / targetHeight * sh - 0.5f;
            int y0 = (int)MathF.Floor(fy);
            float ty = fy - y0;
            int r0 = Math.Clamp(y0, 0, sh - 1), r1 = Math.Clamp(y0 + 1, 0, sh - 1);
            for (int x = 0; x < targetWidth; x++)
            {
                float fx = (float)x / targetWidth * sw - 0.5f;
                int x0 = (int)MathF.Floor(fx);
                float tx = fx - x0;
                int c0 = Math.Clamp(x0, 0, sw - 1), c1 = Math.Clamp(x0 + 1, 0, sw - 1);
                int a = (r0 * sw + c0) * 4, b = (r0 * sw + c1) * 4, c = (r1 * sw + c0) * 4, d = (r1 * sw + c1) * 4;
                int o = (y * targetWidth + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * tx;
                    float bottom = src[c + k] + (src[d + k] - src[c + k]) * tx;
                    dst[o + k] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0f, 255f);
                }
            }
        }
        result.Apply();
        return result;
    }

    /// <summary>"" → "." → ".." → "..." → ""; any other text, or none, → ".".</summary>
    public static string GetIncreasingDots(string? dots) => dots switch
    {
        "" => ".",
        "." => "..",
        ".." => "...",
        "..." => "",
        _ => ".",
    };
}
