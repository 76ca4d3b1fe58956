namespace Engine.Core.Application;

/// <summary>The operating system family the game runs on.</summary>
public enum RuntimePlatform
{
    Unknown = 0,
    LinuxPlayer = 1,
    WindowsPlayer = 2,
    OSXPlayer = 3,
    Android = 4,
    IPhonePlayer = 5,
}
