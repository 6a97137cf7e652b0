/*
 * Checks how the UI layout is read from JSON, which mistakes in it are refused, and that the
 * layout and the builders agree on the widgets. Most tests pass a few widgets to Read, which
 * parses them in memory; one boots the game with its shipped layout.
 */
namespace Loftrun.Game.Tests.scene;

public class UiLayoutTests
{
    /// <summary>
    /// The only named colour is ink, which is why the error for an unknown colour lists just that
    /// one. The path is a label for messages; no file is opened.
    /// </summary>
    private static UiLayout Read(string widgets) => UiLayout.Read(AssetFile.Parse(
        "{ \"matchWidthOrHeight\": 0.5, \"colors\": { \"ink\": \"#102030\" }, \"widgets\": {" + widgets + "} }", "config/ui.json"));

    [Fact]
    public void Widgets_take_named_colours_anchors_and_a_pivot_that_defaults_to_the_anchor()
    {
        // Neither a pivot nor a bold setting is written here, so the checks on Pivot and Bold
        // below are about defaults.
        var layout = Read("\"A/B\": { \"anchor\": \"topRight\", \"position\": [-40, -60], \"size\": [300, 100], \"color\": \"ink\", \"text\": \"0\", \"align\": \"middleRight\" }");
        var s = layout["A/B"];
        Assert.Equal(new Vector2(1f, 1f), s.Anchor);
        Assert.Equal(s.Anchor, s.Pivot);
        Assert.Equal(new Vector2(-40f, -60f), s.Position);
        Assert.Equal(Color.FromHex("#102030"), s.Color);
        Assert.Equal(TextAnchor.MiddleRight, s.Align);
        Assert.True(s.Bold);
    }

    [Theory]
    [InlineData("\"A\": { \"color\": \"teal\" }", "field 'widgets.A.color': 'teal' is neither #RRGGBB nor a colour of the list (ink)")]
    [InlineData("\"A\": { \"anchor\": \"middle\" }", "field 'widgets.A.anchor': 'middle' is not an anchor")]
    [InlineData("\"A\": { \"colour\": \"ink\" }", "field 'widgets.A.colour': is not a known field")]
    public void A_bad_widget_is_refused_naming_the_file_and_the_field(string widgets, string message)
    {
        var e = Assert.Throws<AssetException>(() => Read(widgets));
        Assert.Contains("config/ui.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_widget_the_builder_needs_but_the_layout_lacks_is_named_in_the_error()
    {
        // An empty widget is accepted, and reading does not complain about absent ones; the error
        // comes only when the path is looked up.
        var layout = Read("\"A\": {}");
        var e = Assert.Throws<AssetException>(() => layout["StartPanel/Title"]);
        Assert.Equal("config/ui.json: field 'widgets.StartPanel/Title': is missing", e.Message);
    }

    [Fact]
    public void The_shipped_layout_holds_every_widget_the_builder_places()
    {
        using var host = new HeadlessHost();
        // Assert.Subset takes the allowed set first: each path in Used must be on one of the
        // builders' lists, so a widget used but not listed fails here.
        TestGame.Boot(host);
        // Other tests may have built the gate course from the same assets.
        Assert.Subset(UiBuilder.LayoutPaths.Concat(GateUiBuilder.LayoutPaths).Concat(StandingsUiBuilder.LayoutPaths).Concat(SettingsPanelBuilder.LayoutPaths).Concat(SettingsPanelBuilder.RowPaths).ToHashSet(), TestGame.Assets.Ui.Used);
        var e = Assert.Throws<AssetException>(() => Read("\"Fps\": {}").Require(UiBuilder.LayoutPaths));
        Assert.Contains("widgets.StartPanel/TapToStartButton", e.Message);
    }

    /// <summary>
    /// The cases have four names, six, five with an empty one, and one: the right count is not
    /// enough, each name must have text.
    /// </summary>
    [Theory]
    [InlineData("MONITOR|60|120|144")]
    [InlineData("MONITOR|60|120|144|NONE|240")]
    [InlineData("MONITOR|60||144|NONE")]
    [InlineData("MONITOR")]
    public void Frame_limit_names_that_do_not_name_each_limit_are_refused_naming_the_field(string text)
    {
        var layout = Read($"\"SettingsPanel/Card/FrameLimit/Choice\": {{ \"text\": \"{text}\" }}");
        var e = Assert.Throws<AssetException>(() => SettingsPanelBuilder.Check(layout));
        Assert.StartsWith("config/ui.json: field 'widgets.SettingsPanel/Card/FrameLimit/Choice.text': must name the 5 frame limits", e.Message);
    }

    [Fact]
    public void Frame_limit_names_are_read_in_the_order_of_the_limits()
    {
        // Names are split at the bars only, so they may hold spaces, and a name belongs to a limit
        // by its position alone.
        var layout = Read("\"SettingsPanel/Card/FrameLimit/Choice\": { \"text\": \"SCREEN|60 FPS|120 FPS|144 FPS|OFF\" }");
        Assert.Equal(["SCREEN", "60 FPS", "120 FPS", "144 FPS", "OFF"], SettingsPanelBuilder.FrameLimitNames(layout));
    }
}
