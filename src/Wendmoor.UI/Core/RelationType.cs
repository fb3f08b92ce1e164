namespace Wendmoor.UI;

/// <summary>How an object follows a target's size changes. The object moves or grows by the same
/// amount the target grew (or half of it for the centre relations).</summary>
public enum RelationType
{
    Left_Left = 0,
    Center_Center = 1,
    Right_Right = 2,
    Top_Top = 3,
    Middle_Middle = 4,
    Bottom_Bottom = 5,
    Width = 6,
    Height = 7,
    Size = 8,
}
