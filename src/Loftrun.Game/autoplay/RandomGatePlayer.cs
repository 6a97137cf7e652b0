/// <summary>
/// A gate-course player who knows what to do but not when: it wants the swipes the automatic player
/// would make, and makes each at a random moment after that, up to <see cref="MaxDelay"/> game seconds
/// late (a swipe it wants meanwhile waits behind it). How often it still wins measures how much timing a
/// tier asks for.
/// </summary>
public sealed class RandomGatePlayer(int seed) : IInputSource
{
    /// <summary>The most seconds a wanted swipe waits.</summary>
    public const float MaxDelay = 0.8f;

    private readonly AutoPlayer _player = new();
    private readonly System.Random _random = new(seed);
    private double _swipeAt = double.NaN;

    public void Sample(InputState state, int frame)
    {
        _player.Sample(state, frame);
        var player = PlayerController.Instance;
        // The screens' buttons are pressed as the automatic player presses them; only the run's swipes wait.
        if (!state.ButtonHeld(0) || !player.IsAlive() || !player.isCanMove || GateRun.Current is not { ended: false }) return;
        var now = Time.timeAsDouble;
        if (double.IsNaN(_swipeAt)) _swipeAt = now + _random.NextDouble() * MaxDelay;
        if (now >= _swipeAt)
        {
            _swipeAt = double.NaN;
            return;
        }
        // Held back: the automatic player finds its swipe not taken and wants it again next frame.
        state.SetButton(0, false);
    }
}
