namespace ElementHeist.Engine;

/// <summary>Which trigger callback is being delivered.</summary>
public enum TriggerEvent
{
    /// <summary>The overlap began this step.</summary>
    Enter,

    /// <summary>The overlap goes on.</summary>
    Stay,

    /// <summary>The overlap ended this step.</summary>
    Exit,
}
