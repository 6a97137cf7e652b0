namespace Loftrun.Game.Tests;

/// <summary>
/// Runs frames and names each that allocated on the game thread, with what the probe booked for each stage
/// and behaviour; a frame that loads a scene builds one and is not counted. <c>counted</c> runs after each
/// frame and is counted with it (what the game's host does after every frame).
/// </summary>
internal static class AllocatingFrames
{
    public static (List<string> Frames, int Played) Watch(HeadlessHost host, Func<bool> done, int maxFrames, Action? afterFrame = null, Action? counted = null)
    {
        var allocatingFrames = new List<string>(64);
        var played = 0;
        // The probe allocates nothing itself while it books; the message is written with it off.
        AllocationProbe.Enabled = true;
        try
        {
            using var quiet = new NoCollections();
            for (; played < maxFrames && !done(); played++)
            {
                AllocationProbe.Bytes.Clear();
                var loads = SceneManager.loadCount;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                counted?.Invoke();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                afterFrame?.Invoke();
                if (allocated == 0 || SceneManager.loadCount != loads) continue;
                AllocationProbe.Enabled = false;
                allocatingFrames.Add($"frame {Time.frameCount} {allocated} B ({string.Join(", ", AllocationProbe.Bytes.Select(kv => $"{kv.Key} {kv.Value}"))})");
                AllocationProbe.Enabled = true;
            }
        }
        finally
        {
            AllocationProbe.Enabled = false;
        }
        return (allocatingFrames, played);
    }
}
