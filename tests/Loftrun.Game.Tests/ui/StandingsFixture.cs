/*
 * Builds the smallest scene in which the standings bar and the score table can run without the
 * game. The constructor resets the static event hub, then boots a host whose scene callback makes
 * a canvas and the requested widgets, so Bar and Table are ready when it returns. Tests then feed
 * lists from Players through EventManager, which reaches both widgets, or call a widget directly.
 * Dispose the fixture after each test, since the hub outlives it.
 */
namespace Loftrun.Game.Tests.ui;

/// <summary>A canvas with a standings bar and a score table built from small templates, fed by hand.</summary>
public sealed class StandingsFixture : IDisposable
{
    /// <summary>
    /// Indexed by line: entry 0 colours rank 1. There are five entries, so a test asking for more
    /// than five rank lines needs more colours here.
    /// </summary>
    public static readonly Color[] RankColors = [new(1f, 0.8f, 0f), new(0.8f, 0.8f, 0.8f), new(0.8f, 0.5f, 0.2f), new(0.1f, 0.2f, 0.3f), new(0.4f, 0.1f, 0.6f)];
    public static readonly Color PlayerColor = new(0f, 1f, 1f);

    public readonly HeadlessHost Host = new();
    /// <summary>
    /// Stays null when the fixture is made with withBar false, and ShownBarTexts cannot be used
    /// then; Table likewise depends on withTable.
    /// </summary>
    public ProgressBar Bar = null!;
    public TableScore Table = null!;

    public StandingsFixture(int countLine = 3, int minWidthSize = 100, int offsetScore = 10, bool withBar = true, bool withTable = true)
    {
        // The reset comes before the boot, so the widgets join a fresh hub and it is not cleared
        // under them.
        EventManager.Reset();
        Host.Boot(() =>
        {
            var canvasObject = new GameObject("Canvas", null, rectTransform: true);
            canvasObject.AddComponent<Canvas>();
            if (withBar)
            {
                var barRect = UiKit.Rect("Standings", canvasObject.transform, UiKit.TopLeft, Vector2.Zero, new Vector2(400, 40));
                Bar = barRect.gameObject.AddComponent<ProgressBar>();
                Bar.barPrefab = BarTemplate();
                // The sizing values are set after the component is added but before any list is
                // handed over, which is when the bars are made.
                Bar.minWidthSize = minWidthSize;
                Bar.offsetScore = offsetScore;
                Bar.countLine = countLine;
                Bar.colorBar = RankColors;
                Bar.colorPlayer = PlayerColor;
            }
            if (withTable)
            {
                var tableRect = UiKit.Rect("Table", canvasObject.transform, UiKit.Center, Vector2.Zero, new Vector2(600, 800));
                Table = tableRect.gameObject.AddComponent<TableScore>();
                Table.prefabScore = RowTemplate();
                // Ordinary rows get this size and the main player's row gets playerSize. The two
                // differ so that a test can tell which was applied.
                Table.defoltPlayerSize = new Vector2(500, 60);
                Table.playerSize = new Vector2(560, 80);
            }
        });
    }

    /// <summary>
    /// A bar with one label filling it. The text field is wired by hand, as the bars' labels are
    /// written and read through it.
    /// </summary>
    private static ProgressBarPlayer BarTemplate()
    {
        var t = GameObject.CreateTemplate("Bar", rectTransform: true);
        var bar = t.AddComponent<ProgressBarPlayer>();
        bar.text = UiKit.Label(UiKit.Fill("Label", t.transform), "", 30, Color.white);
        return bar;
    }

    /// <summary>
    /// The row needs all three labels wired, because the table fills position, score and name
    /// separately.
    /// </summary>
    private static FragmentScore RowTemplate()
    {
        var t = GameObject.CreateTemplate("Row", rectTransform: true);
        var row = t.AddComponent<FragmentScore>();
        row.position = UiKit.Label(UiKit.Fill("Position", t.transform), "", 30, Color.white);
        row.score = UiKit.Label(UiKit.Fill("Score", t.transform), "", 30, Color.white);
        row.namePlayer = UiKit.Label(UiKit.Fill("Name", t.transform), "", 30, Color.white);
        return row;
    }

    /// <summary>Players named A, B, C, … with the given scores; the one at <paramref name="main"/> is the main player.</summary>
    public static List<PlayerUI> Players(int main, params int[] scores)
        => scores.Select((s, i) => new PlayerUI(((char)('A' + i)).ToString(), s, new Color(i / 10f, 0.5f, 0.5f), i == main)).ToList();

    /// <summary>The shown bars' labels, in creation order.</summary>
    public List<string> ShownBarTexts() => Bar.progressBarPlayers.Where(b => b.gameObject.activeSelf).Select(b => b.text.text).ToList();

    public void Dispose()
    {
        // The host goes first, taking the widgets with it; the reset then leaves nothing of this
        // test in the hub for the next one.
        Host.Dispose();
        EventManager.Reset();
    }
}
