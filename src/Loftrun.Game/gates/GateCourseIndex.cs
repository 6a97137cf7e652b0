/// <summary>The gates and pickups standing on the course now, so that readers need not search the scene every frame.</summary>
public static class GateCourseIndex
{
    public static readonly List<GateGenerator> Gates = new(256);
    public static readonly List<BalloonTrigger> Pickups = new(128);
}
