namespace Loftrun.Engine;

/// <summary>Scene builders by build index, and loading.</summary>
public static class SceneManager
{
    /// <summary>Registers the builder of the scene at <paramref name="buildIndex"/>: it creates the scene's objects and templates.</summary>
    public static void Register(int buildIndex, Action build) => EngineRuntime.Require().RegisterScene(buildIndex, build);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => EngineRuntime.Require().RequestLoad(buildIndex);

    /// <summary>Build index of the scene that is loaded now (-1 before the first load).</summary>
    public static int activeSceneIndex => EngineRuntime.Require().ActiveSceneIndex;

    /// <summary>How many scene loads have completed since the engine started.</summary>
    public static int loadCount => EngineRuntime.Require().LoadCount;
}
