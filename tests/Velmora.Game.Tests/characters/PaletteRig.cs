using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>A plain palette character: 1 wide, 2 tall from its feet, with its own touch collider and sorting group.</summary>
public sealed class TestCharacter : PaletteObject { }

/// <summary>
/// A room (camera view 17.78 x 10) with a code-built character palette under the runtime: the drawer's strip as its child,
/// a placeholder template at its fixed path and <paramref name="count"/> character templates "c0".. listed as male.
/// </summary>
internal sealed class PaletteRig : IDisposable
{
    public readonly CharacterRig Characters;
    public readonly List<string> Guids = new();
    public CharacterPalette Palette = null!;
    public BatchPaletteContent Strip = null!;
    public SceneRig Rig => Characters.Rig;
    public InteractiveSystem System => Characters.System;

    public PaletteRig(int count = 10, int memoryMB = 8192)
    {
        Characters = new CharacterRig();
        ((FixedPlatformInfo)Rig.Runtime.GetService<IPlatformInfo>()!).SystemMemoryMB = memoryMB;
        var assets = new TestAssets("testpalette");
        for (int i = 0; i < count; i++) Guids.Add(assets.AddObject("palette/c" + i, Character("C" + i, "palette/c" + i)));
        assets.AddObject(Batch.PlaceHolderPath, PlaceHolder());
        assets.Load(Rig);
    }

    private static SceneObject WithColliders(string name, SceneObject o)
    {
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 2);
        box.Offset = new Vector2(0, 1);
        var touch = new SceneObject("TouchCollider", o);
        touch.Layer = o.Runtime.Project.LayerIndex(LayerMask.Touchable);
        var tb = touch.AddComponent<BoxCollider2D>();
        tb.Size = new Vector2(1, 2);
        tb.Offset = new Vector2(0, 1);
        return o;
    }

    private static SceneObject Character(string name, string path)
    {
        var o = WithColliders(name, new SceneObject(name));
        o.AddComponent<SortingGroup>();
        var c = o.AddComponent<TestCharacter>();
        c.templateGuid = TestAssets.GuidOf(path);
        c.path = path;
        return o;
    }

    private static SceneObject PlaceHolder()
    {
        var o = WithColliders("PalettePlaceHolder", new SceneObject("PalettePlaceHolder"));
        o.AddComponent<SpriteRenderer>();
        var poof = new SceneObject("poof", o);
        poof.SetActive(false); // authored off
        var p = o.AddComponent<PalettePlaceHolder>();
        p.poof = poof;
        return o;
    }

    /// <summary>Makes and loads the palette (its entries: one with every character as male), then steps until the first
    /// page change has ended.</summary>
    public PaletteRig Open(Action<CharacterPalette>? setUp = null, bool wait = true)
    {
        var o = new SceneObject("CharacterPalette", System.Object);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(17, 3);
        Palette = o.AddComponent<CharacterPalette>();
        Strip = new SceneObject("Content", o).AddComponent<BatchPaletteContent>();
        Palette.content = Strip;
        Palette.paletteHidePosition = -6f;
        Palette.paletteShowPosition = -3.5f;
        Palette.cameraHidePosition = 0f;
        Palette.cameraShowPosition = -1.5f;
        Palette.data.Add(new CharacterPaletteData { name = "all", maleGUIDs = new List<string>(Guids), oldAgeGUIDs = Guids.Take(1).ToList() });
        Palette.data.Add(new CharacterPaletteData { name = "none" });
        setUp?.Invoke(Palette);
        SceneBuilder.Instance!.characterPalette = Palette;
        CharacterDatabaseTests.Drain(Palette.OnSceneLoaded(System, null));
        if (wait) Settle();
        return this;
    }

    /// <summary>Steps until no page change runs (at most two seconds).</summary>
    public void Settle()
    {
        for (int i = 0; i < 120 && (Strip.isBatchLoading || Strip.batchIndex != Strip.nextBatchIndex || Strip.batchIndex < 0); i++)
        {
            Palette.IUpdate();
            Rig.Step();
        }
    }

    public List<PaletteObject> Slots => Strip.GetCharactersLoadedInPalette();

    public void Dispose() => Characters.Dispose();
}
