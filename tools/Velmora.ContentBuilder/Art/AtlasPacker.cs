namespace Velmora.ContentBuilder.Art;

/// <summary>One image placed on an atlas page: (X, Y) is the top-left of the image itself, padding excluded.</summary>
public readonly record struct AtlasPlacement(string Key, int X, int Y, int Width, int Height);

public sealed record AtlasPage(int Width, int Height, IReadOnlyList<AtlasPlacement> Placements);

/// <summary>
/// Packs images onto square or 2:1 power-of-two pages with a skyline packer. Every image keeps <c>padding</c> free pixels on
/// each side, which the page composer fills by extruding the image's edges. Images go in order of decreasing height, then
/// width, then key, so the result depends only on the input.
/// </summary>
public static class AtlasPacker
{
    public const int MaxPageSize = 2048;

    public static IReadOnlyList<AtlasPage> Pack(IEnumerable<(string Key, int Width, int Height)> items, int padding = 2, int maxPageSize = MaxPageSize)
    {
        var pending = items
            .OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Key, StringComparer.Ordinal)
            .ToList();
        foreach (var i in pending)
        {
            if (i.Width + 2 * padding > maxPageSize || i.Height + 2 * padding > maxPageSize)
            {
                throw new ArgumentException($"image '{i.Key}' ({i.Width}x{i.Height}) does not fit an atlas page of {maxPageSize}");
            }
        }

        var pages = new List<AtlasPage>();
        while (pending.Count > 0)
        {
            // The smallest page that takes everything left; else a full page and go on with the rest.
            AtlasPage? page = null;
            foreach (var (w, h) in CandidateSizes(maxPageSize))
            {
                var placed = Skyline(pending, w, h, padding);
                if (placed.Count == pending.Count) { page = new AtlasPage(w, h, placed); break; }
            }
            page ??= new AtlasPage(maxPageSize, maxPageSize, Skyline(pending, maxPageSize, maxPageSize, padding));
            var taken = page.Placements.Select(p => p.Key).ToHashSet(StringComparer.Ordinal);
            pending.RemoveAll(i => taken.Contains(i.Key));
            pages.Add(page);
        }
        return pages;
    }

    private static IEnumerable<(int W, int H)> CandidateSizes(int max)
    {
        var sizes = new List<(int W, int H)>();
        for (int s = 32; s <= max; s *= 2)
        {
            sizes.Add((s, s));
            if (s * 2 <= max) sizes.Add((s * 2, s));
        }
        return sizes.OrderBy(s => (long)s.W * s.H).ThenBy(s => s.W);
    }

    /// <summary>
    /// Skyline bottom-left packing: each item goes where its bottom edge ends highest on the page (smallest y + height),
    /// ties broken by the smaller x. Items that do not fit are skipped (left for the next page).
    /// </summary>
    private static List<AtlasPlacement> Skyline(List<(string Key, int Width, int Height)> items, int pageW, int pageH, int padding)
    {
        var result = new List<AtlasPlacement>(items.Count);
        // Segments of the skyline, left to right, covering [0, pageW): the lowest free y over [X, X + Width).
        var sky = new List<(int X, int Y, int Width)> { (0, 0, pageW) };
        foreach (var item in items)
        {
            int cw = item.Width + 2 * padding, ch = item.Height + 2 * padding;
            int bestIndex = -1, bestX = 0, bestY = 0, bestBottom = int.MaxValue;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].X;
                if (x + cw > pageW) break;
                int y = 0, covered = 0;
                for (int j = i; j < sky.Count && covered < cw; j++)
                {
                    y = Math.Max(y, sky[j].Y);
                    covered += sky[j].Width;
                }
                if (y + ch > pageH) continue;
                if (y + ch < bestBottom || (y + ch == bestBottom && x < bestX))
                {
                    bestIndex = i; bestX = x; bestY = y; bestBottom = y + ch;
                }
            }
            if (bestIndex < 0) continue;

            result.Add(new AtlasPlacement(item.Key, bestX + padding, bestY + padding, item.Width, item.Height));
            // Raise the skyline over [bestX, bestX + cw).
            int end = bestX + cw;
            var updated = new List<(int X, int Y, int Width)>(sky.Count + 2);
            bool inserted = false;
            foreach (var seg in sky)
            {
                int segEnd = seg.X + seg.Width;
                if (segEnd <= bestX || seg.X >= end)
                {
                    if (!inserted && seg.X >= end) { updated.Add((bestX, bestBottom, cw)); inserted = true; }
                    updated.Add(seg);
                    continue;
                }
                if (seg.X < bestX) updated.Add((seg.X, seg.Y, bestX - seg.X));
                if (!inserted) { updated.Add((bestX, bestBottom, cw)); inserted = true; }
                if (segEnd > end) updated.Add((end, seg.Y, segEnd - end));
            }
            if (!inserted) updated.Add((bestX, bestBottom, cw));
            // Merge neighbours of equal height.
            sky.Clear();
            foreach (var seg in updated)
            {
                if (sky.Count > 0 && sky[^1].Y == seg.Y && sky[^1].X + sky[^1].Width == seg.X) sky[^1] = (sky[^1].X, seg.Y, sky[^1].Width + seg.Width);
                else sky.Add(seg);
            }
        }
        return result;
    }

    /// <summary>Draws the page: each image at its placement with its edges extruded into the padding.</summary>
    public static RgbaImage Compose(AtlasPage page, IReadOnlyDictionary<string, RgbaImage> images, int padding = 2)
    {
        var img = new RgbaImage(page.Width, page.Height);
        foreach (var p in page.Placements) img.BlitExtruded(images[p.Key], p.X, p.Y, padding);
        return img;
    }
}
