/*
 * Checks that the rivals file is read into the expected values and that mistakes are reported by
 * field path. One small valid text serves both sides: it is read as it stands, and each failing
 * case replaces one piece of it.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>The designers' rivals file: the shipped one loads, a broken one is refused naming the field.</summary>
public class RivalsConfigTests
{
    private const string Valid = """
        {
          "player": { "name": "You", "color": "#FFFFFF" },
          "rivals": [ { "name": "Mila", "color": "#FF0000", "skill": 0.5 }, { "name": "Otto", "color": "#0000FF", "skill": 1 } ],
          "lanes": [-9, 9],
          "ahead": 12,
          "leadPerPoint": 4,
          "standings": { "countLine": 2, "minWidthSize": 100, "offsetScore": 10, "colorBar": ["#FFD700", "#C0C0C0"], "colorPlayer": "#00FFFF", "maxCountVisible": 10 }
        }
        """;

    private static RivalsConfig Read(string json) => RivalsConfig.Read(AssetFile.Parse(json, RivalsConfig.FileName));

    [Fact]
    public void The_shipped_file_and_a_small_one_read_as_written()
    {
        var shipped = RivalsConfig.Read(AssetFile.Load(Path.Combine(TestGame.AssetsRoot, RivalsConfig.FileName), RivalsConfig.FileName));
        // The shipped file is held to rules, not values, so its names and numbers can change
        // freely. One rule is a bar colour for each of the countLine places.
        Assert.NotEmpty(shipped.Rivals);
        Assert.True(shipped.ColorBar.Length >= shipped.CountLine);

        var c = Read(Valid);
        Assert.Equal("You", c.PlayerName);
        Assert.Equal([new RivalData("Mila", Color.red, 0.5f), new RivalData("Otto", Color.blue, 1f)], c.Rivals);
        Assert.Equal([-9f, 9f], c.RivalLanes);
        Assert.Equal(12f, c.Ahead);
        Assert.Equal(4f, c.LeadPerPoint);
        Assert.Equal(2, c.CountLine);
        Assert.Equal(Color.FromHex("#C0C0C0"), c.ColorBar[1]);
        Assert.Equal(10, c.MaxCountVisible);
    }

    /// <summary>
    /// Each case swaps one fragment and names the path expected in the error. A misspelled key is
    /// reported under its own wrong name, and list entries count from 0, so Otto is rivals[1]. Two
    /// cases break a link between fields: one lane for two rivals, and one bar colour for a
    /// countLine of 2.
    /// </summary>
    [Theory]
    [InlineData("\"skill\": 0.5", "\"skill\": 1.5", "rivals[0].skill")]
    [InlineData("\"skill\": 0.5", "\"skil\": 0.5", "rivals[0].skil")]
    [InlineData("\"name\": \"Otto\", ", "", "rivals[1].name")]
    [InlineData("\"color\": \"#0000FF\"", "\"color\": \"blue\"", "rivals[1].color")]
    [InlineData("[-9, 9]", "[-9]", "lanes")]
    [InlineData("[\"#FFD700\", \"#C0C0C0\"]", "[\"#FFD700\"]", "standings.colorBar")]
    [InlineData("\"countLine\": 2", "\"countLine\": 0", "standings.countLine")]
    [InlineData("\"name\": \"You\", ", "", "player.name")]
    public void A_broken_file_is_refused_naming_the_file_and_the_field(string from, string to, string field)
    {
        var json = Valid.Replace(from, to);
        // Guards the case itself: if the fragment were not found, the text would stay valid and
        // nothing would be tested.
        Assert.NotEqual(Valid, json);
        var e = Assert.Throws<AssetException>(() => Read(json));
        Assert.Equal(RivalsConfig.FileName, e.File);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("config/rivals.json: field '" + field + "'", e.Message);
    }
}
