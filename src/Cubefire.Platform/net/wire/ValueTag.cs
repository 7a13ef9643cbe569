namespace Cubefire.Net.Wire;

/// <summary>The type byte in front of every value on the wire.</summary>
public enum ValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    String = 8,
    Vector3 = 9,
    Quaternion = 10,
    IntArray = 11,
    FloatArray = 12,
    Player = 13,
    Table = 14,
    Array = 15,
    Bytes = 16,
    StringArray = 17,

    /// <summary>In a state stream only: the value the receiver already has.</summary>
    Unchanged = 18,

    /// <summary>In a state stream only: a rotation in five bytes (<see cref="PackedRotation"/>).</summary>
    PackedRotation = 19,
}
