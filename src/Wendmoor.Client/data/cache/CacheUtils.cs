using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace UtilityTool;

/// <summary>Small files in the persistent-data folder and the string key-value store
/// "__key_value_file.data" kept there. Every file access can be redirected by hooks. Writes
/// never raise: they log, and call <see cref="DiskFullCallBack"/> when the disk is full. A write
/// replaces the old file only once the new content is whole on the disk.</summary>
public static partial class CacheUtils
{
    [Wendmoor.NoReset("an encoding holds no state")]
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    public static Action? DiskFullCallBack;
    public static string? dataPath;
    public static Func<string, string>? readAction;
    public static Func<string, byte[]>? readBytesAction;
    public static Action<string, string>? writeAction;
    public static Action<string, byte[]>? writeBytesAction;
    public static string envVersion = string.Empty;
    public static string fileName = "__key_value_file.data";
    public static JsonObject? jsonData;

    internal static void ResetProcessState()
    {
        DiskFullCallBack = null;
        dataPath = null;
        readAction = null;
        readBytesAction = null;
        writeAction = null;
        writeBytesAction = null;
        envVersion = string.Empty;
        fileName = "__key_value_file.data";
        jsonData = null;
    }

    /// <summary>A free value kept for scripts.</summary>
    public static string EnvVersion
    {
        get => envVersion;
        set => envVersion = value;
    }

    /// <summary>The persistent-data folder with "/" separators, created when missing.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (dataPath == null)
            {
                string path = Application.persistentDataPath.Replace('\\', '/');
                Directory.CreateDirectory(path);
                dataPath = path;
            }
            return dataPath;
        }
    }

    public static void SetReadAction(Func<string, string>? action) => readAction = action;
    public static void SetReadBytesAction(Func<string, byte[]>? action) => readBytesAction = action;
    public static void SetWriteAction(Action<string, string>? action) => writeAction = action;
    public static void SetWriteBytesAction(Action<string, byte[]>? action) => writeBytesAction = action;
    public static void SetDiskFullCallBack(Action? callBack) => DiskFullCallBack = callBack;

    /// <summary>The whole text of the file (UTF-8, byte-order mark detected), or null when absent.</summary>
    public static string? ReadText(string path)
    {
        if (readAction != null) return readAction(path);
        string full = FullPath(path);
        try
        {
            return File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CacheTools: error in ReadText > " + e.Message);
            return null;
        }
    }

    /// <summary>The lines of the file, or null when absent.</summary>
    public static string[]? ReadLines(string path)
    {
        string full = FullPath(path);
        try
        {
            return File.Exists(full) ? File.ReadAllLines(full, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CacheTools: error in ReadLines > " + e.Message);
            return null;
        }
    }

    /// <summary>The file's bytes, or null when absent.</summary>
    public static byte[]? ReadBytes(string path)
    {
        if (readBytesAction != null) return readBytesAction(path);
        string full = FullPath(path);
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CacheTools: error in ReadBytes > " + e.Message);
            return null;
        }
    }

    /// <summary>Replaces the file's content with <paramref name="text"/> as UTF-8 without a
    /// byte-order mark.</summary>
    public static void WriteText(string path, string text)
    {
        if (writeAction != null)
        {
            writeAction(path, text);
            return;
        }
        try
        {
            AtomicFile.Write(FullPath(path), s_utf8NoBom.GetBytes(text ?? string.Empty));
        }
        catch (Exception e)
        {
            ReportWriteError(e);
        }
    }

    /// <summary>Replaces the file's content with <paramref name="bytes"/>.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        if (writeBytesAction != null)
        {
            writeBytesAction(path, bytes);
            return;
        }
        try
        {
            AtomicFile.Write(FullPath(path), bytes ?? Array.Empty<byte>());
        }
        catch (Exception e)
        {
            ReportWriteError(e);
        }
    }

    /// <summary>Appends <paramref name="text"/> as UTF-8 (the file is created when missing).</summary>
    public static void AppendText(string path, string text)
    {
        try
        {
            string full = FullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.None);
            stream.Write(s_utf8NoBom.GetBytes(text ?? string.Empty));
            stream.Flush();
        }
        catch (Exception e)
        {
            ReportWriteError(e);
        }
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string EncryptMD5_32(string encryptContent) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(encryptContent ?? string.Empty)));

    private static string FullPath(string path) => Path.Combine(PersistentDataPath, path);

    private static void ReportWriteError(Exception e)
    {
        Debug.LogError("CacheTools: error in WriteText > " + e.Message);
        if (DiskFullCallBack != null && AtomicFile.IsDiskFull(e)) DiskFullCallBack();
    }
}
