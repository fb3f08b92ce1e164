namespace Wendmoor.UI;

/// <summary>What the toolkit does with an object a package load callback returned, once the
/// package is removed.</summary>
public enum DestroyMethod
{
    /// <summary>Nothing: the caller owns it.</summary>
    None = 0,
    /// <summary>The toolkit releases it (disposes or destroys it).</summary>
    Unload = 1,
}

/// <summary>The kind of resource a package asks its load callback for.</summary>
public enum UiResourceType
{
    /// <summary>The package description (a text asset of JSON).</summary>
    Description = 0,
    /// <summary>A 2D texture (an image or atlas).</summary>
    Texture = 1,
    Sound = 2,
    Font = 3,
    Bytes = 4,
}

/// <summary>Answers a package's request for one of its files: <paramref name="name"/> is the file
/// name without extension as the description gives it.</summary>
public delegate object? UiLoadResource(string name, string extension, UiResourceType type, out DestroyMethod destroyMethod);
