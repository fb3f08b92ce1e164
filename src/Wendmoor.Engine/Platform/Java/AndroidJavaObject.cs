namespace Wendmoor.Engine;

/// <summary>A Java object reached through the Java bridge. There is no Java VM on the desktop, so
/// the bridge answers from what <see cref="AndroidJavaBridge"/> was given: calls and field reads
/// are recorded and return the preset answer for the object's class and member, or the default
/// value. Nothing here throws for an absent Java side.</summary>
public class AndroidJavaObject : IDisposable
{
    public AndroidJavaObject(string className, params object?[] args)
    {
        ClassName = className ?? "";
        AndroidJavaBridge.Record(ClassName, "<init>", args, isStatic: false);
    }

    /// <summary>The Java class name this object stands for.</summary>
    public string ClassName { get; }

    public void Call(string methodName, params object?[] args) => AndroidJavaBridge.Invoke<object>(this, methodName, args, isStatic: false);

    public T? Call<T>(string methodName, params object?[] args) => AndroidJavaBridge.Invoke<T>(this, methodName, args, isStatic: false);

    public void CallStatic(string methodName, params object?[] args) => AndroidJavaBridge.Invoke<object>(this, methodName, args, isStatic: true);

    public T? CallStatic<T>(string methodName, params object?[] args) => AndroidJavaBridge.Invoke<T>(this, methodName, args, isStatic: true);

    public T? Get<T>(string fieldName) => AndroidJavaBridge.ReadField<T>(ClassName, fieldName);

    public T? GetStatic<T>(string fieldName) => AndroidJavaBridge.ReadField<T>(ClassName, fieldName);

    /// <summary>Releases the local reference (nothing to release on the desktop).</summary>
    public void Dispose() { }

    public override string ToString() => ClassName;
}

/// <summary>A Java class, for its static fields and methods.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className) { }
}
