namespace ElementHeist.Content.Loading;

/// <summary>What reading a level file gave: the checked plan, or the faults that keep it from loading.</summary>
public sealed class LevelReadResult
{
    internal LevelReadResult(string file, LevelPlan? plan, LevelErrors faults)
    {
        File = file;
        Plan = plan;
        Errors = faults.All;
        Warnings = faults.Warnings;
        Messages = faults.Messages;
    }

    /// <summary>The file, as the user named it.</summary>
    public string File { get; }

    /// <summary>The plan; none when the file has errors.</summary>
    public LevelPlan? Plan { get; }

    /// <summary>True when the level can be built.</summary>
    public bool Ok => Plan is not null;

    /// <summary>Errors, in the order found.</summary>
    public IReadOnlyList<LevelError> Errors { get; }

    /// <summary>Warnings, in the order found.</summary>
    public IReadOnlyList<LevelError> Warnings { get; }

    /// <summary>Errors and warnings in file order.</summary>
    public IReadOnlyList<LevelError> Messages { get; }

    /// <summary>The plan, or a <see cref="LevelFileException"/> with every error.</summary>
    public LevelPlan PlanOrThrow() => Plan ?? throw new LevelFileException(Errors);
}
