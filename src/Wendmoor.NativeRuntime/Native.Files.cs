using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    /// <summary>Opens a package file (a path an open callback handed out) for reading; 0 when it
    /// cannot be opened.</summary>
    public static IntPtr Vorn_OpenRead(string path) => s_files.Open(path);

    public static void Vorn_CloseFile(IntPtr handle)
    {
        if (handle != IntPtr.Zero && !s_files.Close(handle))
            Wendmoor.Engine.Debug.LogWarning($"Vorn_CloseFile: handle {handle} is not open");
    }

    /// <summary>Copies up to <paramref name="numBytes"/> bytes from the absolute position
    /// <paramref name="startPos"/> of the open file into <paramref name="buf"/> and returns how many
    /// were copied. <paramref name="fileOffset"/> is the same position relative to the entry
    /// <paramref name="fileName"/>; an encrypted entry is read from its decrypted bytes there.</summary>
    public static unsafe int DiskManager_ReadFile(IntPtr handle, string fileName, IntPtr buf, int numBytes, long startPos, long fileOffset)
    {
        if (numBytes <= 0) return 0;
        if (buf == IntPtr.Zero || startPos < 0)
        {
            Wendmoor.Engine.Debug.LogError($"DiskManager_ReadFile: bad arguments for {fileName}");
            return 0;
        }
        var stream = s_files.Get(handle);
        if (stream == null)
        {
            Wendmoor.Engine.Debug.LogError($"DiskManager_ReadFile: handle {handle} is not open ({fileName})");
            return 0;
        }
        var target = new Span<byte>((void*)buf, numBytes);
        var plain = DecryptedEntryFor(stream.Name, fileName);
        if (plain != null)
        {
            if (fileOffset < 0 || fileOffset >= plain.Length) return 0;
            var n = (int)Math.Min(numBytes, plain.Length - fileOffset);
            plain.AsSpan((int)fileOffset, n).CopyTo(target);
            return n;
        }
        try
        {
            var done = 0;
            while (done < numBytes)
            {
                var n = RandomAccess.Read(stream.SafeFileHandle, target[done..], startPos + done);
                if (n <= 0) break;
                done += n;
            }
            return done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Wendmoor.Engine.Debug.LogError($"DiskManager_ReadFile: read of {fileName} failed: {e.Message}");
            return 0;
        }
    }
}
