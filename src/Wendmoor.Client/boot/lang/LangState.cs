namespace GameLib;

/// <summary>Where <see cref="LangManager"/> is in loading a language.</summary>
public enum LangState
{
    Idle = 1,
    LoadUIPackage = 2,
    LoadText = 3,
    Loaded = 4,
}
