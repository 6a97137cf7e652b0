/// <summary>Numbers of the gate course and the input switch, set by designers.</summary>
public class DataInstaller : IEngineAsset
{
    public bool JoystickControl;
    public bool ShowJoystick;
    public float MoveSpeed;
    public float RoadsXOffset;
    public float LevelLength;
    public float SpawnForwardZOffset;
    public float HeightsYOffset;
    public float GatesZOffset;
    public int MaxHeightsCount;
    public int GenerationRange;

    /// <summary>Runs when a designer changes a value: switches the joystick and the tap input on the scene objects.</summary>
    public void OnValidate()
    {
        var joystick = GameObject.FindWithTag("Joystick");
        if (joystick != null)
        {
            foreach (var image in joystick.GetComponentsInChildren<Image>(includeInactive: true))
                image.enabled = ShowJoystick && JoystickControl;
            var own = joystick.GetComponent<Image>();
            if (own != null) own.enabled = JoystickControl;
        }
        var manager = GameObject.Find("GameManager");
        if (manager != null)
        {
            var tap = manager.GetComponent<TapInput>();
            if (tap != null) tap.enabled = !JoystickControl;
            var stick = manager.GetComponent<JoystickInput>();
            if (stick != null) stick.enabled = JoystickControl;
        }
        var startButton = GameObject.Find("TapToStartButton");
        var startImage = startButton?.GetComponent<Image>();
        if (startImage != null) startImage.raycastTarget = !JoystickControl;
    }
}

/// <summary>The sky's colours, set by designers.</summary>
public class ArtInstaller : IEngineAsset
{
    public Gradient GradientSky = new();

    /// <summary>Runs when a designer changes a value: hands the gradient to the main camera's sky.</summary>
    public void OnValidate()
    {
        // Runs while the scene is being built, before cameras are live, so the camera is found by its tag.
        var sky = GameObject.FindWithTag("MainCamera")?.GetComponent<GradientSky>();
        if (sky != null) sky.gradient = GradientSky;
    }
}

/// <summary>Overrides of the stored improvement wallet and levels; -1 leaves a value alone.</summary>
public class OverridesInstaller : IEngineAsset
{
    public bool Enable = true;
    public int Coins = -1;
    public int Improvement0Level = -1;
    public int Improvement1Level = -1;
}
