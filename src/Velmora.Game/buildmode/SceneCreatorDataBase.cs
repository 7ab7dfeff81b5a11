using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// Turns a sub-category or a theme into the palette grid's cells, over the palette's data entries in the order the world
/// gave them. Papers take their template from the first entry only.
/// </summary>
public sealed class SceneCreatorDataBase
{
    public readonly SceneCreatorPalette sceneCreatorPalette;
    public readonly List<SceneCreatorPaletteData> sceneCreatorPaletteData;
    private bool missingPapersLogged;

    public SceneCreatorDataBase(SceneCreatorPalette palette)
    {
        sceneCreatorPalette = palette;
        sceneCreatorPaletteData = palette.sceneCreatorPaletteData.Where(d => d is not null).Select(d => d!).ToList();
    }

    /// <summary>The cells of a sub-category: its lists from every entry, in entry order; empty for an unknown value.</summary>
    public List<PaletteWrapper> GetWrappers(subCategoryName name)
    {
        if (name is subCategoryName.WallPaper or subCategoryName.FloorPaper or subCategoryName.ColorPaper or subCategoryName.GlitterPaper)
        {
            var papers = new List<BgContainer>();
            foreach (var entry in sceneCreatorPaletteData)
                if (entry.PaperList(name) is { } list) papers.AddRange(list);
            var guid = sceneCreatorPaletteData.Count > 0 ? sceneCreatorPaletteData[0].PaperTemplateGuid(name) : null;
            return GenerateWrappers(papers, guid);
        }
        var items = new List<IEntityContainer>();
        foreach (var entry in sceneCreatorPaletteData)
            foreach (var list in entry.ItemLists(name)) items.AddRange(list);
        return GenerateWrappers(items);
    }

    /// <summary>The cells of a theme page: the theme entries' theme items, in order.</summary>
    public List<PaletteWrapper> GetThemedWrappers(Themes theme)
    {
        var items = new List<IEntityContainer>();
        foreach (var entry in theme.paletteData)
            if (entry is not null) items.AddRange(entry.allItemContainers);
        return GenerateWrappers(items);
    }

    /// <summary>Item cells, record i on column anchor i mod 3.</summary>
    public List<PaletteWrapper> GenerateWrappers(List<IEntityContainer> records)
    {
        var anchors = sceneCreatorPalette.ChildContents;
        var cells = new List<PaletteWrapper>(records.Count);
        for (int i = 0; i < records.Count; i++)
            cells.Add(new EntityPaletteWrapper(sceneCreatorPalette.content, Anchor(anchors, i, 3), records[i]));
        return cells;
    }

    /// <summary>Paper cells over the template of that GUID; colour papers stand on the six colour anchors. A template
    /// that does not resolve gives no papers (logged once).</summary>
    public List<PaletteWrapper> GenerateWrappers(List<BgContainer> records, string? templateGuid)
    {
        var cells = new List<PaletteWrapper>();
        var template = string.IsNullOrEmpty(templateGuid) ? null : AssetLoader.instance?.LoadTemplateByGUID<IOCustomBgPaper>(templateGuid);
        var paper = template is null ? null : PaperTypeOf(template);
        if (template is null || paper is null)
        {
            if (!missingPapersLogged)
            {
                missingPapersLogged = true;
                Log.Error("The build palette has no paper template (" + (templateGuid ?? "no data") + "): no papers");
            }
            return cells;
        }
        bool colour = paper == BgPaperType.ColorPaper;
        var anchors = colour ? sceneCreatorPalette.colorChildContents : sceneCreatorPalette.ChildContents;
        int columns = colour ? 6 : 3;
        for (int i = 0; i < records.Count; i++)
            cells.Add(new BgPaletteWrapper(sceneCreatorPalette.content, Anchor(anchors, i, columns), records[i], template));
        return cells;
    }

    private static BgPaperType? PaperTypeOf(TemplateOf<IOCustomBgPaper> template) => template.PaperType();

    private static Transform? Anchor(List<Transform> anchors, int i, int columns) =>
        anchors.Count == 0 ? null : anchors[i % columns % anchors.Count];
}
