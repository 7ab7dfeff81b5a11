using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>Character parts drawn in code.</summary>
public static class CharacterArt
{
    /// <summary>The front hair a new character wears until the player picks another; saved characters refer to it by this GUID.</summary>
    public const string DefaultFrontHairGuid = "baa38d26b4c0b884988dec324242d40d";

    public static IEnumerable<Drawing> All()
    {
        var s = new Svg(280, 180);
        s.Path("M16 164 C8 62 70 10 140 10 C210 10 272 62 264 164 Q246 124 218 136 Q196 100 166 120 Q142 92 114 118 Q86 96 64 130 Q36 122 16 164 Z", "#8B5A3C");
        s.Path("M60 60 Q100 26 150 28", "none", "#A8724E", 10, 0.8);
        s.Path("M196 44 Q222 62 232 92", "none", "#A8724E", 8, 0.6);
        yield return new Drawing("hair_front_default", "characters", s,
            new SpriteOptions { Atlas = "objects", PivotY = 0.5f, Guid = DefaultFrontHairGuid });
    }
}
