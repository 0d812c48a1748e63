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

/// <summary>A window test that also needs a network interface that is up (adverts show only then); skipped, saying why.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkWindowFactAttribute : FactAttribute
{
    public NetworkWindowFactAttribute()
    {
        Skip = VirtualDisplay.unavailableReason
            ?? (System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable() ? null : "no network interface is up, and adverts show only with one")!;
    }
}

/// <summary>A test that needs a desktop of its own; skipped, saying why, where its tools are missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        Skip = DesktopSession.unavailableReason!;
    }
}
