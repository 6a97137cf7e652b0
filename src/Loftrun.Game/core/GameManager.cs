using Zelvo;

/// <summary>Holds the three configuration assets, reachable from everywhere through <c>Instance</c>.</summary>
public class GameManager : Singleton<GameManager>
{
    public DataInstaller dataInstaller = new();
    public ArtInstaller artInstaller = new();
    public OverridesInstaller overridesInstaller = new();

    protected override void OnDestroy() => EventManager.ResetStartAndEnd();
}
