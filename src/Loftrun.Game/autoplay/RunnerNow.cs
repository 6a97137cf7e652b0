/// <summary>The runner and its balloons as the automatic player reads them in one frame.</summary>
internal readonly record struct RunnerNow
{
    public Vector3 Position { get; init; }

    /// <summary>Running speed before any boost, units per second.</summary>
    public float Speed { get; init; }

    public float Boost { get; init; }

    /// <summary>How fast the runner rises towards the height its lifting balloons allow.</summary>
    public float UpSpeed { get; init; }

    /// <summary>Seconds of holding before each further balloon joins.</summary>
    public float Period { get; init; }

    /// <summary>The length of the frame being played, in seconds.</summary>
    public float Frame { get; init; }

    /// <summary>Balloons on the back and lifting.</summary>
    public int Balloons { get; init; }

    /// <summary>Balloons lifting the runner now.</summary>
    public int Lifting { get; init; }

    /// <summary>How many balloons can lift at once.</summary>
    public int MostLifting { get; init; }

    public bool CanLift { get; init; }
    public bool OnGround { get; init; }
    public bool InObstacle { get; init; }
    public bool Damaged { get; init; }
    public bool Flying { get; init; }

    /// <summary>The height the lifting balloons carry the runner to.</summary>
    public float TargetHeight { get; init; }

    /// <summary>Balloons on the back, free to lift.</summary>
    public int Reserve => Balloons - Lifting;

    public static RunnerNow Of(Character runner, float period, float frame)
    {
        var bag = runner.balloonsBag;
        return new RunnerNow
        {
            Position = runner.transform.position,
            Speed = runner.speed,
            Boost = runner.boost,
            UpSpeed = runner.upSpeed,
            Period = period,
            Frame = frame,
            Balloons = bag.NumberOfTotalBalloons,
            Lifting = bag.NumberOfActivatedBalloons,
            MostLifting = bag.balloonOffsets.Count,
            CanLift = bag.EnabledToActiveBalloon,
            OnGround = runner.GetFlag(Character.State.ON_GROUND),
            InObstacle = runner.GetFlag(Character.State.IN_OBSTACLE),
            Damaged = runner.GetFlag(Character.State.IS_DAMAGING),
            Flying = runner.GetFlag(Character.State.FLYING),
            TargetHeight = bag.TargetHeight,
        };
    }
}
