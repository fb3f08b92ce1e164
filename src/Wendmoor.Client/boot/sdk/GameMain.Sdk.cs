/*
 * Passes loading-threshold events on to the SDK bridge's event tracking.
 */
namespace GameLib;

public partial class GameMain
{
    /// <summary>
    /// Without this body, calls to the partial method compile to nothing.
    /// </summary>
    partial void OnLoadingThreshold(string eventName, string eventKey, string eventValue) =>
        SDKManager.OnSDKTrackGameEvent(eventName, eventKey, eventValue);
}
