/// <summary>The balloon that glides over the gate course's start along the trajectory mover's arc.</summary>
public sealed class StartArchConfig
{
    public const string FileName = "gates/start-arch.json";

    public float Width { get; init; }
    public float Height { get; init; }
    public float Speed { get; init; }
    public bool ShowMarkers { get; init; }
    public Color Balloon { get; init; }
    public float BalloonSize { get; init; }

    /// <summary>Pause between two glides, in seconds.</summary>
    public float Pause { get; init; }

    public static StartArchConfig Read(AssetFile f)
    {
        var n = f.Root;
        n.OnlyFields("width", "height", "speed", "showMarkers", "balloon", "balloonSize", "pause");
        return new StartArchConfig
        {
            Width = n.Float("width", 0.1f, 100f),
            // The slow-down divides by the height: it cannot be 0.
            Height = n.Float("height", 0.1f, 100f),
            Speed = n.Float("speed", 0.01f, 100f),
            ShowMarkers = n.Bool("showMarkers"),
            Balloon = n.Color("balloon"),
            BalloonSize = n.Float("balloonSize", 0.05f, 10f),
            Pause = n.Float("pause", 0f, 60f),
        };
    }
}
