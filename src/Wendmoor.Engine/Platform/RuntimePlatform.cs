namespace Wendmoor.Engine;

/// <summary>The platform the app runs on. The desktop build reports the host operating system's
/// player value.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 13,
    WindowsPlayer = 2,
    OSXPlayer = 1,
    Android = 11,
    IPhonePlayer = 8,
    WebGLPlayer = 17,
}
