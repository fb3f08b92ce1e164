namespace Wendmoor.NativeRuntime;

// Callback shapes of the native runtime. Every callback gets the handle the caller passed to the
// operation and runs on the main thread, inside Vorn_OnFrame.

/// <summary>An operation finished.</summary>
public delegate void NativeSuccessCallback(IntPtr handle);

/// <summary>An operation failed; <paramref name="msg"/> says why.</summary>
public delegate void NativeErrorCallback(IntPtr handle, string msg);

/// <summary>Bytes done so far out of the total.</summary>
public delegate void NativeProgressCallback(IntPtr handle, ulong cur, ulong total);

/// <summary>An entry was found: it is the byte range [offset, offset + size) of the file at
/// <paramref name="path"/>, which <see cref="Native.Vorn_OpenRead"/> opens.</summary>
public delegate void NativeOpenRangeCallback(IntPtr handle, string path, ulong offset, ulong size);

/// <summary>An entry was read whole (decrypted when asked); the bytes stay valid only during the
/// call.</summary>
public delegate void NativeOpenBytesCallback(IntPtr handle, IntPtr data, ulong size);
