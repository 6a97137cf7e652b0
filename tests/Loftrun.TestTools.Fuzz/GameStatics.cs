using DefaultNamespace;

namespace Loftrun.TestTools.Fuzz;

/// <summary>The static state that outlives a scene, as a fresh process has it.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        EventManager.Reset();
        LevelManager.levelIndex = 0;
        BalloonsBag.MaxHeight = 150f;
        ScreenResolution.isSetted = false;
        Assists.Clear();
        RaceResults.Clear();
        GamePause.followsFocus = true;
        Ghosts.BestTrack = null;
    }
}
