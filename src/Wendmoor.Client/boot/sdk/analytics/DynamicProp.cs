using Wendmoor.Engine;

namespace GameLib;

/// <summary>Returns the scripts' dynamic super-properties as JSON object text.</summary>
public delegate string SuperPropertiesCallBack();

/// <summary>Answers the analytics SDK's request for dynamic super-properties (added to every
/// event when it is tracked) from a script callback.</summary>
public sealed class DynamicProp : IDynamicSuperProperties
{
    public SuperPropertiesCallBack? callback;

    public DynamicProp(SuperPropertiesCallBack? callback = null) => this.callback = callback;

    public Dictionary<string, object?>? GetDynamicSuperProperties()
    {
        if (callback == null) return null;
        try
        {
            return AnalyticsJson.DecodeObject(callback());
        }
        catch (Exception e)
        {
            Debug.LogError("-------" + nameof(DynamicProp) + "." + nameof(GetDynamicSuperProperties) + ":" + e.Message);
            return null;
        }
    }
}
