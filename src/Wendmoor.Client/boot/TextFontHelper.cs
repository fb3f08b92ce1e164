using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>Answers "InitFont" on the boot component's object: makes the UI font "font_style" from
/// the built-in font asset "Fonts/font_style" (its main face, with the asset's further faces as
/// fallbacks for the characters it lacks), registers it with the font manager and sends
/// "FontReady" back. A missing or broken asset leaves the default font, with a log line.</summary>
public class TextFontHelper : Component
{
    public const string FontName = "font_style";
    public const string FontAssetPath = "Fonts/font_style";

    public UiFont? font;

    public void InitFont()
    {
        if (font == null)
        {
            var asset = Resources.Load<TextAsset>(FontAssetPath);
            if (asset == null || asset.bytes.Length == 0)
                Debug.LogWarning($"the font asset {FontAssetPath} is missing; texts use the default font");
            else if (FontAsset.Read(asset.bytes, out var error) is not { } fontAsset)
                Debug.LogError($"the font asset {FontAssetPath} is broken ({error}); texts use the default font");
            else
            {
                font = fontAsset.CreateFont(FontName);
                font.Init();
                FontManager.RegisterFont(font);
            }
        }
        gameObject.SendMessage("FontReady");
    }
}
