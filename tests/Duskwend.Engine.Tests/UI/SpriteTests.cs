/*
 * Checks that sprites described by JSON recipes are drawn the same way each time, load from the
 * content folder, and fail with precise errors. Some tests pass a recipe string straight to the
 * sprite factory; others open a content library on the repository's real content folder, so they
 * depend on the files there. Pixel data is read as four bytes per pixel with alpha last.
 */
using Duskwend.Engine.Content;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

public sealed class SpriteTests
{
    private const string Disc = """
        { "size": [16, 16], "shapes": [ { "shape": "circle", "center": [8, 8], "radius": 6, "fill": "#ff0000" } ] }
        """;

    /// <summary>
    /// Walks up from the test binaries until a folder holds the solution file, so the tests work
    /// from any build output depth inside the repository, and throws if none does.
    /// </summary>
    private static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskwend.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("The repository root was not found above the test binaries.");
    }

    [Fact]
    public void A_recipe_draws_the_same_bytes_every_time_with_soft_edges()
    {
        var a = Sprite.FromRecipe("disc", Disc);
        var b = Sprite.FromRecipe("disc", Disc);

        Assert.Equal(a.Pixels.ToArray(), b.Pixels.ToArray());
        Assert.Equal(new Color(1f, 0f, 0f), a.GetPixel(8, 8));
        Assert.Equal(0f, a.GetPixel(0, 0).A);
        // The circle's right rim is at x = 8 + 6 = 14, so pixel 13 is only partly covered; its
        // alpha lies strictly between 0 and 1 if edges are smoothed.
        var edge = a.GetPixel(13, 8).A;
        Assert.InRange(edge, 0.01f, 0.99f);
    }

    [Fact]
    public void Every_sprite_in_the_content_folder_loads_and_draws_something()
    {
        var library = new ContentLibrary(RepoContent());
        var files = Directory.GetFiles(Path.Combine(library.Root, "sprites"), "*" + SpriteLoader.Extension);
        // Without this, an empty folder would let the loop below pass with nothing checked.
        Assert.NotEmpty(files);

        foreach (var file in files)
        {
            // Cuts off the whole extension by length, since a name such as bad.sprite.json has two
            // dots and the usual path helper would remove only the last part.
            var name = Path.GetFileName(file)[..^SpriteLoader.Extension.Length];
            var sprite = library.LoadAsset<Sprite>(name);
            var opaque = 0;
            // Starts at 3 and moves by 4 to visit only the alpha bytes.
            for (var i = 3; i < sprite.Pixels.Length; i += 4)
            {
                opaque += sprite.Pixels[i] > 0 ? 1 : 0;
            }

            // More than a twentieth of the pixels must be visible: for 16 x 16, 256 / 20 is 12 in
            // whole numbers, so at least 13.
            Assert.True(opaque > sprite.Width * sprite.Height / 20, $"{name} is almost empty");
        }
    }

    /// <summary>
    /// Each row gives a recipe, the path of the faulty object and the faulty field. An empty path
    /// means the recipe itself, and JSON that breaks off has neither. Unknown fields such as colour
    /// are errors too, even when everything else is valid.
    /// </summary>
    [Theory]
    [InlineData("""{ "shapes": [] }""", "", "size")]
    [InlineData("""{ "size": [0, 16], "shapes": [ { "shape": "fill", "fill": "#fff" } ] }""", "", "size")]
    [InlineData("""{ "size": [4096, 16], "shapes": [ { "shape": "fill", "fill": "#ffffff" } ] }""", "", "size")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "blob" } ] }""", "shapes[0]", "shape")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "circle", "center": [8, 8], "fill": "#ff0000" } ] }""", "shapes[0]", "radius")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "circle", "center": [8, 8], "radius": 4, "fill": "#ff00" } ] }""", "shapes[0]", "fill")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "circle", "center": [8, 8], "radius": 4 } ] }""", "shapes[0]", "fill")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "circle", "center": [8, 8], "radius": 4, "fill": "red", "colour": "red" } ] }""", "shapes[0]", "colour")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "polygon", "points": [[0, 0], [4, 4]], "fill": "red" } ] }""", "shapes[0]", "points")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "line", "points": [[0, 0], [4, 4]], "color": "red" } ] }""", "shapes[0]", "width")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "fill", "fill": { "type": "conic", "colors": ["red", "blue"] } } ] }""", "shapes[0]", "fill.type")]
    [InlineData("""{ "size": [16, 16], "border": [10, 0, 10, 0], "shapes": [ { "shape": "fill", "fill": "red" } ] }""", "", "border")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "fill", "fill": "red", "opacity": 2 } ] }""", "shapes[0]", "opacity")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "fill", "fill": "red" } ], "shape": 1 }""", "", "shape")]
    [InlineData("""{ "size": [16, 16], "shapes": [ { "shape": "fill", "fill": "red" } """, "", "")]
    public void A_bad_recipe_is_an_error_naming_the_file_shape_and_field(string json, string where, string field)
    {
        var ex = Assert.Throws<ContentException>(() => Sprite.FromRecipe("bad", json));

        // Only the first error is compared, so a recipe may report more than one.
        var error = ex.Errors[0];
        Assert.Equal("sprites/bad.sprite.json", error.File);
        Assert.Equal(where, error.ObjectPath);
        Assert.Equal(field, error.Field);
    }

    [Fact]
    public void Unknown_or_escaping_sprite_names_are_refused()
    {
        var library = new ContentLibrary(RepoContent());

        // The path leads back into the sprites folder, yet a name with parent steps must still be
        // refused. The existence check answers false, while loading an unknown name throws.
        Assert.False(library.AssetExists(typeof(Sprite), "../sprites/heart"));
        Assert.Throws<ContentException>(() => library.LoadAsset<Sprite>("no_such_sprite"));
    }
}
