namespace GameLib;

/// <summary>A review-mode redirection: the table <see cref="csvName"/> is read from <see cref="ArraignmentName"/>.</summary>
public class Arraignment
{
    public string csvName = null!;
    public string ArraignmentName = null!;
}
