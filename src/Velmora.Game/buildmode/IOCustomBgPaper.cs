using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// A wall, floor or colour paper taken from the build palette; its paper type is also its kind. It shows its paper with
/// a border ring, a hint icon and a warning icon. Applying it to a surface is not built yet: let go, it is destroyed
/// and writes no record.
/// </summary>
public class IOCustomBgPaper : IObject
{
    public BgPaperType bgPaperType = BgPaperType.WallPaper;
    public SpriteRenderer? paperRenderer;
    public SpriteRenderer? borderRenderer;
    public SpriteRenderer? hintRenderer;
    public SpriteRenderer? warningRenderer;
    public Sprite? wallBrush;
    public Sprite? floorTile;
    public Sprite? invalidSprite;

    public Color textureColor = Color.White;
    public string bgPaperGuid = "";

    public BgPaperType BackgroundPaperType => bgPaperType;
    public Sprite? CustomPaperSprite => PaperRenderer?.Sprite;

    private SpriteRenderer? PaperRenderer => paperRenderer ??= GetComponent<SpriteRenderer>();

    public override void Init()
    {
        base.Init();
        id = (int)bgPaperType;
    }

    /// <summary>Shows the sprite when one is given, tints the paper, and keeps the tint and the paper's GUID.</summary>
    public void UpdateRendererData(Sprite? sprite, Color colour, string? paperGuid)
    {
        if (PaperRenderer is { } r)
        {
            if (sprite is not null) r.Sprite = sprite;
            r.Color = colour;
        }
        textureColor = colour;
        bgPaperGuid = paperGuid ?? "";
    }

    public override void OnReleased()
    {
        DestroySceneObject();
    }
}

public static class PaperTemplates
{
    /// <summary>The authored paper type of a paper template, read without instantiating it (wall paper when unset);
    /// none for a value that is no paper type.</summary>
    public static BgPaperType? PaperType(this TemplateOf<IOCustomBgPaper> template)
    {
        var node = template.Template.RootComponentField(template.ComponentType, nameof(IOCustomBgPaper.bgPaperType));
        if (node is null) return BgPaperType.WallPaper;
        var text = node.ToString();
        if (Enum.TryParse<BgPaperType>(text, out var type) && Enum.IsDefined(type)) return type;
        return null;
    }
}
