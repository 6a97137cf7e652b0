/// <summary>
/// The balloons on the runner's back, shown during a run of the balloon course. Those lifting it
/// are not counted: they pop when the press ends, and a hazard takes from the back.
/// </summary>
public class BalloonCountText : Behaviour
{
    public Text text = null!;

    private int _shown = -1;

    // Written as the panel opens, so its first frame on screen already shows the count.
    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var runner = Character.Instance;
        if (!runner.IsAlive()) return;
        var count = runner.balloonsBag.collectedBalloons.Count;
        // Only a new count makes a new text.
        if (count == _shown) return;
        _shown = count;
        text.text = NumberText.Of(count);
    }
}
