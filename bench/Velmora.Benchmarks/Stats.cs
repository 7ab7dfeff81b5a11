using System.Globalization;

namespace Velmora.Benchmarks;

/// <summary>Summaries of repeated measurements, printed culture-invariant.</summary>
public static class Stats
{
    /// <summary>The value at the given fraction of the sorted values (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> values, double fraction)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>"min / median / max" with the format and unit, e.g. "1.02 / 1.10 / 1.31x".</summary>
    public static string MinMedianMax(IReadOnlyList<double> values, string format, string unit)
    {
        if (values.Count == 0) return "no values";
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(values.Min())} / {F(Median(values))} / {F(values.Max())}{unit}";
    }

    /// <summary>The process's resident set ("VmRSS" of /proc/self/status) in bytes; 0 where there is no such file.</summary>
    public static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var fields = line[6..].Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
