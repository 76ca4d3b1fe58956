namespace Engine.Raylib.Tests;

/// <summary>A test that needs a display to open a window: skipped, saying so, where there is none (CI's windowed run covers it there).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (set DISPLAY, for example to a virtual one: Xvfb :99 &; DISPLAY=:99)";
    }
}
