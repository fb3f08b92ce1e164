/*
 * Loads one texture by name through the native disk manager and hands it to the waiting requests.
 * Setup turns the name into an index that travels through the native call as a handle; the static
 * callbacks turn it back into the name and look the loader up again. Successful bytes go to
 * LoadTexure, which builds the texture, stores it in Resource and notifies requests_. Open
 * failures go to OpenError, which calls Setup again until the retries run out. Bytes that cannot
 * be decoded fail the loader at once, without a retry.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using GameLib.ResManager.Request;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace GameLib.ResManager.Loader;

/// <summary>Turns a file of the resource packages into a texture: an ASTC block image with its
/// 16-byte header, or an ordinary image file the engine decodes.</summary>
public class AssetTextureLoader : AssetBaseLoader<IReqTexture>
{
    /// <summary>The 16-byte header of an ASTC file.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct AstcHeader
    {
        /// <summary>
        /// Field order and Pack = 1 must stay as they are: 4 + 3 + 9 bytes make exactly the 16 that
        /// CheckAstc reads and MakeTexture skips.
        /// </summary>
        public uint magic;
        public byte blockdim_x;
        public byte blockdim_y;
        public byte blockdim_z;
        /// <summary>
        /// Each size is a 24-bit number, lowest byte first.
        /// </summary>
        public byte xsize0, xsize1, xsize2;
        public byte ysize0, ysize1, ysize2;
        public byte zsize0, zsize1, zsize2;
    }

    public const uint AstcMagic = 0x5CA1AB13;
    /// <summary>
    /// Counts retries, not opens: with 3, a file is opened at most four times before the loader
    /// fails.
    /// </summary>
    public static byte MaxRetryCount = 3;

    internal static new void ResetProcessState() => MaxRetryCount = 3;
    /// <summary>
    /// Static fields keep both delegates reachable, so they cannot be collected while native code
    /// may still call them.
    /// </summary>
    private static readonly NativeOpenBytesCallback s_OnOpen = OnOpenTextureSuccess;
    private static readonly NativeErrorCallback s_OnError = OnOpenTextureError;

    /// <summary>
    /// Retries used so far; a retry does not reset it.
    /// </summary>
    public byte openErrorCount;

    public AssetTextureLoader(string name) : base(name) { }

    public Texture2D? Resource { get; private set; }

    public override void Setup()
    {
        if (!GameConfig.UseRemoteResource) return;
        // The index is the only link between this call and its callback, so no managed reference
        // is handed to native code.
        var handle = ResManager.GetIndexByName(name_);
        Native.DiskManager_AsyncOpenFileStream((IntPtr)(long)handle, name_, s_OnOpen, s_OnError, null, 1);
    }

    public override void Process() { }

    /// <summary>
    /// This loader owns its texture: discarding destroys it, even if a requester still holds the
    /// reference.
    /// </summary>
    public override void Discard()
    {
        base.Discard();
        if (EngineObject.IsAlive(Resource)) EngineObject.Destroy(Resource);
        Resource = null;
    }

    public static void OnOpenTextureSuccess(IntPtr handle, IntPtr data, ulong size)
    {
        // Declared outside the try so that the catch block can still tell which loader failed, if
        // the lookup got that far.
        AssetTextureLoader? loader = null;
        try
        {
            loader = ResManager.GetTextureLoader(ResManager.GetNameByIndex((uint)(long)handle));
            // The loader may no longer be registered when the callback arrives; the result is then
            // dropped.
            if (loader == null) return;
            // Marshal.Copy takes an int length, so a larger size is turned away before the
            // allocation.
            if (size > int.MaxValue)
            {
                loader.OpenError($"{loader.name_} is too large for a texture ({size} bytes)");
                return;
            }
            var bytes = new byte[size];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            loader.LoadTexure(bytes);
        }
        catch (Exception e)
        {
            // Nothing may escape into the native runtime: the loader fails and its requests hear why.
            CallbackFailed(loader, "OnOpenTextureSuccess", e);
        }
    }

    public static void OnOpenTextureError(IntPtr handle, string msg)
    {
        AssetTextureLoader? loader = null;
        try
        {
            loader = ResManager.GetTextureLoader(ResManager.GetNameByIndex((uint)(long)handle));
            loader?.OpenError(msg);
        }
        catch (Exception e)
        {
            CallbackFailed(loader, "OnOpenTextureError", e);
        }
    }

    /// <summary>
    /// Example with a limit of 3: the first three errors raise the count to 1, 2 and 3 and reopen
    /// the file; the fourth finds 3 &gt;= 3 and fails the loader with its message.
    /// </summary>
    public void OpenError(string msg)
    {
        if (openErrorCount >= MaxRetryCount)
        {
            SetError(msg);
            return;
        }
        openErrorCount++;
        Setup();
    }

    /// <summary>Reads the ASTC header: false unless the magic number matches.</summary>
    public static bool CheckAstc(byte[] buff, out int width, out int height, out int block_x, out int block_y)
    {
        width = height = block_x = block_y = 0;
        // The length is tested before the magic number is read, so null or short input gives false
        // with all outputs 0.
        if (buff == null || buff.Length < 16 || BinaryPrimitives.ReadUInt32LittleEndian(buff) != AstcMagic) return false;
        // Read uses the machine's byte order, which does not matter here because only single-byte
        // fields are used afterwards.
        var h = MemoryMarshal.Read<AstcHeader>(buff);
        block_x = h.blockdim_x;
        block_y = h.blockdim_y;
        // Bytes 0, 2, 0 give 0 | 2 << 8 | 0 = 512; the largest possible value is 16777215, so the
        // result is never negative.
        width = h.xsize0 | h.xsize1 << 8 | h.xsize2 << 16;
        height = h.ysize0 | h.ysize1 << 8 | h.ysize2 << 16;
        return true;
    }

    /// <summary>
    /// A block size outside the list, such as 7, falls back to 6x6.
    /// </summary>
    public static TextureFormat AstcFormat(int block) => block switch
    {
        4 => TextureFormat.ASTC_4x4,
        5 => TextureFormat.ASTC_5x5,
        6 => TextureFormat.ASTC_6x6,
        8 => TextureFormat.ASTC_8x8,
        10 => TextureFormat.ASTC_10x10,
        12 => TextureFormat.ASTC_12x12,
        _ => TextureFormat.ASTC_6x6,
    };

    public void LoadTexure(byte[] data)
    {
        Texture2D? texture;
        try
        {
            texture = MakeTexture(data);
        }
        catch (Exception e)
        {
            // Any header or image the engine cannot build a texture from (sizes that overflow included).
            SetError($"{name_} is not a readable texture file: {e.Message}");
            return;
        }
        if (texture == null)
        {
            SetError($"{name_} is not a texture file");
            return;
        }
        try
        {
            // One readable request is enough to keep the pixels readable for all. The choice is
            // made once, before Apply, so requests added later do not affect it.
            var readable = false;
            foreach (var r in requests_)
                if (r.IsReadable())
                {
                    readable = true;
                    break;
                }
            texture.Apply(false, !readable);
            // Stored before the requests are told, so a receiver that looks at the loader already
            // finds the texture.
            Resource = texture;
            NotifyLoaded(requests_, name_, texture);
        }
        finally
        {
            // Set even when Apply throws, so the loader still counts as finished while the
            // exception goes on to the caller.
            IsLoadFinish = true;
        }
    }

    /// <summary>Gives the texture to every valid request in order; a request that throws is logged
    /// and the rest are still served.</summary>
    internal static void NotifyLoaded(List<IReqTexture> requests, string name, Texture2D texture)
    {
        // Iterates over a copy because a receiver may add or remove requests while it is being
        // called.
        foreach (var r in requests.ToArray())
        {
            try
            {
                if (r.IsValid()) r.OnLoadAsset(name, texture);
            }
            catch (Exception e)
            {
                Debug.LogError($"LoadTexture catch Exception {e.Message}");
            }
        }
    }

    private Texture2D? MakeTexture(byte[] data)
    {
        if (CheckAstc(data, out var w, out var h, out var bx, out _))
        {
            // A zero width or height is reported as "not a texture file" through the null result.
            if (w <= 0 || h <= 0) return null;
            var astc = new Texture2D(w, h, AstcFormat(bx), false) { name = name_, filterMode = FilterMode.Bilinear };
            // The block data starts right after the 16-byte header.
            astc.LoadRawTextureData(data.AsSpan(16));
            return astc;
        }
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = name_, filterMode = FilterMode.Bilinear };
        if (tex.LoadImage(data)) return tex;
        // Nothing else refers to this texture yet, so it has to be destroyed here or it would
        // leak.
        EngineObject.DestroyImmediate(tex);
        return null;
    }
}
