using System.Drawing;
using System.Numerics;
using GameHall.Framework.DataTable;

namespace Game;

/// <summary>The binary forms of the values that <see cref="DataTableExtension"/> parses from text.</summary>
public static class BinaryReaderExtension
{
    /// <summary>An int32 in the 7-bit encoding of binary tables; a sixth byte is invalid.</summary>
    public static int Read7BitEncodedInt32(this BinaryReader binaryReader) => SevenBitEncodedInt.Read(binaryReader);

    /// <summary>Four bytes: red, green, blue, alpha.</summary>
    public static Color ReadColor32(this BinaryReader binaryReader)
    {
        byte r = binaryReader.ReadByte(), g = binaryReader.ReadByte(), b = binaryReader.ReadByte(), a = binaryReader.ReadByte();
        return Color.FromArgb(a, r, g, b);
    }

    /// <summary>Four floats: red, green, blue, alpha.</summary>
    public static Vector4 ReadColor(this BinaryReader binaryReader) => binaryReader.ReadVector4();

    public static DateTime ReadDateTime(this BinaryReader binaryReader) => new(binaryReader.ReadInt64());

    public static Quaternion ReadQuaternion(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    /// <summary>Four floats: x, y, width, height.</summary>
    public static RectangleF ReadRect(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Vector2 ReadVector2(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Vector3 ReadVector3(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Vector4 ReadVector4(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());
}
