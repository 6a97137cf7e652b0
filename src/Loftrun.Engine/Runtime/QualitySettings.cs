namespace Loftrun.Engine;

public static class QualitySettings
{
    /// <summary>0: no vertical sync; 1: wait for every blank.</summary>
    public static int vSyncCount { get; set; } = 1;
}
