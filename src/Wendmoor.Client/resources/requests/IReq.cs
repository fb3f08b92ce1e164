namespace GameLib.ResManager.Request;

/// <summary>A receiver of a loader's result. Asked <see cref="IsValid"/> before every delivery;
/// an invalid request is skipped silently.</summary>
public interface IReq
{
    bool IsValid();
    void OnLoadError(string why);
}
