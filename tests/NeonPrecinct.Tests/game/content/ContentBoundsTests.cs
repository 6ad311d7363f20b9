using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using Xunit;

namespace NeonPrecinct.Tests.Content;

/// <summary>Every number in the data has a sane range and every name its form, checked as the file loads.</summary>
public class ContentBoundsTests
{
    const string GoodLevel = """
        { "name": "T", "scene": 1, "theme": "city", "width": 16, "height": 16, "cellSize": [8, 8], "seed": 4,
          "roadWidth": 4, "waypointOffset": [0, 1, 0],
          "blocks": { "min": 3, "max": 5 },
          "skyscraperRanges": [ { "startDistance": 0, "endDistance": 30, "markerName": "Skyscraper" } ] }
        """;

    [Theory]
    // A cell this big stops the builder's loops from advancing and eats the memory.
    [InlineData("\"cellSize\": [8, 8]", "\"cellSize\": [1e30, 8]", "cellSize: expected 2 numbers from 1 to 64 (got 1e+30)")]
    // 256 × 256 cells took over a minute to build.
    [InlineData("\"width\": 16", "\"width\": 256", "width: expected a whole number from 8 to 96 (got 256)")]
    // A theme name is a name, never a path into another folder.
    [InlineData("\"theme\": \"city\"", "\"theme\": \"../missions/level1\"", "theme: expected a name of letters, digits, '_' and '-' (got \"../missions/level1\")")]
    // Past single precision: it would have become Infinity on the way in.
    [InlineData("\"roadWidth\": 4", "\"roadWidth\": 1e39", "roadWidth: expected a number from 0.5 to 20 (got 1e+39)")]
    [InlineData("\"waypointOffset\": [0, 1, 0]", "\"waypointOffset\": [0, 1e7, 0]", "waypointOffset: expected 3 numbers from -100 to 100 (got 1e+07)")]
    [InlineData("\"name\": \"T\"", "\"name\": \"T\\u0007\"", "name: expected a text of at most 200 characters without control characters")]
    public void A_level_value_out_of_bounds_is_refused_with_its_field(string from, string to, string message)
    {
        Assert.Contains(from, GoodLevel, StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => LevelDataLoader.Parse("levels/t.json", GoodLevel.Replace(from, to, StringComparison.Ordinal)));
        Assert.Equal("levels/t.json: " + message, e.Message);
    }

    [Fact]
    public void A_level_at_its_bounds_loads()
    {
        var json = GoodLevel.Replace("\"width\": 16", "\"width\": 96", StringComparison.Ordinal).Replace("[8, 8]", "[64, 1]", StringComparison.Ordinal);
        var level = LevelDataLoader.Parse("levels/t.json", json);
        Assert.Equal(96, level.Generator.Width);
        Assert.Equal(64f, level.Generator.CellSize.X);
    }

    [Theory]
    [InlineData("\"name\": \"city\"", "\"name\": \"../levels/level1\"", "name: expected a name of letters")]
    [InlineData("\"cellSize\": [8, 8]", "\"cellSize\": [1e30, 1e30]", "cellSize: expected 2 numbers from 1 to 64")]
    public void A_theme_value_out_of_bounds_is_refused(string from, string to, string start)
    {
        string json = File.ReadAllText(ContentPaths.Theme("city"));
        Assert.Contains(from, json, StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => CityThemeLoader.Parse("themes/city.json", json.Replace(from, to, StringComparison.Ordinal)));
        Assert.StartsWith("themes/city.json: " + start, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_file_quoted_in_the_message_still_gives_one_line()
    {
        // Found by the content fuzz: the reader quotes the bad token, which ran to the end of the file.
        var broken = "{\n  \"blocks\": { \"min\": 3, \"max\":t5 },\n  \"roadWidth\": 4,\n" + string.Concat(Enumerable.Repeat("  \"x\": 1,\n", 200)) + "}";
        var e = Assert.Throws<ContentException>(() => LevelDataLoader.Parse("levels/t.json", broken));
        Assert.StartsWith("levels/t.json: (line 2): expected well-formed JSON", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length <= ContentException.MaxMessageLength + 1, e.Message);
    }

    [Fact]
    public void A_huge_file_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("np-big-").FullName, "big.json");
        try
        {
            using (var f = File.Create(path)) f.SetLength(JsonFields.MaxFileBytes + 1L);
            var e = Assert.Throws<ContentException>(() => LevelDataLoader.Load(path));
            Assert.Equal("big.json: (file): expected a file of at most 4096 KiB", e.Message);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}
