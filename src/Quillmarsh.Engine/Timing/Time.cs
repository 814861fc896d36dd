namespace Quillmarsh.Engine;

/// <summary>The clock of one world: scaled, unscaled and fixed time.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Longest frame the simulation accepts, so a stall doesn't explode physics.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    // The clocks add up in double: a float sum of 1/60 s frames drifts by seconds over a long
    // session (1802.4 s after 108000 frames) and, in the end, stops moving at all.

    /// <summary>Scaled seconds since the world started.</summary>
    public double ElapsedSeconds { get; internal set; }
    /// <summary>Scaled time at which the last fixed step ran.</summary>
    public double FixedTimeSeconds { get; internal set; }
    public double UnscaledSeconds { get; internal set; }
    public double RealSeconds { get; internal set; }
    public double SceneLoadSeconds { get; internal set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float Elapsed => (float)ElapsedSeconds;
    /// <summary>Scaled time at which the last fixed step ran.</summary>
    public float FixedTime => (float)FixedTimeSeconds;
    public float UnscaledTime => (float)UnscaledSeconds;
    public float RealtimeSinceStartup => (float)RealSeconds;
    public float SceneLoadTime => (float)SceneLoadSeconds;
    public int FrameCount { get; internal set; }
    public int FixedStepCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool InFixedStep { get; internal set; }

    /// <summary>Inside a fixed step this is the fixed step, as physics code expects.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float TimeSinceLevelLoad => (float)(ElapsedSeconds - SceneLoadSeconds);
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;
    public static float deltaTime => S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float time => S.InFixedStep ? S.FixedTime : S.Elapsed;
    public static float fixedTime => S.FixedTime;
    public static float unscaledTime => S.UnscaledTime;
    public static float realtimeSinceStartup => S.RealtimeSinceStartup;
    public static float timeSinceLevelLoad => S.TimeSinceLevelLoad;
    public static int frameCount => S.FrameCount;
    public static int targetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
}
