/*
 * Selects how HttpSession builds its request; None sends a GET without the parameters.
 */
namespace UtilityTool;

public enum HttpRequestType
{
    None = 0,
    Get = 1,
    Post = 2,
}
