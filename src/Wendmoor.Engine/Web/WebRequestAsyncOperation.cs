namespace Wendmoor.Engine;

/// <summary>The running side of a sent <see cref="WebRequest"/>; step tasks yield on it.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void SetProgress(float value) => progress = value;

    internal void Finish() => Complete();
}
