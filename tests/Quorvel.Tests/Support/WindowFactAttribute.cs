namespace Quorvel.Tests.Support;

/// <summary>A test that opens windows; skipped, saying why, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = VirtualDisplay.unavailableReason!;
    }
}

/// <summary>A table of window test cases; skipped, saying why, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = VirtualDisplay.unavailableReason!;
    }
}
