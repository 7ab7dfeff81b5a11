/*
 * Holds the table that ties icons of the emoji set to the sprites made from them, together with
 * the licence text for that set. Each row gives the icon's own name, the sprite's name and group,
 * the size to render at and whether it is centred; the row derives its sprite path from the group
 * and name. Nothing is loaded or drawn here: the table is plain data, built once when the class is
 * initialised.
 */
namespace Velmora.ContentBuilder.Art;

/// <summary>
/// One icon of the emoji set used as a sprite. <see cref="Size"/> is the pixel size the icon's full 32x32 view box is
/// rendered at (before transparent margins are trimmed); at 100 pixels per unit, 128 gives an object about one unit wide.
/// </summary>
public sealed record EmojiSprite(string Icon, string Name, string Group, int Size, bool Centred = false)
{
    /// <summary>
    /// Worked out from Group and Name on each read, so a copy made with another name gets a
    /// matching path. The "hot-beverage" icon becomes "sprites/kitchen/cup": the icon's own name
    /// plays no part. Two rows with the same group and name would share one path, so that pair must
    /// stay unique.
    /// </summary>
    public string SpritePath => $"sprites/{Group}/{Name}";
}

/// <summary>The icons taken from the emoji set, and the sprites made from them.</summary>
public static class EmojiCatalog
{
    /// <summary>
    /// The arguments are icon, sprite name, group and size. The first is the emoji set's name, with
    /// hyphens; the second is the name used in the sprite path, with underscores, and may differ
    /// freely, as "cooking" does from "frying_pan_egg". Sizes set how big things look beside each
    /// other, from 80 for the egg to 400 for the couch: the bed's 360 scales the 32-pixel view box
    /// by 11.25 and makes it 3.6 units wide before trimming. The effects rows alone set Centred;
    /// the others keep the default of false.
    /// </summary>
    public static readonly IReadOnlyList<EmojiSprite> All = new EmojiSprite[]
    {
        // kitchen things
        new("hot-beverage", "cup", "kitchen", 112),
        new("teacup-without-handle", "teacup", "kitchen", 96),
        new("teapot", "teapot", "kitchen", 136),
        new("bowl-with-spoon", "bowl", "kitchen", 128),
        new("pot-of-food", "pot", "kitchen", 144),
        new("cooking", "frying_pan_egg", "kitchen", 144),
        new("spoon", "spoon", "kitchen", 96),
        new("fork-and-knife-with-plate", "plate_setting", "kitchen", 136),
        // food
        new("bread", "bread", "food", 128),
        new("red-apple", "apple", "food", 96),
        new("banana", "banana", "food", 112),
        new("carrot", "carrot", "food", 112),
        new("cheese-wedge", "cheese", "food", 104),
        new("egg", "egg", "food", 80),
        new("glass-of-milk", "milk", "food", 112),
        new("shortcake", "cake", "food", 128),
        new("birthday-cake", "birthday_cake", "food", 160),
        new("pizza", "pizza", "food", 128),
        new("cookie", "cookie", "food", 96),
        new("strawberry", "strawberry", "food", 80),
        new("cupcake", "cupcake", "food", 104),
        new("croissant", "croissant", "food", 112),
        new("sandwich", "sandwich", "food", 128),
        new("leafy-green", "lettuce", "food", 112),
        new("tomato", "tomato", "food", 96),
        new("green-salad", "salad", "food", 128),
        new("soft-ice-cream", "ice_cream_cone", "food", 128),
        new("cup-with-straw", "strawberry_milk", "food", 120),
        // toys
        new("teddy-bear", "teddy_bear", "toys", 144),
        new("soccer-ball", "ball", "toys", 104),
        new("kite", "kite", "toys", 160),
        new("yo-yo", "yoyo", "toys", 96),
        new("balloon", "balloon", "toys", 160),
        new("puzzle-piece", "puzzle", "toys", 104),
        new("skateboard", "skateboard", "toys", 160),
        new("wrapped-gift", "gift", "toys", 128),
        // plants
        new("potted-plant", "potted_plant", "plants", 160),
        new("sunflower", "sunflower", "plants", 176),
        new("tulip", "tulip", "plants", 128),
        // animals
        new("cat-face", "cat", "animals", 136),
        new("dog-face", "dog", "animals", 144),
        new("bird", "bird", "animals", 112),
        new("rabbit-face", "rabbit", "animals", 136),
        new("tropical-fish", "fish", "animals", 112),
        new("duck", "duck", "animals", 112),
        // room props
        new("mantelpiece-clock", "mantel_clock", "props", 128),
        new("light-bulb", "light_bulb", "props", 112),
        new("books", "books", "props", 128),
        new("basket", "basket", "props", 144),
        new("candle", "candle", "props", 104),
        new("soap", "soap", "props", 96),
        new("wastebasket", "wastebasket", "props", 160),
        // furniture
        new("bed", "bed", "furniture", 360),
        new("chair", "chair", "furniture", 220),
        new("couch-and-lamp", "couch", "furniture", 400),
        new("door", "door", "furniture", 320),
        new("window", "window", "furniture", 256),
        new("bathtub", "bathtub", "furniture", 340),
        new("toilet", "toilet", "furniture", 220),
        // effects
        new("sparkles", "sparkles", "effects", 112, Centred: true),
        new("bubbles", "bubbles", "effects", 112, Centred: true),
        new("star", "star", "effects", 96, Centred: true),
        new("glowing-star", "glowing_star", "effects", 112, Centred: true),
        new("red-heart", "heart", "effects", 96, Centred: true),
        new("cloud", "cloud", "effects", 144, Centred: true),
        new("dashing-away", "dash", "effects", 112, Centred: true),
        new("sweat-droplets", "droplets", "effects", 96, Centred: true),
    };

    /// <summary>
    /// The licence asks for its notice to go with copies of the material, so keep the wording
    /// exact. In a raw string the indentation of the closing quotes is removed from each line, so
    /// the text starts at the left margin; the blank line before those quotes makes it end in a
    /// line break. Indent the text and the closing quotes together, as a line with less indentation
    /// than the quotes doesn't compile.
    /// </summary>
    public const string LicenseText = """
        MIT License

        Copyright (c) Microsoft Corporation.

        Permission is hereby granted, free of charge, to any person obtaining a copy
        of this software and associated documentation files (the "Software"), to deal
        in the Software without restriction, including without limitation the rights
        to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
        copies of the Software, and to permit persons to whom the Software is
        furnished to do so, subject to the following conditions:

        The above copyright notice and this permission notice shall be included in all
        copies or substantial portions of the Software.

        THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
        IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
        FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
        AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
        LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
        OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
        SOFTWARE.

        """;
}
