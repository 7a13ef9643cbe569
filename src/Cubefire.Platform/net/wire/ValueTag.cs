namespace Cubefire.Platform.Net.Wire;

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

    /// <summary>In a state stream only: a rotation in five bytes (<see cref="PackedRotation"/>).</summary>
    PackedRotation = 18,

    /// <summary>In a state stream only: a rotation about the vertical alone, in two bytes (<see cref="UprightRotation"/>).</summary>
    TurnRotation = 19,

    /// <summary>In a state stream only: a rotation without roll, in four bytes (<see cref="UprightRotation"/>).</summary>
    UprightRotation = 20,

    /// <summary>
    /// In a state stream only: a vector on a millimetre grid, each axis zigzagged into the same number of bits,
    /// which is this tag's distance from <see cref="MillimetreVector"/> (0 to 31, so tags up to 63).
    /// </summary>
    MillimetreVector = 32,

    /// <summary>
    /// In a state stream only: a text of up to 63 UTF-8 bytes, as many as this tag's distance from
    /// <see cref="ShortText"/> (so tags up to 127).
    /// </summary>
    ShortText = 64,
}
