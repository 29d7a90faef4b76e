namespace Quillon.Tests.Support;

/// <summary>A test that needs a display (./test.sh runs the tests under a virtual screen).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "Needs a display: run ./test.sh, which starts a virtual screen.";
        }
    }
}

/// <summary>A table of cases that needs a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "Needs a display: run ./test.sh, which starts a virtual screen.";
        }
    }
}
