using Engine.Desktop;

using Xunit;

namespace TestKit;

/// <summary>A test that needs the default fonts; skipped, with the reason, where they are not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (!FontSet.DefaultsInstalled) Skip = "Skipped: fonts missing (install fonts-dejavu-core and fonts-droid-fallback).";
    }
}

/// <summary>A theory that needs the default fonts; skipped, with the reason, where they are not installed.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        if (!FontSet.DefaultsInstalled) Skip = "Skipped: fonts missing (install fonts-dejavu-core and fonts-droid-fallback).";
    }
}
