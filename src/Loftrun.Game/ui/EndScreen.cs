/// <summary>The end-of-level screen: records the result and shows the win or the lose sub-panel.</summary>
public class EndGameMenu : UIMenu
{
    public NextLevelPanel nextLevelPanel = null!;
    public Text winLevelText = null!;
    public Text loseLevelText = null!;
    public GameObject winPanel = null!;
    public GameObject losePanel = null!;
    private EndGameStatus status;

    public EndGameStatus Status => status;
    public NextLevelPanel NextLevelPanel => nextLevelPanel;

    /// <summary>
    /// MainUI.EndGame calls this right after opening the panel. It only switches a sub-panel on, so
    /// it relies on both being inactive beforehand.
    /// </summary>
    public void Show(EndGameStatus endStatus)
    {
        status = endStatus;
        if (status.win) winPanel.SetActive(true);
        else losePanel.SetActive(true);
    }

    protected override void Start()
    {
        // The stored level counts from 0, so 0 reads "LEVEL 1". Widening to long before adding
        // keeps int.MaxValue from wrapping to a negative number.
        var text = "LEVEL " + ((long)LevelManager.Instance.CurrentLevel.Value + 1);
        winLevelText.text = text;
        loseLevelText.text = text;
        RenderSettings.fog = false;
    }
}

/// <summary>The buttons of the end-of-level screen.</summary>
public class NextLevelPanel : Behaviour
{
    /// <summary>
    /// Set by X5Click; from then on NoClick does nothing and a second X5Click is ignored.
    /// </summary>
    public bool clicked;

    public void ContinueClick() => LevelManager.Instance.SetLevel();

    public void NoClick()
    {
        if (clicked) return;
        LevelManager.Instance.Restart();
    }

    public void X5Click()
    {
        if (clicked) return;
        clicked = true;
        // The children are found by position, so reordering them in the scene changes which two
        // are hidden and which one appears.
        transform.GetChild(0).gameObject.SetActive(false);
        transform.GetChild(1).gameObject.SetActive(false);
        transform.GetChild(2).gameObject.SetActive(true);
    }

    public void OnWatchedAds() { }
}
