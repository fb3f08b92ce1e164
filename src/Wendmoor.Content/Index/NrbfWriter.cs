using System.Text;

namespace Wendmoor.Content.Index;

/// <summary>Writes the MS-NRBF records a resource index needs: the header, one library, classes
/// with member types (and later objects of the same class by id), strings, single-dimension
/// arrays of class references and of 32-bit integers, member references, nulls and the end
/// record. The caller hands out object ids.</summary>
public sealed class NrbfWriter
{
    // Record types.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    // Binary type enumeration values.
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeClass = 4;
    public const byte TypePrimitiveArray = 7;

    public const byte PrimitiveInt32 = 8;

    private readonly BinaryWriter _w;

    public NrbfWriter(Stream output) => _w = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>A member of a class record: its name, binary type and, for class members, the
    /// class name (for primitive and primitive-array members the primitive type).</summary>
    public readonly record struct Member(string Name, byte Type, string? ClassName = null, byte Primitive = 0);

    public void Header(int rootId)
    {
        _w.Write(SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1);
        _w.Write(1);
        _w.Write(0);
    }

    public void Library(int libraryId, string name)
    {
        _w.Write(BinaryLibrary);
        _w.Write(libraryId);
        _w.Write(name);
    }

    /// <summary>Starts an object of a class described here for the first time; its member values
    /// follow (written by the caller in member order).</summary>
    public void ClassWithMembers(int objectId, string className, IReadOnlyList<Member> members, int libraryId)
    {
        _w.Write(ClassWithMembersAndTypes);
        _w.Write(objectId);
        _w.Write(className);
        _w.Write(members.Count);
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write(m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case TypePrimitive:
                case TypePrimitiveArray:
                    _w.Write(m.Primitive);
                    break;
                case TypeClass:
                    _w.Write(m.ClassName ?? throw new ArgumentException("class member needs a class name"));
                    _w.Write(libraryId);
                    break;
            }
        }
        _w.Write(libraryId);
    }

    /// <summary>Starts another object of the class first described by <paramref name="metadataId"/>.</summary>
    public void ClassById(int objectId, int metadataId)
    {
        _w.Write(ClassWithId);
        _w.Write(objectId);
        _w.Write(metadataId);
    }

    public void String(int objectId, string value)
    {
        _w.Write(BinaryObjectString);
        _w.Write(objectId);
        _w.Write(value);
    }

    public void Int32Value(int value) => _w.Write(value);

    public void Reference(int idRef)
    {
        _w.Write(MemberReference);
        _w.Write(idRef);
    }

    public void Null() => _w.Write(ObjectNull);

    /// <summary>Starts a single-dimension array of class references; its elements follow.</summary>
    public void ClassArray(int objectId, int length, string elementClass, int libraryId)
    {
        _w.Write(BinaryArray);
        _w.Write(objectId);
        _w.Write((byte)0); // single-dimension
        _w.Write(1);
        _w.Write(length);
        _w.Write(TypeClass);
        _w.Write(elementClass);
        _w.Write(libraryId);
    }

    public void Int32Array(int objectId, IReadOnlyList<int> values)
    {
        _w.Write(ArraySinglePrimitive);
        _w.Write(objectId);
        _w.Write(values.Count);
        _w.Write(PrimitiveInt32);
        foreach (var v in values) _w.Write(v);
    }

    public void End()
    {
        _w.Write(MessageEnd);
        _w.Flush();
    }
}
