namespace GameLib.ResManager.Request;

/// <summary>A validity flag shared by all the requests of one owner: clearing it drops every
/// late delivery to them at once.</summary>
public interface IValidComponent
{
    bool isValid { get; set; }
}
