namespace GameHall.Engine.Text.Sfnt;

/// <summary>
/// A font file as found on disk: a single sfnt face (.ttf/.otf) or a TrueType collection (.ttc)
/// holding several faces that share tables.
/// </summary>
internal sealed class FontFile
{
    private static readonly uint s_CollectionTag = SfntData.Tag("ttcf");
    private const int MaxFaces = 256;

    private FontFile(bool isCollection, IReadOnlyList<SfntFace> faces)
    {
        IsCollection = isCollection;
        Faces = faces;
    }

    public bool IsCollection { get; }
    public IReadOnlyList<SfntFace> Faces { get; }

    public static FontFile Parse(byte[] bytes) => Parse(new ReadOnlyMemory<byte>(bytes));

    public static FontFile Parse(ReadOnlyMemory<byte> bytes)
    {
        var data = new SfntData(bytes);
        if (data.U32(0) != s_CollectionTag)
            return new FontFile(false, new[] { SfntFace.Read(data, 0) });

        // Collection header: tag, major and minor version, face count, then one directory offset per face.
        uint count = data.U32(8);
        if (count == 0 || count > MaxFaces)
            throw new InvalidDataException($"font collection declares {count} faces");
        var faces = new SfntFace[count];
        for (int i = 0; i < count; i++)
            faces[i] = SfntFace.Read(data, data.U32(12 + 4L * i));
        return new FontFile(true, faces);
    }
}
