namespace ElementHeist.Desktop.Tests.Support;

/// <summary>A test that needs a display: skipped when none is named, so the suite passes on a machine without one.</summary>
internal sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display (DISPLAY is unset); run the tests under xvfb-run";
        }
    }
}
