/// <summary>Where ghosts come from and whether the player wants them.</summary>
public static class Ghosts
{
    /// <summary>Where the best run's track of a level comes from; the replay library sets it (null: no ghosts yet).</summary>
    public static Func<GhostCourse, int, GhostTrack?>? BestTrack { get; set; }

    /// <summary>The stored setting (on unless the player turned it off).</summary>
    public static bool Enabled => Prefs.GetInt(GameSettings.GhostsKey, 1) != 0;

    /// <summary>The track to show on <paramref name="course"/> at <paramref name="level"/> (gates: 0), or null: ghosts off, none stored, or one of the other course.</summary>
    public static GhostTrack? TrackFor(GhostCourse course, int level)
    {
        if (!Enabled || BestTrack is not { } best) return null;
        var track = best(course, level);
        return track != null && track.Course == course ? track : null;
    }
}

/// <summary>The two courses a ghost can run on.</summary>
public enum GhostCourse
{
    Balloons,
    Gates,
}
