using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A component with a title: its child text field named "title" (created when missing)
/// shows <see cref="title"/>; an optional "icon" loader shows <see cref="icon"/>.</summary>
public class UiLabel : UiComponent
{
    public UiTextField titleField
    {
        get
        {
            if (GetChild("title") is UiTextField t) return t;
            var f = new UiTextField { name = "title", autoSize = AutoSizeType.None, align = AlignType.Center, verticalAlign = VertAlignType.Middle };
            f.SetSize(width, height);
            f.AddRelation(this, RelationType.Size);
            AddChild(f);
            return f;
        }
    }

    public string title
    {
        get => (GetChild("title") as UiTextField)?.text ?? "";
        set => titleField.text = value ?? "";
    }

    public string text { get => title; set => title = value; }

    public Color32 titleColor
    {
        get => titleField.color;
        set => titleField.color = value;
    }

    public string? icon
    {
        get => (GetChild("icon") as UiLoader)?.url;
        set { if (GetChild("icon") is UiLoader l) l.url = value; }
    }
}
