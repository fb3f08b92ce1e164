namespace Wendmoor.Engine;

/// <summary>The engine's process-wide state back at its start-up values. Every class whose statics
/// change puts them back in its own <c>ResetProcessState()</c>, called from here; statics kept on
/// purpose carry <see cref="NoResetAttribute"/>. Test hosts call this between tests, after their
/// engine host is disposed; the program runs once per process and never does.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        AssetBundle.ResetProcessState();
        Resources.ResetProcessState();
        Shader.ResetProcessState();
        RenderTexture.ResetProcessState();
        Camera.ResetProcessState();
        SceneRenderLayer.ResetProcessState();
        AI.NavMesh.ResetProcessState();
        Microphone.ResetProcessState();
        AudioMixer.ResetProcessState();
        AudioListener.ResetProcessState();
        GuiSystem.ResetProcessState();
        GUI.ResetProcessState();
        GUIUtility.ResetProcessState();
        GuiControls.ResetProcessState();
        GUILayoutUtility.ResetProcessState();
        Input.ResetProcessState();
        Time.ResetProcessState();
        Screen.ResetProcessState();
        QualitySettings.ResetProcessState();
        AndroidJavaBridge.ResetProcessState();
        Application.ResetProcessState();
        LogTail.ResetProcessState();
        Debug.ResetProcessState();
        EngineHost.ResetProcessState();
    }
}
