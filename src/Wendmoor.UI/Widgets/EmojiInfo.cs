namespace Wendmoor.UI;

/// <summary>A picture shown in place of a character code in rich text and text inputs: the URL of
/// a package image ("ui://package/item") and its drawn size.</summary>
public sealed class EmojiInfo
{
    public EmojiInfo(string url, int width = 0, int height = 0)
    {
        this.url = url;
        this.width = width;
        this.height = height;
    }

    public string url { get; }
    public int width { get; }
    public int height { get; }
}
