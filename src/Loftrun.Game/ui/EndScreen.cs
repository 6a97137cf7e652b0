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

    public void Show(EndGameStatus endStatus)
    {
        status = endStatus;
        if (status.win) winPanel.SetActive(true);
        else losePanel.SetActive(true);
        nextLevelPanel.Arrange(status.win);
    }

    protected override void Start()
    {
        var text = DailyRun.Date is { } date ? "DAILY " + date : "LEVEL " + ((long)LevelManager.Instance.CurrentLevel.Value + 1);
        winLevelText.text = text;
        loseLevelText.text = text;
        RenderSettings.fog = false;
    }
}

/// <summary>
/// The buttons of the end-of-level screen. Child 0 is the button that hides REPLAY, child 1 REPLAY,
/// child 2 the note that takes their place; CONTINUE follows. After a win CONTINUE is the main
/// button; after a loss REPLAY is, and the button that hides it is not offered.
/// </summary>
public class NextLevelPanel : Behaviour
{
    /// <summary>
    /// Set by X5Click; from then on NoClick does nothing and a second X5Click is ignored.
    /// </summary>
    public bool clicked;

    /// <summary>The buttons whose look follows the result.</summary>
    public List<ResultLook> looks = new();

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

    /// <summary>Lays the buttons out for the result: the main one big, green and pressed by Enter.</summary>
    public void Arrange(bool win)
    {
        // After a loss there is nothing to take on to the next level but REPLAY, so it stays in reach.
        if (!clicked) transform.GetChild(0).gameObject.SetActive(win);
        foreach (var look in looks) look.Apply(win);
    }
}

/// <summary>Where a button sits and how it looks and reads; whether Enter presses it.</summary>
public sealed class ButtonLook : ComponentData
{
    public Vector2 position;
    public Vector2 size;
    public Color color = Color.white;
    public string text = "";
    public int fontSize = 40;
    public bool enterKey;
}

/// <summary>A button of the end screen that looks one way after a win and another after a loss.</summary>
public class ResultLook : Behaviour
{
    public ButtonLook afterWin = new();
    public ButtonLook afterLoss = new();
    public Image image = null!;
    public Text label = null!;
    public EnterKeyButton enter = null!;

    public void Apply(bool win)
    {
        var look = win ? afterWin : afterLoss;
        var rt = (RectTransform)transform;
        rt.anchoredPosition = look.position;
        rt.sizeDelta = look.size;
        image.color = look.color;
        image.cornerRadius = look.size.Y * 0.3f;
        label.text = look.text;
        label.fontSize = look.fontSize;
        enter.enabled = look.enterKey;
        if (look.enterKey) enter.MakeDefault();
    }
}
