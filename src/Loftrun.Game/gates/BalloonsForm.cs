/// <summary>The three arrangements of the gate-course player's balloons.</summary>
public enum BalloonsForm
{
    BOTTOM = 0,
    MIDDLE = 1,
    TOP = 2,
}
