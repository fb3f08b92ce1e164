/*
 * Presents a byte range of a package file as a read-only stream. The constructor opens the native
 * handle, and OpenFile then sets the range and rewinds; until that call size is 0 and Read returns
 * 0. Seek and Read share one position, which Read adds to the range's start to find the place in
 * the package. Destroy ends the stream's life and keeps the shared count of streams in step with
 * the constructor.
 */
using Wendmoor.NativeRuntime;

namespace GameLib;

/// <summary>A read-only, seekable view of one asset inside a package file, read through the native
/// runtime. Positions are relative to the asset's start.</summary>
public sealed class DiskFileStream : Stream
{
    public IntPtr fileHandle;
    public string fileName = "";
    public int fileOffset;
    public int size;
    public long offset;

    /// <summary>Streams created and not yet destroyed.</summary>
    [Wendmoor.NoReset("counts the open streams, which a reset does not close")]
    public static int DiskFileHandleCount;

    public DiskFileStream(string path)
    {
        fileHandle = Native.Vorn_OpenRead(path);
        DiskFileHandleCount++;
    }

    public void OpenFile(string fileName, int fileOffset, int size)
    {
        this.fileName = fileName;
        this.fileOffset = fileOffset;
        this.size = size;
        offset = 0;
    }

    /// <summary>
    /// The offset parameter indexes the buffer and hides the field of the same name, so the stream
    /// position must be written this.offset here.
    /// </summary>
    public override unsafe int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // The unsigned cast also rejects a negative offset, and subtracting instead of adding
        // keeps the count check from overflowing.
        if ((uint)offset > (uint)buffer.Length || count < 0 || count > buffer.Length - offset)
            throw new ArgumentOutOfRangeException(nameof(count));
        if (count == 0 || this.offset >= size) return 0;
        // Keeps the read inside this asset: with size 100 and position 90, a request for 20 bytes
        // becomes 10.
        if (this.offset + count > size) count = (int)(size - this.offset);
        int result;
        fixed (byte* p = buffer)
            result = Native.DiskManager_ReadFile(fileHandle, fileName, (IntPtr)(p + offset), count, fileOffset + this.offset, this.offset);
        // The position moves by the requested (shortened) count whatever the native read returned.
        this.offset += count;
        return result;
    }

    /// <summary>
    /// Only the stored number changes, with no native call, because Read passes the position along
    /// each time.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin)
    {
        switch (origin)
        {
            case SeekOrigin.Begin: this.offset = offset; break;
            case SeekOrigin.Current: this.offset += offset; break;
            case SeekOrigin.End: this.offset = size - offset; break;
        }
        return this.offset;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => size;

    public override long Position
    {
        get => offset;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override void Flush() => throw new NotImplementedException();
    public override void SetLength(long value) => throw new NotImplementedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    public override void Close()
    {
        if (fileHandle != IntPtr.Zero)
        {
            Native.Vorn_CloseFile(fileHandle);
            // Zeroing the handle lets Close run again without closing the native file twice;
            // Destroy relies on this, since Dispose calls Close once more.
            fileHandle = IntPtr.Zero;
        }
        base.Close();
    }

    /// <summary>
    /// Call once per stream: the count drops on each call, whereas Close or Dispose alone leaves it
    /// unchanged.
    /// </summary>
    public void Destroy()
    {
        DiskFileHandleCount--;
        Close();
        Dispose();
    }

    // Pool hooks: a stream keeps nothing to reset between uses.
    public void OnPushToPool() { }
    public void OnGetFromPool() { }
}
