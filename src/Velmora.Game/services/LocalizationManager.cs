using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Services;

/// <summary>
/// The localized texts: one "~"-separated table with a block of columns per language, loaded once for the device's
/// language and for English. Callers always pass the text to show when the table has none.
/// <para>The table's text: line 1 is the header (any text above the keys, then each language's English name in the
/// first cell of its block); line 2 gives the block width N and the N column names ("Text", "Font", "Sprite"); every
/// further line is a key followed by N cells per language block. Lines end at line feeds only: a carriage return before
/// one stays part of the line's last cell (of the header and the column line too). Cells are trimmed of
/// spaces and double quotes; an empty cell has no value. Any error in the table (fewer than two lines, a width that is
/// not a whole number, a row too short for its block, a key or a column name given twice) is logged and leaves the
/// whole table unused: every look-up then gives its caller's default.</para>
/// </summary>
public sealed class LocalizationManager
{
    public const string DefaultLanguage = "English";
    public const string UnknownLanguage = DesktopPlatformInfo.UnknownLanguage;

    /// <summary>A cell that asks for the caller's default.</summary>
    public const string DefaultMarker = "####";

    public const string TextColumn = "Text";
    public const string FontColumn = "Font";
    public const string SpriteColumn = "Sprite";

    private readonly Func<string, string, object?>? resourceLoader;
    private LocalizationData? localizationData_2;
    private LocalizationData? defLocalizationData;

    /// <summary>Loads the table handed over through the plugin resources, for the device's language.</summary>
    public LocalizationManager()
        : this(PluginManager.Instance?.Resources?.ReadLocalizationText(),
               EngineRuntime.Current?.GetService<IPlatformInfo>()?.SystemLanguage) { }

    /// <param name="table">The table's text; none leaves the manager not ready.</param>
    /// <param name="language">The English name of the language; none or "Unknown" means the device's language.</param>
    /// <param name="resourceLoader">Resolves a "Font" or "Sprite" cell (column, path) to its resource; without one such
    /// cells hold no usable value.</param>
    public LocalizationManager(string? table, string? language = null, Func<string, string, object?>? resourceLoader = null)
    {
        this.resourceLoader = resourceLoader;
        if (table is null)
        {
            Log.Warning("No localization table; every text shows its default");
            return;
        }
        LoadData(table, language);
    }

    /// <summary>True once the table has loaded without error.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The language of the current table.</summary>
    public string Language { get; private set; } = DefaultLanguage;

    /// <summary>Builds the current and the English table. A language of none or "Unknown" means the device's language.</summary>
    public void LoadData(string csv, string? language)
    {
        IsReady = false;
        localizationData_2 = defLocalizationData = null;
        if (string.IsNullOrEmpty(language) || string.Equals(language, UnknownLanguage, StringComparison.OrdinalIgnoreCase))
            language = EngineRuntime.Current?.GetService<IPlatformInfo>()?.SystemLanguage ?? DefaultLanguage;
        Language = language;
        try
        {
            var lines = csv.Split('\n');
            var current = new LocalizationData(lines, language, resourceLoader);
            var english = string.Equals(language, DefaultLanguage, StringComparison.OrdinalIgnoreCase)
                ? current
                : new LocalizationData(lines, DefaultLanguage, resourceLoader);
            localizationData_2 = current;
            defLocalizationData = english;
            IsReady = true;
        }
        catch (FormatException ex)
        {
            Log.Error($"The localization table is unusable; every text shows its default: {ex.Message}");
        }
    }

    /// <summary>The "Text" of <paramref name="id"/> in the current language, else in English, else
    /// <paramref name="defValue"/>; a stored "####" gives <paramref name="defValue"/> too. Never fails.</summary>
    public string GetText(string id, string defValue)
    {
        var text = Get(id, defValue, TextColumn);
        return text == DefaultMarker ? defValue : text;
    }

    /// <summary>The value of <paramref name="id"/> in <paramref name="column"/> when it is a <typeparamref name="T"/>:
    /// from the current language, else from English, else <paramref name="defValue"/>.</summary>
    public T Get<T>(string id, T defValue, string column)
    {
        if (!IsReady || id is null) return defValue;
        if (localizationData_2!.TryGet(column, id, out var value) && value is T found) return found;
        if (defLocalizationData!.TryGet(column, id, out value) && value is T fallback) return fallback;
        return defValue;
    }
}

/// <summary>One language's view of the localization table.</summary>
public sealed class LocalizationData
{
    public const char separator = '~';
    private static readonly char[] trimChars = [' ', '"'];

    private readonly Dictionary<string, Dictionary<string, object>> data = new(StringComparer.Ordinal);

    /// <exception cref="FormatException">The table is malformed.</exception>
    public LocalizationData(IReadOnlyList<string> textLines, string language, Func<string, string, object?>? resourceLoader = null)
    {
        if (textLines.Count < 2) throw new FormatException("the table needs a header line and a column line");

        int a = IndexOf(textLines[0].Split(separator), language);

        var columnLine = textLines[1].Split(separator);
        var widthText = columnLine[0].Trim(trimChars);
        if (!int.TryParse(widthText, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new FormatException($"the block width \"{widthText}\" on line 2 is not a whole number");
        if (columnLine.Length < n + 1)
            throw new FormatException($"line 2 names {columnLine.Length - 1} columns, the block needs {n}");
        var columns = new string[n];
        Copy(columnLine, 1, columns, 0, n);
        foreach (var name in columns)
            if (!data.TryAdd(name, new Dictionary<string, object>(StringComparer.Ordinal)))
                throw new FormatException($"the column \"{name}\" is named twice");

        int start = n * Math.Max(a - 1, 0) + 1;
        var cells = new string[n];
        for (int line = 2; line < textLines.Count; line++)
        {
            var row = textLines[line].Split(separator);
            var key = row[0].Trim();
            if (key.Length == 0) continue;
            if (row.Length < start + n)
                throw new FormatException($"line {line + 1} (\"{key}\") has {row.Length} cells, {language} needs {start + n}");
            Copy(row, start, cells, 0, n);
            for (int j = 0; j < n; j++)
            {
                if (cells[j].Length == 0) continue;
                object? value = columns[j] is LocalizationManager.FontColumn or LocalizationManager.SpriteColumn
                    ? resourceLoader?.Invoke(columns[j], cells[j])
                    : cells[j];
                if (value is null) continue; // a path that names no resource stores nothing usable
                if (!data[columns[j]].TryAdd(key, value))
                    throw new FormatException($"the key \"{key}\" is given twice in the column \"{columns[j]}\"");
            }
        }
    }

    public bool TryGet(string column, string key, out object? value)
    {
        value = null;
        return data.TryGetValue(column, out var map) && map.TryGetValue(key, out value);
    }

    /// <summary>The position of <paramref name="lang"/> (any case) among the non-empty cells of <paramref name="arr"/>,
    /// counted from 0; -1 when absent.</summary>
    public static int IndexOf(string[] arr, string lang)
    {
        int count = 0;
        foreach (var cell in arr)
        {
            if (string.IsNullOrEmpty(cell)) continue;
            if (string.Equals(cell, lang, StringComparison.OrdinalIgnoreCase)) return count;
            count++;
        }
        return -1;
    }

    /// <summary>Copies <paramref name="length"/> cells, each trimmed of spaces and double quotes.</summary>
    public static void Copy(string[] source, int startIndex, string[] destination, int destIndex, int length)
    {
        for (int i = 0; i < length; i++) destination[destIndex + i] = source[startIndex + i].Trim(trimChars);
    }
}
