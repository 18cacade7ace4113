using Engine.Desktop;
using Xunit;

namespace TestKit;

/// <summary>A test that needs a display and the fonts; it is skipped, with the reason, where they are missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopHost.WhyNoDisplay() is { } why) Skip = "Window test skipped: " + why + ".";
        else if (!FontSet.DefaultsInstalled) Skip = "Window test skipped: fonts missing (install fonts-dejavu-core and fonts-droid-fallback).";
    }
}
